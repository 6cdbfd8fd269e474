namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    SettingsStore Open() => new(_dir, _warnings.Add);

    public void Dispose()
    {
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
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_write_does_not_lose_the_saved_value()
    {
        Open().SetInt("level", 5);
        // A crash between writing the temporary file and the rename leaves a half-written file beside it.
        File.WriteAllText(FilePath + ".tmp", "{ \"level\": 9");
        var s = Open();
        Assert.Equal(5, s.GetInt("level"));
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
    public void A_corrupt_file_reads_as_defaults_with_a_warning_and_stays_until_the_next_write(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Equal(0, s.GetInt("level"));
        Assert.Single(_warnings);
        Assert.Equal(content, File.ReadAllText(FilePath));
        s.SetInt("level", 2);
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Fact]
    public void A_value_that_is_not_an_integer_is_skipped_and_the_others_are_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "level": 3, "volume": "loud", "big": 1e20, "half": 0.5 }""");
        var s = Open();
        Assert.Equal((3, 0, 0, 0), (s.GetInt("level"), s.GetInt("volume"), s.GetInt("big"), s.GetInt("half")));
        Assert.Equal(3, _warnings.Count);
    }

    [Fact]
    public void Key_names_are_data_and_never_reach_the_file_system()
    {
        var s = Open();
        s.SetInt("../../escape", 1);
        s.SetInt("a/b\\c:d\"e", 2);
        var again = Open();
        Assert.Equal((1, 2), (again.GetInt("../../escape"), again.GetInt("a/b\\c:d\"e")));
        Assert.Single(Directory.GetFileSystemEntries(_dir));
        Assert.False(Directory.Exists(Path.Combine(_dir, "..", "..", "escape")));
    }

    [Fact]
    public void The_in_memory_store_writes_nothing()
    {
        var s = SettingsStore.InMemory(_warnings.Add);
        s.SetInt("level", 3);
        Assert.Equal(3, s.GetInt("level"));
        Assert.Null(s.FilePath);
        Assert.Equal(0, SettingsStore.InMemory().GetInt("level"));
    }

    [Fact]
    public void The_default_folder_follows_XDG_config_home_on_Linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-here");
            Assert.Equal("/tmp/xdg-here/HeelRace", SettingsStore.DefaultFolder());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith("/.config/HeelRace", SettingsStore.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }
    }
}
