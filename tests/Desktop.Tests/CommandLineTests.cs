using Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var r = CommandLine.Parse(new[] { "--headless", "--frames", "300", "--seed", "-7", "--level", "4", "--settings", "/tmp/s", "--autoplay", "--report", "--demo", "--uncapped" });
        Assert.Null(r.Error);
        Assert.Equal(new HostOptions { Headless = true, Frames = 300, Seed = -7, Level = 4, SettingsDir = "/tmp/s", Autoplay = true, Report = true, Demo = true, Uncapped = true }, r.Options);
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Options!;
        Assert.Equal(new HostOptions(), o);
        Assert.Null(o.Frames);
        Assert.Null(o.Level);
    }

    [Theory]
    [InlineData("--screenshot", "out/shot.png")]
    [InlineData("--help")]
    public void Window_only_and_help_options(params string[] args)
    {
        var o = CommandLine.Parse(args).Options!;
        Assert.True(o.Help || o.Screenshot == "out/shot.png");
    }

    [Theory]
    [InlineData("unknown argument '--fast'", "--fast")]
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames must be at least 1", "--frames", "0")]
    [InlineData("--level must be at least 0", "--level", "-1")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--settings needs a value", "--settings", "--headless")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("can't be used with --headless", "--headless", "--screenshot", "a.png")]
    public void Bad_arguments_say_what_is_wrong(string message, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);
    }
}
