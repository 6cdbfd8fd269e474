/*
 * Exercises the settings store against real files in a temporary folder: saving, reloading,
 * backups, damaged content and failed writes. Most tests act through one store and then open a
 * second on the same folder, because only a fresh store shows what reached the disk rather than
 * what the first holds in memory. Warnings from these stores gather in one list, which tests
 * inspect to see what was reported. The remaining tests cover the store without a file and the
 * choice of default folder.
 */
namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each one a folder of its
    /// own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    SettingsStore Open() => new(_dir, _warnings.Add);

    public void Dispose()
    {
        // A test that never wrote has no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_missing_ones_read_as_the_default()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("level"));
        Assert.Equal(-1, s.GetInt("level", -1));
        s.SetInt("level", 4);
        s.SetInt("volume", 7);
        var again = Open();
        Assert.Equal((4, 7), (again.GetInt("level"), again.GetInt("volume")));
        Assert.Empty(_warnings);
        // The first write of "volume" kept the file that only had "level" as the backup.
        Assert.Equal(new[] { SettingsStore.FileName, SettingsStore.FileName + SettingsStore.BackupSuffix },
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_write_does_not_lose_the_saved_value()
    {
        Open().SetInt("level", 5);
        // A crash between writing the temporary file and the rename leaves a half-written file beside it.
        File.WriteAllText(FilePath + ".tmp", "{ \"level\": 9");
        var s = Open();
        Assert.Equal(5, s.GetInt("level"));
        // The leftover must not block the next save either: after it, the value reads back as 6
        // and no temporary file remains.
        s.SetInt("level", 6);
        Assert.Equal(6, Open().GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_keeps_the_old_file()
    {
        Open().SetInt("level", 5);
        var before = File.ReadAllBytes(FilePath);
        // A directory where the temporary file should go makes the write fail before any rename.
        Directory.CreateDirectory(FilePath + ".tmp");
        var s = Open();
        s.SetInt("level", 6);
        // The store keeps the new value in memory although saving failed, so 6 is read here while
        // a fresh store below still gets 5 from the file.
        Assert.Equal(6, s.GetInt("level"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Contains(_warnings, w => w.Contains("could not save"));
        Assert.Equal(5, Open().GetInt("level"));
    }

    [Theory]
    [InlineData("{ \"level\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Equal(0, s.GetInt("level"));
        Assert.Contains(_warnings, w => w.StartsWith(FilePath + ": ", StringComparison.Ordinal));
        // Assert.Single also proves that the damaged file was set aside once, and returns its path
        // for the content checks.
        string aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + SettingsStore.CorruptInfix + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        s.SetInt("level", 2);
        Assert.Equal(2, Open().GetInt("level"));
        // Checked again after a successful save, since that is the moment when the damaged content
        // could be lost.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_value_that_is_not_an_integer_is_skipped_and_the_others_are_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "level": 3, "volume": "loud", "big": 1e20, "half": 0.5 }""");
        var s = Open();
        // A skipped key reads as the default 0: "loud" is text, 1e20 is far beyond an int, and 0.5
        // has a fraction.
        Assert.Equal((3, 0, 0, 0), (s.GetInt("level"), s.GetInt("volume"), s.GetInt("big"), s.GetInt("half")));
        Assert.Equal(3, _warnings.Count(w => w.Contains("not a whole number") || w.Contains("must be a whole number")));
        // The repaired file is written at once; the original waits beside it.
        Assert.Equal(3, Open().GetInt("level"));
        // HasKey tells a missing key from a stored 0, which GetInt alone cannot do.
        Assert.False(Open().HasKey("volume"));
    }

    [Fact]
    public void A_range_refuses_values_outside_it_at_load_and_when_set()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "muted": 2 }""");
        var ranges = new[] { new SettingRange("muted", 0, 1) };
        var s = new SettingsStore(_dir, _warnings.Add, ranges);
        // The out-of-range 2 is dropped at load, not pulled to the nearest limit: the key is
        // absent altogether.
        Assert.False(s.HasKey("muted"));
        Assert.Contains(_warnings, w => w.Contains("'muted' is 2; it must be a whole number from 0 to 1"));
        s.SetInt("muted", 1);
        // Refusing 5 leaves the earlier 1 in place, in memory and in the file.
        s.SetInt("muted", 5);
        Assert.Equal(1, s.GetInt("muted"));
        Assert.Equal(1, new SettingsStore(_dir, _warnings.Add, ranges).GetInt("muted"));
    }

    [Fact]
    public void Every_save_keeps_the_previous_good_file_as_the_backup()
    {
        var s = Open();
        s.SetInt("level", 1);
        // The first save has no earlier file to keep, so a backup appears only from the second
        // save on.
        Assert.False(File.Exists(FilePath + SettingsStore.BackupSuffix));
        s.SetInt("level", 2);
        s.SetInt("level", 3);
        Assert.Equal(3, Open().GetInt("level"));
        // The backup is one save behind: after 1, 2 and 3 the main file holds 3 and the backup 2.
        Assert.Contains("\"level\": 2", File.ReadAllText(FilePath + SettingsStore.BackupSuffix));
        // Losing the main file's value brings the backup's back.
        File.WriteAllText(FilePath, "{ \"level\": 3");
        Assert.Equal(2, Open().GetInt("level"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_named_pipe_in_the_files_place_is_reported_without_waiting_on_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // Opening a pipe for reading normally blocks until something opens it for writing, so a
        // store that simply opened this path would hang the test.
        NamedPipes.MakeFifo(FilePath);
        var s = Open();
        Assert.Equal(0, s.GetInt("level"));
        Assert.NotNull(s.WriteProblem);
        Assert.Contains(_warnings, w => w.Contains("named pipe"));
    }

    [Fact]
    public void Key_names_are_data_and_never_reach_the_file_system()
    {
        var s = Open();
        s.SetInt("../../escape", 1);
        s.SetInt("a/b\\c:d\"e", 2);
        var again = Open();
        Assert.Equal((1, 2), (again.GetInt("../../escape"), again.GetInt("a/b\\c:d\"e")));
        // The two entries are the settings file and the backup made by the second save; the
        // separators in the keys created nothing else.
        Assert.Equal(2, Directory.GetFileSystemEntries(_dir).Length);
        Assert.False(Directory.Exists(Path.Combine(_dir, "..", "..", "escape")));
    }

    [Fact]
    public void The_in_memory_store_writes_nothing()
    {
        var s = SettingsStore.InMemory(_warnings.Add);
        s.SetInt("level", 3);
        Assert.Equal(3, s.GetInt("level"));
        Assert.Null(s.FilePath);
        // A second in-memory store starts empty, so the 3 set above is not shared between stores.
        Assert.Equal(0, SettingsStore.InMemory().GetInt("level"));
    }

    [Fact]
    public void The_default_folder_follows_XDG_config_home_on_Linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so the finally block restores it even when an
        // assertion fails; a null value removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-here");
            Assert.Equal("/tmp/xdg-here/HeelRace", SettingsStore.DefaultFolder());
            // A relative path is ignored in favour of .config; only the ending is compared because
            // the part before it depends on the user's home.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith("/.config/HeelRace", SettingsStore.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }
    }
}
