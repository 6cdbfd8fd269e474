/*
 * Puts prepared files, folders and links where the save file belongs, then starts a real session
 * on that folder. Start returns the warnings and errors logged, and SaveSystem.Level shows which
 * level was accepted. Most tests then call WinLoseHandler.OnLevelEnd(true) to force a save and
 * look at the disk, often through a new SettingsStore so that the values come from the file and
 * not from the running session. The store lives in static state, which is why the class shares the
 * "GameStatics" collection.
 */
using System.Text;
using Engine;
using Korvo.Bootstrap;
using Korvo.GameStates;
using Korvo.Save;

namespace Game.Tests.Flow;

/// <summary>
/// What the game makes of the save file it finds: the level it starts on, what it tells the
/// player on the console, and what the folder holds after the next win.
/// </summary>
[Collection("GameStatics")]
public class SaveFileTests
{
    const string Main = SettingsStore.FileName;
    const string Backup = SettingsStore.FileName + SettingsStore.BackupSuffix;

    /// <summary>
    /// One starting folder and its expected outcome. A null text means that file is not created,
    /// which differs from an empty one. Prints holds fragments that must appear among the printed
    /// lines; an empty array demands that nothing is printed at all. CorruptKept says whether the
    /// main file must be found set aside with its text unchanged.
    /// </summary>
    public sealed record Case(
        string Name,
        string? MainText,
        string? BackupText,
        int Loads,
        string[] Prints,
        int? LevelAfterWin,
        bool CorruptKept = false)
    {
        /// <summary>
        /// xUnit uses this text in the test's display name, which keeps the raw file contents out
        /// of it.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The level must be a whole number from 0 to 2147483647. The two cases around the upper end
    /// show the edge: 2147483647 loads, and 2147483648 is rejected. A rejected main file falls back
    /// to the backup's level if that one is good, otherwise to 0. A repeated key is the mixed case:
    /// its last value, 5, is used, yet the file is still set aside.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("no file", null, null, 0, Array.Empty<string>(), 1),
        new("a good file", """{ "level": 4 }""", null, 4, Array.Empty<string>(), 5),
        new("garbage", "not json at all", null, 0, new[] { "not valid JSON", "moved aside" }, 1, CorruptKept: true),
        new("negative", """{"level": -7}""", null, 0, new[] { "'level' is -7; it must be a whole number from 0 up" }, 1, CorruptKept: true),
        new("negative with a backup", """{"level": -8}""", """{"level": 4}""", 4, new[] { "'level' is -8", "restored level = 4 from the last good copy" }, 5, CorruptKept: true),
        new("too large", """{"level": 2147483648}""", null, 0, new[] { "'level' is 2147483648; it must be a whole number from 0 up" }, 1, CorruptKept: true),
        new("not a number", """{"level": "seven"}""", """{"level": 3}""", 3, new[] { "'level' is \"seven\", not a whole number" }, 4, CorruptKept: true),
        new("a fraction", """{"level": 2.5}""", null, 0, new[] { "'level' is 2.5, not a whole number" }, 1, CorruptKept: true),
        new("the largest level", """{"level": 2147483647}""", null, int.MaxValue, Array.Empty<string>(), int.MaxValue),
        new("empty", "", null, 0, new[] { "the file is empty" }, 1, CorruptKept: true),
        new("truncated, no backup", """{"level": 7""", null, 0, new[] { "not valid JSON" }, 1, CorruptKept: true),
        new("truncated, with a backup", """{"level": 7""", """{"level": 6}""", 6, new[] { "restored level = 6" }, 7, CorruptKept: true),
        new("a corrupt backup too", """{"level": 7""", """{"lev""", 0, new[] { "the backup is not used" }, 1, CorruptKept: true),
        new("a byte order mark", "\uFEFF{\"level\": 3}", null, 3, Array.Empty<string>(), 4),
        new("two keys", """{"level": 3, "muted": 1}""", null, 3, Array.Empty<string>(), 4),
        new("the same key twice", """{"level": 3, "level": 5}""", null, 5, new[] { "'level' is given more than once; the last one is used" }, 6, CorruptKept: true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_from_the_last_good_level_says_what_it_found_and_keeps_the_bad_file(Case c)
    {
        using var settings = new TempDir();
        string main = Path.Combine(settings.Path, Main);
        // This encoding adds no byte order mark of its own, so a mark is in the file just when the
        // case's text starts with one.
        if (c.MainText != null) File.WriteAllText(main, c.MainText, new UTF8Encoding(false));
        if (c.BackupText != null) File.WriteAllText(Path.Combine(settings.Path, Backup), c.BackupText);

        var printed = Start(settings.Path);

        Assert.Equal(c.Loads, SaveSystem.Level);
        foreach (var p in c.Prints) Assert.Contains(printed, l => l.Contains(p, StringComparison.Ordinal));
        if (c.Prints.Length == 0) Assert.Empty(printed);
        else Assert.Contains(printed, l => l.Contains(main, StringComparison.Ordinal));
        // The name of a file set aside has a varying end, hence the wildcard; Single below also
        // rejects a second copy.
        var aside = Directory.GetFiles(settings.Path, Main + SettingsStore.CorruptInfix + "*");
        if (c.CorruptKept) Assert.Equal(c.MainText, File.ReadAllText(Assert.Single(aside)));
        else Assert.Empty(aside);

        // Forces a save. At int.MaxValue the level cannot rise, so Loads equals LevelAfterWin and
        // the backup comparison at the end is skipped for that case.
        WinLoseHandler.OnLevelEnd(true);

        Assert.Equal(c.LevelAfterWin, new SettingsStore(settings.Path, _ => { }).GetInt("level"));
        // Saving the level must carry over keys that the save code was not asked to change.
        if (c.Name == "two keys") Assert.Equal(1, new SettingsStore(settings.Path, _ => { }).GetInt("muted"));
        // The file the win replaced is the backup now, when it was a good one.
        if (c.MainText != null && !c.CorruptKept && c.Loads != c.LevelAfterWin)
            Assert.Equal(Encoding.UTF8.GetBytes(c.MainText), File.ReadAllBytes(Path.Combine(settings.Path, Backup)));
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target_and_stays_a_link()
    {
        using var settings = new TempDir();
        using var elsewhere = new TempDir();
        string target = Path.Combine(elsewhere.Path, "real-save.json");
        File.WriteAllText(target, """{"level": 2}""");
        string link = Path.Combine(settings.Path, Main);
        File.CreateSymbolicLink(link, target);

        var printed = Start(settings.Path);
        Assert.Equal(2, SaveSystem.Level);
        Assert.Empty(printed);
        WinLoseHandler.OnLevelEnd(true);

        // Writing a new file over the link's own path would leave a regular file here and the
        // target stale, so both the link and the target's text are checked.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"level\": 3", File.ReadAllText(target));
        Assert.Equal(3, new SettingsStore(settings.Path, _ => { }).GetInt("level"));
    }

    [Fact]
    public void A_folder_where_the_save_file_goes_is_reported_at_start_and_left_alone()
    {
        using var settings = new TempDir();
        Directory.CreateDirectory(Path.Combine(settings.Path, Main));

        var printed = Start(settings.Path);

        Assert.Equal(0, SaveSystem.Level);
        Assert.Contains(printed, l => l.Contains("is a folder, not a save file") && l.Contains("progress will not be saved"));
        // The problem is found at start, before any save is attempted, so the player hears of it
        // before making progress.
        Assert.NotNull(SaveSystem.Store.WriteProblem);
        WinLoseHandler.OnLevelEnd(true);
        Assert.True(Directory.Exists(Path.Combine(settings.Path, Main)));
    }

    [Fact]
    public void A_leftover_temporary_folder_is_reported_at_start_and_the_save_is_kept()
    {
        using var settings = new TempDir();
        File.WriteAllText(Path.Combine(settings.Path, Main), """{"level": 2}""");
        // A folder with this name blocks the temporary file that a save writes first. Reading is
        // unaffected, so level 2 still loads.
        Directory.CreateDirectory(Path.Combine(settings.Path, Main + ".tmp"));

        var printed = Start(settings.Path);

        Assert.Equal(2, SaveSystem.Level);
        Assert.Contains(printed, l => l.Contains("can't write in the save folder") && l.Contains("folder in the way"));
        WinLoseHandler.OnLevelEnd(true);
        // Compares the exact text, so even a rewrite with the same level but other spacing would
        // fail.
        Assert.Equal("""{"level": 2}""", File.ReadAllText(Path.Combine(settings.Path, Main)));
        // The list from Start is still attached to the session's log sink, so it also receives
        // what the failed save prints.
        Assert.Contains(printed, l => l.Contains("could not save"));
    }

    [Theory]
    [InlineData("a file given as the folder")]
    [InlineData("a folder that can't be made")]
    [InlineData("a folder that can't be written")]
    public void A_save_folder_that_cant_be_written_is_reported_at_start(string what)
    {
        // The cases rely on /proc, so on other systems the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var scratch = new TempDir();
        string folder = what switch
        {
            "a file given as the folder" => Path.Combine(scratch.Path, "notes.txt"),
            // Not even root makes folders in /proc or writes files into it.
            "a folder that can't be made" => "/proc/heelrace-save",
            _ => "/proc",
        };
        if (what == "a file given as the folder") File.WriteAllText(folder, "mine");

        var printed = Start(folder);

        Assert.Contains(printed, l => l.Contains(folder) && l.Contains("progress will not be saved"));
        Assert.NotNull(SaveSystem.Store.WriteProblem);
        WinLoseHandler.OnLevelEnd(true);
        // The win still counts in memory, so play can go on to the next level although nothing
        // reaches the disk.
        Assert.Equal(1, SaveSystem.Level);
        if (what == "a file given as the folder") Assert.Equal("mine", File.ReadAllText(folder));
    }

    [Fact]
    public void The_saved_level_stays_at_the_largest_number_instead_of_wrapping()
    {
        // Adding one to int.MaxValue would wrap to a negative number, which the next start would
        // reject as a save.
        Assert.Equal(int.MaxValue, SaveSystem.NextLevel(int.MaxValue));
        Assert.Equal(1, SaveSystem.NextLevel(0));
        // The store is given the same ranges a real save uses; they are what turns the -3 below
        // into 0.
        SaveSystem.Store = SettingsStore.InMemory(null, SaveSystem.Ranges);
        SaveSystem.Level = -3;
        Assert.Equal(0, SaveSystem.Level);
    }

    [Fact]
    public void The_largest_level_shows_its_number_without_wrapping_round()
    {
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { DataDir = data.Path, InMemorySettings = true, Level = int.MaxValue });
        var host = new HeadlessHost(world);
        for (int i = 0; i < 3; i++) host.Step();

        // The screens show the level plus one. For 2147483647 that is 2147483648, which does not
        // fit an int, so the sum has to be made in a wider type.
        Assert.Equal("LEVEL 2147483648", world.FindFirst<Korvo.UI.UIStart>()!.levelText.Text);
        Assert.Equal("LEVEL 2147483648", world.FindFirst<Korvo.UI.RaceHud>()!.LevelText);
        WinLoseHandler.OnLevelEnd(true);
        Assert.Equal(int.MaxValue, SaveSystem.Level);
    }

    /// <summary>Starts a session on the save folder; returns the warnings and errors printed while it started.</summary>
    static List<string> Start(string settingsDir)
    {
        // This folder is deleted when Start returns; the settings folder belongs to the caller and
        // stays for the checks on disk.
        using var data = new TempDir();
        var printed = new List<string>();
        GameSession.Create(new GameOptions
        {
            SettingsDir = settingsDir,
            DataDir = data.Path,
            LogSink = l => { if (l.Level >= LogLevel.Warning) printed.Add(l.Text); },
        });
        return printed;
    }
}
