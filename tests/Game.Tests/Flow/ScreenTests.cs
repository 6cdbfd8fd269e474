/*
 * Builds the start and end screens in a test world and checks how they react to the saved level,
 * the race outcome and a tap, and how the canvas match follows the screen's aspect. BuildStart and
 * BuildEnd wire a screen by hand; the tests then raise the outcome or the tap and read the labels,
 * the log of calls and the active scene. The saved level, the game state event and the outcome
 * event are static, so tests set the level after making their world and before building or loading
 * the screen that reads it.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Core;
using Korvo.GameStates;
using Korvo.Save;
using Korvo.UI;

namespace Game.Tests.Flow;

[Collection("GameStatics")]
public class ScreenTests
{
    sealed class EndScreen
    {
        public UIEnd End = null!;
        public TextLabel EndText = null!, WowText = null!;
        public Entity Emoji = null!;
    }

    // The end screen as scenes set it up: labels and emoji hidden until the outcome arrives.
    static EndScreen BuildEnd(World w, string endText = "LEVEL COMPLETE")
    {
        var s = new EndScreen();
        FlowTestKit.Build(w, "End", root =>
        {
            var end = w.CreatePendingEntity("EndText", root.Transform);
            s.EndText = end.AddComponent<TextLabel>();
            s.EndText.Text = endText;
            end.SetActive(false);
            var wow = w.CreatePendingEntity("WowText", root.Transform);
            s.WowText = wow.AddComponent<TextLabel>();
            wow.SetActive(false);
            s.Emoji = w.CreatePendingEntity("Emoji", root.Transform);
            s.Emoji.SetActive(false);
            s.End = root.AddComponent<UIEnd>();
            s.End.endText = s.EndText;
            s.End.wowText = s.WowText;
            s.End.emoji = s.Emoji;
        });
        return s;
    }

    static UIStart BuildStart(World w, out TextLabel label)
    {
        // A lambda can't capture an out parameter, so the callback fills locals and the label is
        // handed out afterwards.
        TextLabel l = null!;
        UIStart start = null!;
        FlowTestKit.Build(w, "Start", root =>
        {
            l = w.CreatePendingEntity("LevelText", root.Transform).AddComponent<TextLabel>();
            start = root.AddComponent<UIStart>();
            start.levelText = l;
        });
        label = l;
        return start;
    }

    [Theory]
    [InlineData(0, "LEVEL 1", "0")]
    [InlineData(4, "LEVEL 5", "4")]
    [InlineData(12, "LEVEL 13", "12")]
    public void Start_screen_shows_the_level_and_its_tap_starts_the_race(int level, string text, string analyticsName)
    {
        var log = new CallLog();
        var world = FlowTestKit.WorldWithScenes(log);
        SaveSystem.Level = level;
        var states = new List<GameStateHandler.State>();
        GameStateHandler.OnGameStateChange.Subscribe(states.Add);
        var host = new HeadlessHost(world);

        var start = BuildStart(world, out var label);
        host.Step();
        Assert.Equal(text, label.Text);

        start.ActivateCounter();
        start.ActivateCounter(); // a second call in the same frame changes nothing
        host.Step();

        // The tap reports the saved level as it is, counted from 0, while the label shows it plus
        // one: a save of 4 gives LEVEL 5 and analytics.start:4. The exact lists also prove that
        // the second ActivateCounter added neither a report nor a state change.
        Assert.Equal(new[] { "analytics.start:" + analyticsName }, log.Calls);
        Assert.Equal(new[] { GameStateHandler.State.InLoop }, states);
        Assert.Null(world.FindRoot("Start"));
        Assert.Null(world.FindFirst<UIStart>());
    }

    [Fact]
    public void A_loss_shows_failed_and_the_replay_hint_without_the_emoji()
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog());
        var s = BuildEnd(world);

        // No frame is stepped after the outcome, so the screen has to react inside the event call
        // itself.
        WinLoseHandler.OnLevelEnd(false);

        Assert.False(s.End.success);
        Assert.Equal("FAILED!", s.WowText.Text);
        Assert.Equal("TAP TO PLAY AGAIN", s.EndText.Text);
        Assert.True(s.WowText.Entity.ActiveInHierarchy);
        Assert.True(s.EndText.Entity.ActiveInHierarchy);
        Assert.False(s.Emoji.ActiveSelf);
    }

    [Fact]
    public void A_win_shows_a_win_word_and_the_emoji_and_keeps_the_end_text()
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog());
        // An end text other than BuildEnd's default shows that a win leaves the label's words
        // alone and doesn't write LEVEL COMPLETE itself.
        var s = BuildEnd(world, endText: "WELL DONE");

        WinLoseHandler.OnLevelEnd(true);

        Assert.True(s.End.success);
        Assert.Contains(s.WowText.Text, new[] { "NAILED IT!", "PERFECT!", "SPLENDID" });
        Assert.Equal("WELL DONE", s.EndText.Text);
        Assert.True(s.WowText.Entity.ActiveInHierarchy);
        Assert.True(s.EndText.Entity.ActiveInHierarchy);
        Assert.True(s.Emoji.ActiveInHierarchy);
    }

    [Fact]
    public void Win_words_are_drawn_anew_on_every_call_and_all_three_come_up()
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog());
        var s = BuildEnd(world);
        var counts = new Dictionary<string, int>();
        // 300 draws over three words give about 100 each with a standard deviation near 8, so the
        // limits of 60 and 140 below lie almost five deviations out and a fair draw hardly ever
        // crosses them.
        for (int i = 0; i < 300; i++)
        {
            string w = s.End.WowTexts(true);
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        Assert.Equal(new[] { "NAILED IT!", "PERFECT!", "SPLENDID" }, counts.Keys.Order().ToArray());
        // Equal chance: each word well away from never or always.
        Assert.All(counts.Values, n => Assert.InRange(n, 60, 140));
        Assert.Equal("FAILED!", s.End.WowTexts(false));
    }

    [Theory]
    [InlineData(true, 3, "Level2")]   // a win moved the save on: the next level's scene
    [InlineData(false, 3, "Level1")]  // a loss replays the same one
    public void End_screen_tap_loads_the_scene_of_the_saved_level(bool won, int level, string expected)
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog(), ("Level1", w => BuildEnd(w)), ("Level2", w => BuildEnd(w)));
        SaveSystem.Level = level;
        // Starts in the scene of the saved level: 3 gives index (3 % 3) + 1 = 1, Level1, where a
        // loss has to end up again. After a win the same sum for level 4 gives 2, Level2.
        world.Scenes.LoadNow((level % 3) + 1);
        var host = new HeadlessHost(world);
        host.Step();

        WinLoseHandler.OnLevelEnd(won);
        world.FindFirst<UIEnd>()!.LoadLevel();
        host.Step();

        Assert.Equal(expected, world.Scenes.Active?.Name);
        // The old screen left the outcome event with its scene: only the new one listens.
        Assert.Equal(1, WinLoseHandler.LevelCompleted.Count);
        // The outcome showed the old screen's labels; those of the newly loaded scene must start
        // hidden again.
        var fresh = world.FindFirst<UIEnd>()!;
        Assert.False(fresh.wowText.Entity.ActiveSelf);
    }

    /// <summary>
    /// The match is 0.7 for an aspect above 0.55 and 0 up to and including it: 550 / 1000 stays at
    /// 0, while 1080 / 1920 = 0.5625 gets 0.7.
    /// </summary>
    [Theory]
    [InlineData(550, 1000, 0.0f)]   // aspect exactly 0.55
    [InlineData(1080, 1920, 0.7f)]  // 0.5625
    [InlineData(1080, 2340, 0.0f)]  // about 0.46
    [InlineData(540, 960, 0.7f)]    // the desktop window
    [InlineData(1920, 1080, 0.7f)]  // landscape
    public void Canvas_match_follows_the_screen_aspect(int width, int height, float match)
    {
        var world = FlowTestKit.WorldWithScenes(new CallLog());
        world.Screen.Width = width;
        world.Screen.Height = height;
        CanvasScaler scaler = null!;
        FlowTestKit.Build(world, "Canvas", e =>
        {
            scaler = e.AddComponent<CanvasScaler>();
            // Starts at a value that no row expects, so a helper that did nothing would fail each
            // case.
            scaler.MatchWidthOrHeight = 0.5f;
            e.AddComponent<CanvasScalerHelper>();
        });
        // A helper with no scaler beside it must do nothing and log no error; the count at the end
        // covers it.
        FlowTestKit.Add<CanvasScalerHelper>(world, "NoScaler");

        new HeadlessHost(world).Step();

        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(0, world.Log.CountOf(LogLevel.Error));
    }
}
