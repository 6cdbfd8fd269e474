/*
 * Checks how a CharacterActionScheduler starts, swaps and stops the actions found on a character,
 * and how changes of the static game state drive it. Character builds the entity with its
 * scheduler, Add puts recording actions on it or on its children, and the shared log shows the
 * order of their calls. The last tests write GameStateHandler.GameState and look at which action
 * is current. Since that state is static, it is reset before and after each test.
 */
using Engine;
using Korvo.Actions;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Bootstrap;
using Korvo.GameStates;

namespace Game.Tests.Actions;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters here
/// because the tests write the static game state.
/// </summary>
[Collection("GameStatics")]
public class ActionSchedulerTests : IDisposable
{
    // Shared call log, so the order of deactivate and activate across actions shows.
    readonly List<string> _log = new();
    readonly HeadlessHost _host = new();

    public ActionSchedulerTests() => GameStatics.Reset();
    /// <summary>
    /// The second reset keeps listeners and the last written state of this test from reaching
    /// whichever test runs next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Logs under its runtime class name, so subclasses need no code of their own: a FastRun logs
    /// "FastRun.Activate". Without a Log it only keeps its flag.
    /// </summary>
    class RecordingAction : Component, IAction
    {
        public List<string>? Log;
        public bool IsActive { get; private set; }
        public void Activate() { IsActive = true; Log?.Add($"{GetType().Name}.Activate"); }
        public void Deactivate() { IsActive = false; Log?.Add($"{GetType().Name}.Deactivate"); }
    }

    class Run : RecordingAction { }
    class Slide : RecordingAction { }
    /// <summary>
    /// Derives from Run so that a request for Run can meet a running action of a more special type.
    /// </summary>
    class FastRun : Run { }
    /// <summary>
    /// Never added to a character; it stands for an action that cannot be found.
    /// </summary>
    class Missing : RecordingAction { }

    /// <summary>
    /// An action that needs a value to start. It keeps a copy of the data it was activated with, so
    /// a second activation would show as a changed Target.
    /// </summary>
    class Arc : Component, IAction<Vec3>
    {
        public List<string>? Log;
        public bool IsActive { get; private set; }
        public Vec3 Target;
        public void Activate(ref Vec3 data) { IsActive = true; Target = data; Log?.Add("Arc.Activate"); }
        public void Deactivate() { IsActive = false; Log?.Add("Arc.Deactivate"); }
    }

    /// <summary>The player's joystick movement, counting how often it is switched on.</summary>
    class CountingJoystickMovement : PlayerJoystickMovement
    {
        public int Activations;
        /// <summary>
        /// Counts before handing on to the real activation, so the movement behaves as usual and
        /// repeated starts still show.
        /// </summary>
        public override void Activate() { Activations++; base.Activate(); }
    }

    /// <summary>
    /// Actions are added after the scheduler, and most tests start one without running a step. The
    /// scheduler must therefore look actions up when one is requested.
    /// </summary>
    CharacterActionScheduler Character(out Entity root)
    {
        root = _host.World.CreateEntity("Character");
        root.AddComponent<CharacterController>();
        return root.AddComponent<CharacterActionScheduler>();
    }

    /// <summary>
    /// Adds the component and connects it to the shared log where it has one; actions added
    /// directly through AddComponent stay out of the log.
    /// </summary>
    T Add<T>(Entity e) where T : Component, new()
    {
        var c = e.AddComponent<T>();
        if (c is RecordingAction r) r.Log = _log;
        if (c is Arc a) a.Log = _log;
        return c;
    }

    [Fact]
    public void Switching_deactivates_the_old_action_before_activating_the_new_one()
    {
        var s = Character(out var root);
        var run = Add<Run>(root);
        var slide = Add<Slide>(root);

        s.StartAction<Run>();
        s.StartAction<Slide>();

        Assert.Equal(new[] { "Run.Activate", "Run.Deactivate", "Slide.Activate" }, _log);
        Assert.Same(slide, s.CurrentAction);
        Assert.False(run.IsActive);
        Assert.True(slide.IsActive);
    }

    [Fact]
    public void Starting_the_running_action_type_or_a_base_of_it_changes_nothing()
    {
        var s = Character(out var root);
        var fast = Add<FastRun>(root);

        s.StartAction<FastRun>();
        s.StartAction<FastRun>();
        // A request is met when the running action is of the asked type, derived types included,
        // so FastRun is neither stopped nor started again.
        s.StartAction<Run>(); // the running FastRun is a Run

        Assert.Equal(new[] { "FastRun.Activate" }, _log);
        Assert.Same(fast, s.CurrentAction);
    }

    [Fact]
    public void Starting_an_action_the_character_lacks_leaves_it_without_one()
    {
        var s = Character(out var root);
        var run = Add<Run>(root);
        s.StartAction<Run>();

        // The running action is stopped although no replacement exists: Run is deactivated,
        // nothing is activated, and the current action becomes null instead of staying Run.
        s.StartAction<Missing>();

        Assert.Null(s.CurrentAction);
        Assert.False(run.IsActive);
        Assert.Equal(new[] { "Run.Activate", "Run.Deactivate" }, _log);
    }

    [Fact]
    public void The_action_is_searched_on_the_entity_first_then_its_children()
    {
        var s = Character(out var root);
        var child = _host.World.CreateEntity("Gfx", root.Transform);
        var onChild = Add<Slide>(child);
        // Three Run actions compete, and the one on the root is added last. It still wins, so the
        // place in the hierarchy decides and not the order of adding.
        var onGrandChild = Add<Run>(_host.World.CreateEntity("Deep", child.Transform));
        var onChild2 = Add<Run>(child);
        var onRoot = Add<Run>(root);

        // The root has no Slide, so the search has to go on to the child.
        s.StartAction<Slide>();
        Assert.Same(onChild, s.CurrentAction);
        s.StartAction<Run>();
        Assert.Same(onRoot, s.CurrentAction);
        Assert.False(onChild2.IsActive);
        Assert.False(onGrandChild.IsActive);
    }

    [Fact]
    public void An_action_with_data_keeps_the_data_it_started_with()
    {
        var s = Character(out var root);
        Add<Run>(root);
        var arc = Add<Arc>(root);
        s.StartAction<Run>();

        s.StartAction<Arc, Vec3>(new Vec3(1, 2, 3));
        // Arc is already running, so this request is ignored together with its data: Target stays
        // (1, 2, 3) and the log holds a single Arc.Activate.
        s.StartAction<Arc, Vec3>(new Vec3(9, 9, 9));

        Assert.Equal(new Vec3(1, 2, 3), arc.Target);
        Assert.Same(arc, s.CurrentAction);
        Assert.Equal(new[] { "Run.Activate", "Run.Deactivate", "Arc.Activate" }, _log);
    }

    [Fact]
    public void Stopping_deactivates_the_current_action_and_is_harmless_without_one()
    {
        var s = Character(out var root);
        var run = Add<Run>(root);

        // With no current action the call returns without touching the Run that is present but was
        // not started.
        s.StopActiveAction();
        Assert.Empty(_log);

        s.StartAction<Run>();
        s.StopActiveAction();
        Assert.Null(s.CurrentAction);
        Assert.False(run.IsActive);
        Assert.Equal(new[] { "Run.Activate", "Run.Deactivate" }, _log);
    }

    [Fact]
    public void The_game_state_starts_the_joystick_movement_once_and_stops_it_at_the_end()
    {
        var s = Character(out var root);
        var joystick = root.AddComponent<CountingJoystickMovement>();
        _host.Step();

        // Waiting for the start gives the character no action; only InLoop starts the movement.
        GameStateHandler.GameState = GameStateHandler.State.WaitsForStart;
        Assert.Null(s.CurrentAction);

        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        Assert.Same(joystick, s.CurrentAction);
        Assert.True(joystick.Activated);

        // A second start (the next level's tap writes InLoop again) leaves the running movement alone.
        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        Assert.Equal(1, joystick.Activations);
        Assert.True(joystick.Activated);

        GameStateHandler.GameState = GameStateHandler.State.WaitsForEnd;
        Assert.Null(s.CurrentAction);
        Assert.False(joystick.Activated);
    }

    [Fact]
    public void A_character_without_joystick_movement_gets_no_default_action_yet()
    {
        var s = Character(out var root);
        var run = Add<Run>(root);
        s.StartAction<Run>();

        // InLoop asks for the joystick movement in place of the running action. As the character
        // has none, Run is stopped and nothing follows, just as with any missing action.
        GameStateHandler.GameState = GameStateHandler.State.InLoop;

        Assert.Null(s.CurrentAction);
        Assert.False(run.IsActive);
    }

    [Fact]
    public void A_disabled_or_destroyed_scheduler_no_longer_hears_the_game_state()
    {
        var s = Character(out var root);
        var joystick = root.AddComponent<CountingJoystickMovement>();

        s.Enabled = false;
        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        Assert.Null(s.CurrentAction);

        s.Enabled = true;
        // The state already is InLoop from the write above, which the disabled scheduler missed.
        // It is written again, and the action is checked only after that.
        GameStateHandler.GameState = GameStateHandler.State.InLoop;
        Assert.Same(joystick, s.CurrentAction);

        root.Destroy();
        _host.Step();
        // Counts all listeners of the event, so nothing on the destroyed character may stay
        // subscribed. The step before it lets the destruction run through.
        Assert.Equal(0, GameStateHandler.OnGameStateChange.Count);
    }
}
