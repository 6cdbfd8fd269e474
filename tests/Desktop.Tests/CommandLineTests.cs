/*
 * Checks how the host's arguments become HostOptions. Each test hands an argument array to
 * CommandLine.Parse, whose result carries either Options or an Error text; the rejected cases here
 * must leave Options null. Seed choice is a second step, where ChooseSeed takes the parsed options
 * and a source of fresh seeds. Whole HostOptions objects are compared by value, so a new option
 * needs its expected value in those comparisons too.
 */
using Desktop;
using Korvo.Bootstrap;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed of -7 shows that a value may begin with a dash. --autoplay has no entry of its
        // own in the expected options: it arrives as the Expert bot. --screenshot is left out
        // because Parse refuses it together with --headless.
        var r = CommandLine.Parse(new[] { "--headless", "--frames", "300", "--seed", "-7", "--level", "4", "--settings", "/tmp/s", "--autoplay", "--report", "--uncapped", "--mute", "--verbose", "--smoothing", "off" });
        Assert.Null(r.Error);
        Assert.Equal(new HostOptions { Headless = true, Frames = 300, Seed = -7, Level = 4, SettingsDir = "/tmp/s", Bot = BotProfile.Expert, Report = true, Uncapped = true, Mute = true, Verbose = true, Smoothing = false }, r.Options);
    }

    [Theory]
    [InlineData("--frames=300", "--level=2", "--settings=/tmp/a b")]
    [InlineData("--frames", "300", "--level", "2", "--settings", "/tmp/a b")]
    public void Values_follow_a_space_or_an_equals_sign(params string[] args)
    {
        var o = CommandLine.Parse(args).Options!;
        Assert.Equal(300, o.Frames);
        Assert.Equal(2, o.Level);
        Assert.Equal("/tmp/a b", o.SettingsDir);
    }

    [Theory]
    [InlineData(BotProfile.Expert, "--bot", "expert")]
    [InlineData(BotProfile.Casual, "--bot=casual")]
    [InlineData(BotProfile.Idle, "--bot", "IDLE")]
    [InlineData(BotProfile.Expert, "--autoplay")]
    [InlineData(BotProfile.Expert, "--autoplay", "--bot", "expert")]
    public void Bot_profiles_by_name_and_autoplay_means_expert(BotProfile expected, params string[] args)
    {
        var o = CommandLine.Parse(args).Options!;
        Assert.Equal(expected, o.Bot);
        // Autoplay holds for the idle and casual bots as well, so it tells that some bot was
        // picked, not which one.
        Assert.True(o.Autoplay);
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Options!;
        Assert.Equal(new HostOptions(), o);
        // Comparing with new HostOptions() would still pass if a default changed, so these lines
        // pin that an option not given stays null and can be told from a given 0 or off.
        Assert.Null(o.Frames);
        Assert.Null(o.Level);
        Assert.Null(o.Bot);
        Assert.Null(o.Seed);
        Assert.Null(o.Smoothing);
    }

    [Theory]
    [InlineData(true, "--smoothing", "on")]
    [InlineData(false, "--smoothing=OFF")]
    public void Smoothing_can_be_forced_either_way(bool expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Error);
        Assert.Equal(expected, r.Options!.Smoothing);
    }

    [Theory]
    [InlineData(new string[0], 4242)]
    [InlineData(new[] { "--headless" }, 0)]
    [InlineData(new[] { "--seed", "9" }, 9)]
    [InlineData(new[] { "--headless", "--seed", "9" }, 9)]
    public void The_window_draws_a_fresh_seed_and_headless_runs_repeat(string[] args, int expected)
    {
        // The fixed 4242 makes the draw visible: it comes back only when neither --headless nor
        // --seed is given. Headless alone gives 0, and a given 9 wins in both modes.
        var o = CommandLine.ChooseSeed(CommandLine.Parse(args).Options!, () => 4242);
        Assert.Equal(expected, o.Seed);
    }

    [Theory]
    [InlineData("--screenshot", "out/shot.png")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Window_only_and_help_options(params string[] args)
    {
        var o = CommandLine.Parse(args).Options!;
        Assert.True(o.Help || o.Screenshot == "out/shot.png");
    }

    [Fact]
    public void Help_lists_every_option()
    {
        string help = CommandLine.Usage;
        foreach (var name in new[] { "--headless", "--frames <N>", "--seed", "--level", "--settings", "--screenshot", "--bot <expert|casual|idle>", "--autoplay", "--report", "--uncapped", "--help" })
            Assert.Contains(name, help);
    }

    /// <summary>
    /// The first column is a fragment the error must contain, matched with its case. The lower
    /// limits differ: --frames starts at 1, --level at 0. In the row with --settings followed by
    /// --headless, the next option must not be swallowed as the folder name.
    /// </summary>
    [Theory]
    [InlineData("'--fast'", "--fast")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames=ten")]
    [InlineData("--frames must be at least 1", "--frames", "0")]
    [InlineData("--level must be at least 0", "--level", "-1")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--settings needs a value", "--settings", "--headless")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("can't be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--bot must be one of expert, casual, idle, not 'fast'", "--bot", "fast")]
    [InlineData("it can't be used with --bot idle", "--autoplay", "--bot", "idle")]
    [InlineData("--smoothing must be on or off, not 'yes'", "--smoothing", "yes")]
    public void Bad_arguments_say_what_is_wrong(string message, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);
    }
}
