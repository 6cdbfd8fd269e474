/*
 * Starts a run on level 2, reports a win and checks that level 3 is stored, first through the live
 * SaveSystem and then from disk after the bridge is disposed.
 */
using Korvo.GameStates;
using Korvo.Save;

namespace Desktop.Tests;

/// <summary>A window run writes its saves beside the frames, and ending the run waits for the last one.</summary>
[Collection("Game sessions")]
public sealed class WindowSaveTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "heelrace-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_win_is_saved_in_the_background_only_in_the_window_and_is_in_the_file_once_the_run_ends(bool headless, bool background)
    {
        var bridge = GameBridge.Create(new HostOptions { Headless = headless, Seed = 1, Level = 2, SettingsDir = _dir });
        try
        {
            Assert.Equal(background, SaveSystem.Store.WritesInBackground);
            WinLoseHandler.OnLevelEnd(true);
            Assert.Equal(3, SaveSystem.Level);
        }
        finally
        {
            // Must come before the file is read: a background write may still be pending until the
            // run ends.
            bridge.Dispose();
        }
        Assert.False(SaveSystem.Store.WritesInBackground);
        // Opens a second store on the same folder, so the 3 has to come from the saved file and
        // not from the first store's memory.
        Assert.Equal(3, SaveSystem.OpenStore(_dir, _ => { }).GetInt(SaveSystem.levelSave));
    }
}
