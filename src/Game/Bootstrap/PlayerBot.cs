using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Korvo.Bootstrap;

/// <summary>
/// Steers the player's character through the on-screen joystick, the way a person would: it
/// holds the pointer down on the joystick's area and drags toward its goal. The goal is the
/// nearest piece the player may pick up in the current stage, or the next obstacle once the
/// player carries (or believes it carries) enough pieces to pass it. Its <see cref="BotSkill"/>
/// says how late it reacts, how straight it steers and whether it sees the whole stage or only
/// the screen. It reads what a player could see: pieces, obstacles and its own stack.
/// </summary>
public sealed class PlayerBot
{
    /// <summary>How far to one side of a piece the bot runs when it misses it.</summary>
    const float MissOffset = 1.1f;
    /// <summary>Seconds between two fresh draws of the steering wobble.</summary>
    const float NoisePeriod = 0.45f;
    /// <summary>Seconds of going for one piece after which the bot gives up on it.</summary>
    const float GiveUpSeconds = 4f;

    readonly BotSkill _skill;
    readonly RandomSource _random;
    readonly List<CollectibleBehaviour> _pieces = new();
    readonly List<PassableBase> _passables = new();
    readonly List<Korvo.Environment.BoundHolders.StageBounds.BoundHolder> _floors = new();
    // Where the other runners stand, as seen on screen; nothing else about them is read.
    readonly List<CharacterCollectBehaviour> _runners = new();
    // Pieces given up on: gone for too long without being picked up (out of reach, on something).
    readonly HashSet<CollectibleBehaviour> _givenUp = new();
    float _targetSince;
    // What the thumb will do, stamped with when the bot decided it; read back after the reaction time.
    readonly List<(float Time, bool Hold, Vec2 Dir)> _intents = new();
    PlayerJoystickMovement? _player;
    CharacterCollectBehaviour? _collector;
    CharacterPassBehaviourBase? _passer;
    Joystick? _joystick;
    int _framesToThink;
    Vec3 _goal;
    bool _hasGoal, _holding, _goalIsObstacle;
    Vec2 _base;
    // The piece gone for and whether this run at it goes wide of it.
    CollectibleBehaviour? _target;
    bool _missing;
    float _missSide;
    // The stage the bot's belief about its stack is for, and how many pieces it adds in its head.
    int _beliefStage = -1;
    int _overcount;
    float _noise, _noiseTarget, _nextNoiseAt;

    public PlayerBot() : this(BotSkill.Expert, 0) { }

    public PlayerBot(BotSkill skill, int seed)
    {
        _skill = skill;
        _random = new RandomSource(seed ^ 0x5bd1e995);
    }

    /// <summary>How this bot plays.</summary>
    public BotSkill Skill => _skill;

    /// <summary>Frames between two choices of goal; pieces don't move much in between.</summary>
    public int RethinkFrames { get; set; } = -1;

    /// <summary>The goal the bot steers to now (for tests and the debug view).</summary>
    public Vec3? Goal => _hasGoal ? _goal : null;

    /// <summary>The piece the bot goes for now, if its goal is a piece.</summary>
    public CollectibleBehaviour? TargetPiece => _hasGoal && !_goalIsObstacle ? _target : null;

    /// <summary>Pointer input for this frame; false while there is no player to drive.</summary>
    public bool TryDrive(World world, out InputFrame frame)
    {
        frame = InputFrame.None;
        if (!Bind(world)) { _holding = false; return false; }
        // While something else moves the player (a rail ride, the podium hop, the end of the
        // race) there is nothing to steer: let go, as a person would.
        if (_player is not Korvo.Core.IActivatiableBase { IsActive: true })
        {
            _intents.Clear();
            _holding = false;
            return true;
        }

        float now = world.Time.Time;
        if (--_framesToThink <= 0)
        {
            _framesToThink = RethinkFrames > 0 ? RethinkFrames : _skill.RethinkFrames;
            _hasGoal = ChooseGoal(world, out _goal);
        }

        bool hold = false;
        Vec2 dir = default;
        if (_hasGoal)
        {
            Vec3 d = _goal - _player!.Transform.Position;
            var flat = new Vec2(d.X, d.Z);
            if (flat.SqrLength >= 0.01f) { hold = true; dir = flat.Normalized; }
        }
        (hold, dir) = Delayed(now, hold, dir);
        if (!hold) { _holding = false; return true; }

        if (!_holding)
        {
            // Press first, drag from the next frame on: the base appears where the press lands.
            // Low and to the right, where a right thumb rests: the whole ring stays on screen,
            // clear of the runner, who runs up the middle with its stack hanging low.
            var area = _joystick!.HitRect;
            float r = _joystick.RadiusPixels * 1.15f;
            _base = new Vec2(MathF.Max(area.Center.X, MathF.Min(area.X + area.Width * 0.75f, area.Right - r)),
                MathF.Max(area.Center.Y, area.Bottom - r));
            _holding = true;
            frame = InputFrame.PointerAt(_base.X, _base.Y, true);
            return true;
        }
        dir = Wobble(now, dir);
        float reach = _joystick!.RadiusPixels * 0.95f;
        // Screen y grows downward while the joystick's vertical axis (world +z) grows upward.
        frame = InputFrame.PointerAt(_base.X + dir.X * reach, _base.Y - dir.Y * reach, true);
        return true;
    }

    /// <summary>What the bot decided <see cref="BotSkill.ReactionSeconds"/> ago; nothing before its first decision is due.</summary>
    (bool Hold, Vec2 Dir) Delayed(float now, bool hold, Vec2 dir)
    {
        if (_skill.ReactionSeconds <= 0f) return (hold, dir);
        _intents.Add((now, hold, dir));
        float due = now - _skill.ReactionSeconds + 1e-4f;
        // The latest decision that is due wins; older ones are done with.
        int latest = -1;
        while (latest + 1 < _intents.Count && _intents[latest + 1].Time <= due) latest++;
        if (latest < 0) return (false, default);
        var head = _intents[latest];
        _intents.RemoveRange(0, latest);
        return (head.Hold, head.Dir);
    }

    /// <summary>Turns the direction by a slowly wandering angle, as an unsteady thumb does.</summary>
    Vec2 Wobble(float now, Vec2 dir)
    {
        if (_skill.SteerNoiseDegrees <= 0f) return dir;
        if (now >= _nextNoiseAt)
        {
            _nextNoiseAt = now + NoisePeriod;
            _noiseTarget = _random.Range(-_skill.SteerNoiseDegrees, _skill.SteerNoiseDegrees);
        }
        _noise += (_noiseTarget - _noise) * 0.1f;
        var (s, c) = MathF.SinCos(_noise * Mathf.Deg2Rad);
        return new Vec2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
    }

    bool Bind(World world)
    {
        if (_player != null && _player.IsActiveAndEnabled && _joystick != null && _joystick.IsActiveAndEnabled) return _collector != null;
        _player = world.FindFirst<PlayerJoystickMovement>();
        _joystick = world.FindFirst<Joystick>();
        if (_player == null || _joystick == null) return false;
        _collector = _player.GetComponent<CharacterCollectBehaviour>();
        _passer = _player.GetComponent<CharacterPassBehaviourBase>();
        _framesToThink = 0;
        _intents.Clear();
        _beliefStage = -1;
        _target = null;
        _givenUp.Clear();
        return _collector != null;
    }

    bool ChooseGoal(World world, out Vec3 goal)
    {
        goal = default;
        _goalIsObstacle = false;
        int stage = _passer?.stageIndex ?? _collector!.stageIndex;
        int carried = _collector!._collectibles.Count;
        Vec3 me = _player!.Transform.Position;
        if (stage != _beliefStage)
        {
            _beliefStage = stage;
            _overcount = _skill.Overcount > 0 ? _random.Range(0, _skill.Overcount + 1) : 0;
        }

        _passables.Clear();
        world.FindAll(_passables);
        PassableBase? next = null;
        foreach (var p in _passables)
            if (p.StageIndex == stage + 1 && (next == null || p.Transform.Position.Z < next.Transform.Position.Z)) next = p;

        float gateZ = next?.Transform.Position.Z ?? float.PositiveInfinity;
        if (next != null)
        {
            var c = ObstacleCentre(next);
            // Up against the obstacle and still not through: the stack was smaller than it looked.
            if (_overcount > 0 && me.Z > c.Z - 1.6f && carried < next.HeelCountNeeded) _overcount = 0;
            if (carried + _overcount >= next.HeelCountNeeded)
            {
                // Walk straight through the middle of the obstacle and a little beyond it.
                goal = new Vec3(c.X, me.Y, c.Z + 2f);
                _goalIsObstacle = true;
                return true;
            }
        }

        var camera = _skill.OnScreenOnly ? world.MainCamera : null;
        if (_skill.EdgeMargin > 0f)
        {
            _floors.Clear();
            world.FindAll(_floors);
        }
        if (_skill.CrowdRadius > 0f)
        {
            _runners.Clear();
            world.FindAll(_runners);
        }
        _pieces.Clear();
        world.FindAll(_pieces);
        float best = float.PositiveInfinity;
        CollectibleBehaviour? chosen = null;
        var colour = _collector.AtlasMap;
        // Pieces far behind aren't worth turning round for while there are others; when there
        // are none and the stack is still short, they are.
        bool shortOfNext = next != null && carried < next.HeelCountNeeded;
        for (int pass = 0; pass < 2 && chosen == null; pass++)
        {
            float behind = pass == 0 ? 6f : (shortOfNext ? float.PositiveInfinity : 6f);
            foreach (var piece in _pieces)
            {
                if (!piece.TryCollect(colour, stage) || _givenUp.Contains(piece)) continue;
                Vec3 p = piece.Transform.Position;
                // Pieces behind the next obstacle can't be reached yet.
                if (p.Z > gateZ - 0.3f || p.Z < me.Z - behind) continue;
                if (camera != null && !ScreenSight.OnScreen(camera, world.Screen, p)) continue;
                if (_skill.EdgeMargin > 0f && NearAnEdge(p)) continue;
                if (_skill.CrowdRadius > 0f && Crowded(p)) continue;
                float dist = (new Vec2(p.X - me.X, p.Z - me.Z)).SqrLength;
                if (dist < best) { best = dist; chosen = piece; }
            }
        }
        if (chosen != null)
        {
            float now = world.Time.Time;
            if (chosen == _target && now - _targetSince > GiveUpSeconds)
            {
                // Still not picked up: something keeps it out of reach. Choose afresh next time.
                _givenUp.Add(chosen);
                _target = null;
                goal = me;
                return false;
            }
            if (chosen != _target)
            {
                _target = chosen;
                _targetSince = now;
                _missing = _skill.MissChance > 0f && _random.Value01() < _skill.MissChance;
                _missSide = _random.Value01() < 0.5f ? -1f : 1f;
            }
            Vec3 p = chosen.Transform.Position;
            // A miss aims beside the piece and a little past it, so the run goes by it.
            goal = _missing ? new Vec3(p.X + _missSide * MissOffset, me.Y, p.Z + 0.5f) : new Vec3(p.X, me.Y, p.Z);
            if (_missing && me.Z > p.Z) _missing = false;
            return true;
        }
        _target = null;

        if (camera != null && next != null && carried < next.HeelCountNeeded)
        {
            // Nothing of its colour in view and not enough to pass: back up to see more of the stage.
            goal = me + new Vec3(0, 0, -4f);
            return true;
        }
        if (next != null)
        {
            // Nothing left to pick up: try the obstacle anyway.
            var c = ObstacleCentre(next);
            goal = new Vec3(c.X, me.Y, c.Z + 2f);
            _goalIsObstacle = true;
            return true;
        }
        goal = me + new Vec3(0, 0, 5f);
        return true;
    }

    /// <summary>Whether another runner stands near a point: going there means a bump.</summary>
    bool Crowded(Vec3 p)
    {
        float r2 = _skill.CrowdRadius * _skill.CrowdRadius;
        foreach (var runner in _runners)
        {
            if (runner == _collector) continue;
            Vec3 q = runner.Transform.Position;
            if (new Vec2(q.X - p.X, q.Z - p.Z).SqrLength < r2) return true;
        }
        return false;
    }

    /// <summary>Whether a point lies within the edge margin of the open side of the floor under it.</summary>
    bool NearAnEdge(Vec3 p)
    {
        foreach (var floor in _floors)
        {
            var box = floor.GetComponent<Collider>();
            if (box == null) continue;
            var b = box.Bounds;
            if (p.Z < b.Min.Z || p.Z > b.Max.Z) continue;
            return MathF.Abs(p.X - b.Center.X) > b.Extents.X - _skill.EdgeMargin;
        }
        return false;
    }

    static Vec3 ObstacleCentre(PassableBase p)
    {
        var col = p.GetComponent<Collider>();
        return col != null ? col.Bounds.Center : p.Transform.Position;
    }
}
