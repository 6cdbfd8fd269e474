using Engine;
using Korvo.Bootstrap;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Save;
using Korvo.UI;

namespace Game.Tests.UI;

public class HudMathTests
{
    [Theory]
    [InlineData(new[] { 5f, 20f, 10f, 0f }, new[] { 3, 1, 2, 4 })]
    [InlineData(new[] { 10f, 10f, 3f, 10f }, new[] { 1, 2, 4, 3 })]  // level runners keep list order, as at the finish
    [InlineData(new[] { -2f }, new[] { 1 })]
    [InlineData(new[] { 0f, 0f, 0f, 0f }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, new[] { 4, 3, 2, 1 })]
    public void Places_go_by_distance_along_the_course(float[] z, int[] places)
    {
        var got = new int[z.Length];
        RaceHud.RankPlaces(z, got);
        Assert.Equal(places, got);
    }

    [Theory]
    [InlineData(0f, 0f, 90f, 0f)]
    [InlineData(45f, 0f, 90f, 0.5f)]
    [InlineData(90f, 0f, 90f, 1f)]
    [InlineData(120f, 0f, 90f, 1f)]    // on the podium, past the line
    [InlineData(-5f, 0f, 90f, 0f)]     // behind the start line
    [InlineData(-3f, -6f, 54f, 0.05f)]
    [InlineData(5f, 5f, 5f, 1f)]       // a course of no length reads as done at its end
    public void Progress_is_the_fraction_of_the_course_run(float z, float start, float finish, float expected)
        => Assert.Equal(expected, RaceHud.ProgressOf(z, start, finish), 4);

    [Theory]
    [InlineData(9, 10, 0, 1, GateSignState.Short)]
    [InlineData(10, 10, 0, 1, GateSignState.Enough)]
    [InlineData(11, 10, 0, 1, GateSignState.Enough)]
    [InlineData(0, 0, 0, 1, GateSignState.Enough)]
    [InlineData(30, 10, 1, 1, GateSignState.Passed)]   // the player is through it
    [InlineData(30, 10, 2, 1, GateSignState.Passed)]
    [InlineData(3, 18, 0, 2, GateSignState.Short)]     // a later obstacle still shows what it needs
    public void Sign_state_by_carried_count_and_stage(int carried, int needed, int playerStage, int obstacleStage, GateSignState expected)
        => Assert.Equal(expected, GateSigns.StateFor(carried, needed, playerStage, obstacleStage));

    // A wall 10 wide centred at x 0, z 30; the sign steps 2.6 aside of a player close before it.
    [Theory]
    [InlineData(0f, 25f, 2.6f)]      // right in front: to the right
    [InlineData(-2f, 25f, 0.6f)]     // left of centre: still to the right of the player
    [InlineData(1f, 25f, -1.6f)]     // right of centre: to the player's left
    [InlineData(3.5f, 25f, 0f)]      // already clear of the sign
    [InlineData(0f, 10f, 0f)]        // far from the wall
    [InlineData(0f, 32f, 0f)]        // through it
    [InlineData(-0.5f, 29.5f, 2.1f)]
    [InlineData(2.5f, 29f, -0.1f)]
    public void A_sign_steps_aside_of_a_player_standing_before_its_wall(float x, float z, float expected)
        => Assert.Equal(expected, new GateSigns().SideOffset(new Vec3(0f, 2f, 30f), 5f, new Vec3(x, 0f, z)), 3);

    [Fact]
    public void The_pick_up_pop_rises_with_the_stack_and_levels_off()
    {
        Assert.Equal(1f, SoundCues.PickupPitch(1));
        for (int n = 2; n <= 26; n++) Assert.True(SoundCues.PickupPitch(n) > SoundCues.PickupPitch(n - 1));
        Assert.Equal(SoundCues.PickupPitch(26), SoundCues.PickupPitch(60));
        Assert.True(SoundCues.PickupPitch(26) <= 2f);
    }
}

[Collection("GameStatics")]
public sealed class FeedbackSettingsTests : IDisposable
{
    readonly Flow.TempDir _dir = new();

    public void Dispose()
    {
        SaveSystem.Store = SettingsStore.InMemory();
        _dir.Dispose();
    }

    [Fact]
    public void Mute_and_shake_are_saved_and_read_back_by_the_next_run()
    {
        SaveSystem.Store = new SettingsStore(_dir.Path);
        Assert.False(FeedbackSettings.Muted);
        Assert.True(FeedbackSettings.ShakeEnabled);

        FeedbackSettings.Muted = true;
        FeedbackSettings.ShakeEnabled = false;
        SaveSystem.Level = 3;

        SaveSystem.Store = new SettingsStore(_dir.Path);
        Assert.True(FeedbackSettings.Muted);
        Assert.False(FeedbackSettings.ShakeEnabled);
        Assert.Equal(3, SaveSystem.Level);

        FeedbackSettings.Muted = false;
        SaveSystem.Store = new SettingsStore(_dir.Path);
        Assert.False(FeedbackSettings.Muted);
    }
}

/// <summary>The HUD, signs and sound cues over a real level, played headless by the bot.</summary>
[Collection("GameStatics")]
public sealed class RaceHudInLevelTests : IDisposable
{
    readonly Flow.TempDir _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_screen_follows_the_race_from_the_start_screen_to_the_end()
    {
        var world = GameSession.Create(new GameOptions { Seed = 5, Level = 0, DataDir = _data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        var bot = new Autoplay();
        bool tap = false;
        host.InputScript = _ => tap ? bot.Next(world) : InputFrame.None;

        host.StepUntil(() => world.FindFirst<RaceHud>() != null && world.FindFirst<PlayerCollectBehaviour>() != null, 120, "the level scene");
        host.Step(5);
        var hud = world.FindFirst<RaceHud>()!;
        var signs = world.FindFirst<GateSigns>()!;
        var cues = world.FindFirst<SoundCues>()!;
        var player = world.FindFirst<PlayerCollectBehaviour>()!;
        var pass = player.GetComponent<CharacterPassBehaviourBase>()!;

        // Start screen: no HUD or signs, the marker over the player.
        Assert.False(hud.Visible);
        Assert.False(signs.Visible);
        Assert.Equal("LEVEL 1", hud.LevelText);
        Assert.Equal(1f, hud.YouMarkerAlpha);
        Assert.True(hud.YouMarkerTarget.Y > player.Transform.Position.Y + 1f);
        Assert.Equal(4, hud.Runners.Count);
        Assert.Single(hud.Runners, r => r.IsPlayer);

        // Every obstacle has a sign: its requirement, the finish a banner.
        var passables = world.FindAll<PassableBase>();
        Assert.Equal(passables.Count, signs.Signs.Count);
        foreach (var p in passables)
        {
            var expected = GateSigns.KindOf(p) == GateSignKind.Finish ? GateSigns.FinishText : p.HeelCountNeeded.ToString();
            // On the wall's face or just above it.
            var wall = p.GetComponent<Engine.Collider>()!.Bounds;
            Assert.Contains(signs.Signs, s => s.Text == expected && s.Anchor.Y >= wall.Center.Y - 1e-3f && s.Anchor.Y <= wall.Max.Y + 1f);
        }
        Assert.Single(signs.Signs, s => s.Kind == GateSignKind.Finish);

        tap = true;
        host.StepUntil(() => GameStateHandler.GameState == GameStateHandler.State.InLoop, 120, "the race started");
        host.Step(1);
        Assert.True(hud.Visible && signs.Visible);
        Assert.True(hud.ShowYouMarker);
        host.Step((int)(60 * (hud.YouMarkerSeconds + 0.2f)));
        Assert.False(hud.ShowYouMarker);

        // Pick-ups: the heel count follows the stack and each pop is higher than the last.
        host.StepUntil(() => player._collectibles.Count >= 4, 60 * 30, "four pieces picked up");
        int before = player._collectibles.Count;
        host.StepUntil(() => player._collectibles.Count > before, 60 * 30, "one more piece");
        host.Step(1);
        Assert.Equal(player._collectibles.Count, hud.PlayerHeels);
        Assert.True(hud.HeelPulse > 0.5f, "the count pops right after a pick-up");
        Assert.InRange(hud.PlayerPlace, 1, 4);
        var pops = cues.Pending.Where(c => c.Kind == SoundKind.Pickup).Select(c => c.Pitch).ToList();
        Assert.True(pops.Count >= 3, $"{pops.Count} pops");
        Assert.Equal(pops.OrderBy(p => p), pops);

        var first = passables.First(p => p.StageIndex == 1);
        // One sign per obstacle, in the scene's order.
        var firstSign = signs.Signs[passables.IndexOf(first)];
        Assert.Equal(first.HeelCountNeeded.ToString(), firstSign.Text);
        Assert.Equal(GateSigns.StateFor(player._collectibles.Count, first.HeelCountNeeded, 0, 1), firstSign.State);

        cues.Clear();
        host.StepUntil(() => pass.stageIndex >= 1, 60 * 60, "the first gate passed");
        host.Step(1);
        Assert.Contains(cues.Pending, c => c.Kind is SoundKind.GatePass or SoundKind.RailSlide);
        Assert.Equal(GateSignState.Passed, signs.Signs[passables.IndexOf(first)].State);

        // The end: HUD and signs go, the outcome is heard.
        host.StepUntil(() => world.FindFirst<Korvo.Navigation.Utility.EndHelper>()!.RaceEnded, 60 * 120, "the race ended");
        host.Step(1);
        Assert.False(hud.Visible);
        Assert.False(signs.Visible);
        Assert.Contains(cues.Pending, c => c.Kind is SoundKind.Win or SoundKind.Lose);
        Assert.True(cues.Pending.Count <= SoundCues.MaxPending);
    }
}
