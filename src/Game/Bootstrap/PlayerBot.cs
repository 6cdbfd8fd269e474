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
/// player carries enough pieces to pass it.
/// </summary>
public sealed class PlayerBot
{
    /// <summary>Frames between two choices of goal; pieces don't move much in between.</summary>
    public int RethinkFrames { get; set; } = 6;

    readonly List<CollectibleBehaviour> _pieces = new();
    readonly List<PassableBase> _passables = new();
    PlayerJoystickMovement? _player;
    CharacterCollectBehaviour? _collector;
    CharacterPassBehaviourBase? _passer;
    Joystick? _joystick;
    int _framesToThink;
    Vec3 _goal;
    bool _hasGoal, _holding;
    Vec2 _base;

    /// <summary>The goal the bot steers to now (for tests and the debug view).</summary>
    public Vec3? Goal => _hasGoal ? _goal : null;

    /// <summary>Pointer input for this frame; false while there is no player to drive.</summary>
    public bool TryDrive(World world, out InputFrame frame)
    {
        frame = InputFrame.None;
        if (!Bind(world)) { _holding = false; return false; }
        // While something else moves the player (a rail ride, the podium hop, the end of the
        // race) there is nothing to steer: let go, as a person would.
        if (_player is not Korvo.Core.IActivatiableBase { IsActive: true }) { _holding = false; return true; }

        if (--_framesToThink <= 0)
        {
            _framesToThink = RethinkFrames;
            _hasGoal = ChooseGoal(world, out _goal);
        }
        if (!_hasGoal) { _holding = false; return true; }

        Vec3 d = _goal - _player!.Transform.Position;
        var flat = new Vec2(d.X, d.Z);
        if (flat.SqrLength < 0.01f) { _holding = false; return true; }

        if (!_holding)
        {
            // Press first, drag from the next frame on: the base appears where the press lands.
            // Low on the joystick's area, where a thumb would go, so the stick doesn't hide the runner.
            var area = _joystick!.HitRect;
            _base = new Vec2(area.Center.X, area.Y + area.Height * 0.8f);
            _holding = true;
            frame = InputFrame.PointerAt(_base.X, _base.Y, true);
            return true;
        }
        Vec2 dir = flat.Normalized;
        float reach = _joystick!.RadiusPixels * 0.95f;
        // Screen y grows downward while the joystick's vertical axis (world +z) grows upward.
        frame = InputFrame.PointerAt(_base.X + dir.X * reach, _base.Y - dir.Y * reach, true);
        return true;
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
        return _collector != null;
    }

    bool ChooseGoal(World world, out Vec3 goal)
    {
        goal = default;
        int stage = _passer?.stageIndex ?? _collector!.stageIndex;
        int carried = _collector!._collectibles.Count;
        Vec3 me = _player!.Transform.Position;

        _passables.Clear();
        world.FindAll(_passables);
        PassableBase? next = null;
        foreach (var p in _passables)
            if (p.StageIndex == stage + 1 && (next == null || p.Transform.Position.Z < next.Transform.Position.Z)) next = p;

        float gateZ = next?.Transform.Position.Z ?? float.PositiveInfinity;
        if (next != null && carried >= next.HeelCountNeeded)
        {
            // Walk straight through the middle of the obstacle and a little beyond it.
            var c = ObstacleCentre(next);
            goal = new Vec3(c.X, me.Y, c.Z + 2f);
            return true;
        }

        _pieces.Clear();
        world.FindAll(_pieces);
        float best = float.PositiveInfinity;
        var colour = _collector.AtlasMap;
        foreach (var piece in _pieces)
        {
            if (!piece.TryCollect(colour, stage)) continue;
            Vec3 p = piece.Transform.Position;
            // Pieces behind the next obstacle can't be reached yet; ones far behind aren't worth it.
            if (p.Z > gateZ - 0.3f || p.Z < me.Z - 6f) continue;
            float dist = (new Vec2(p.X - me.X, p.Z - me.Z)).SqrLength;
            if (dist < best) { best = dist; goal = new Vec3(p.X, me.Y, p.Z); }
        }
        if (best < float.PositiveInfinity) return true;

        if (next != null)
        {
            // Nothing left to pick up: try the obstacle anyway.
            var c = ObstacleCentre(next);
            goal = new Vec3(c.X, me.Y, c.Z + 2f);
            return true;
        }
        goal = me + new Vec3(0, 0, 5f);
        return true;
    }

    static Vec3 ObstacleCentre(PassableBase p)
    {
        var col = p.GetComponent<Collider>();
        return col != null ? col.Bounds.Center : p.Transform.Position;
    }
}
