/*
 * Checks that the echo level filters only what reaches the sink, while Lines keeps all four
 * messages whatever the level.
 */
using Engine;

namespace Engine.Tests.Core;

public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Debug, new[] { "d", "i", "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void The_sink_gets_lines_at_or_above_the_echo_level_and_every_line_is_kept(LogLevel echo, string[] echoed)
    {
        var log = new Log();
        // The Info row leaves the level unset, so it also pins Info as the default.
        if (echo != LogLevel.Info) log.EchoLevel = echo;
        var seen = new List<string>();
        log.Sink = l => seen.Add(l.Text);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Equal(echoed, seen);
        Assert.Equal(new[] { "d", "i", "w", "e" }, log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Debug, log.Lines[0].Level);
    }
}
