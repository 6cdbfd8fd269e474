/*
 * Covers three parts of the host: where saved files go and how they are named, how raw mouse
 * presses are matched with those the window library reported, and which options go with recording
 * and replaying. ClickMatcher carries state from one Poll to the next, so its test feeds a single
 * instance in poll order; the other tests call static methods.
 */
using Desktop;

namespace Desktop.Tests;

public class HostInputTests
{
    /// <summary>
    /// A usable pictures folder gets a HeelRace subfolder, while the start folder is returned just
    /// as it is, also when the second value is null or empty.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/games", null, "/home/ann/games")]
    [InlineData("/home/ann/games", "", "/home/ann/games")]
    [InlineData("/home/ann/games", "/home/ann/Pictures", "/home/ann/Pictures/HeelRace")]
    // Not an absolute path, so not a pictures folder.
    [InlineData("/home/ann/games", "Pictures", "/home/ann/games")]
    public void Saves_go_to_the_start_folder_or_the_pictures_folder(string start, string? xdg, string expected)
        => Assert.Equal(expected, SaveFolder.Choose(start, xdg));

    [Fact]
    public void Two_saves_in_one_millisecond_get_two_names()
    {
        string dir = Path.Combine(Path.GetTempPath(), "heelrace-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var when = new DateTime(2026, 12, 25, 1, 30, 5, 123);
            string first = SaveFolder.NewFile(dir, when, ".png");
            Assert.Equal(Path.Combine(dir, "heelrace-20261225-013005-123.png"), first);
            // Writing the file takes the name on disk. The second call gets the same folder, time
            // and extension, so it must move on to the -2 suffix instead of giving a path that
            // would overwrite the first save.
            File.WriteAllText(first, "");
            Assert.Equal(Path.Combine(dir, "heelrace-20261225-013005-123-2.png"), SaveFolder.NewFile(dir, when, ".png"));
        }
        finally { Directory.Delete(dir, true); }
    }

    // Each poll: raw presses the X server counted, whether the window library saw a press, whether
    // the press could be ours -> clicks the library missed.
    [Theory]
    [InlineData("a slow click: the library sees it in the same poll", new[] { 1, 0 }, new[] { true, false }, new[] { true, true }, new[] { 0, 0 })]
    [InlineData("a slow click read a poll early", new[] { 1, 0 }, new[] { false, true }, new[] { true, true }, new[] { 0, 0 })]
    [InlineData("a quick click the library never sees", new[] { 1, 0, 0 }, new[] { false, false, false }, new[] { true, true, true }, new[] { 0, 1, 0 })]
    [InlineData("two quick clicks and a slow one", new[] { 3, 0 }, new[] { true, false }, new[] { true, true }, new[] { 0, 2 })]
    [InlineData("clicks elsewhere on the screen", new[] { 1, 0 }, new[] { false, false }, new[] { false, false }, new[] { 0, 0 })]
    public void Raw_presses_the_library_missed_count_once_a_poll_has_passed(string what, int[] raw, bool[] seen, bool[] ours, int[] missed)
    {
        // A press not seen at once is held for one poll before it counts as missed. With raw
        // presses 3 then 0 and one seen in the first poll, two stay open and the second poll
        // returns 2. With raw 1 then 0 and the library seeing it only in the second poll, the late
        // sighting cancels it and both polls return 0.
        var m = new ClickMatcher();
        var got = raw.Select((r, i) => m.Poll(r, seen[i], ours[i])).ToArray();
        Assert.True(missed.SequenceEqual(got), $"{what}: {string.Join(",", got)}");
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--level")]
    [InlineData("--autoplay")]
    [InlineData("--record")]
    public void A_replay_brings_its_own_seed_level_and_input(string other)
    {
        var args = new List<string> { "--replay", "run.hrreplay", other };
        // These options need a value. Without one, Parse could fail over the missing value and
        // name the same option, and the test would pass without the clash with --replay being
        // checked.
        if (other is "--seed" or "--level") args.Add("3");
        if (other == "--record") args.Add("again.hrreplay");
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.Contains(other, r.Error);
    }

    [Fact]
    public void Record_and_replay_take_a_file()
    {
        Assert.Equal("run.hrreplay", CommandLine.Parse(new[] { "--headless", "--replay", "run.hrreplay" }).Options!.Replay);
        Assert.Equal("out.hrreplay", CommandLine.Parse(new[] { "--autoplay", "--record", "out.hrreplay" }).Options!.Record);
        Assert.NotNull(CommandLine.Parse(new[] { "--record" }).Error);
    }
}
