using System.Diagnostics;

namespace Engine.Tests;

/// <summary>Makes the files that are not regular files, for tests that the game never waits on one.</summary>
static class NamedPipes
{
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
