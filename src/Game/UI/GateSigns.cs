using System.Globalization;
using Engine;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;

namespace Korvo.UI;

/// <summary>What an obstacle's sign stands for.</summary>
public enum GateSignKind
{
    /// <summary>A gate: its heel requirement.</summary>
    Gate,
    /// <summary>Rails: their heel requirement.</summary>
    Rails,
    /// <summary>The finish line: a banner.</summary>
    Finish,
}

/// <summary>How a sign looks to the player.</summary>
public enum GateSignState
{
    /// <summary>The player carries fewer heels than the obstacle asks.</summary>
    Short,
    /// <summary>The player carries enough: the sign turns to the player's colour with a tick.</summary>
    Enough,
    /// <summary>The player is already past it.</summary>
    Passed,
}

/// <summary>One obstacle's sign.</summary>
/// <param name="Anchor">World point the sign's middle is drawn at: the middle of the obstacle's wall, or above the finish line.</param>
/// <param name="Kind">Gate, rails or finish.</param>
/// <param name="Needed">The heel requirement.</param>
/// <param name="Text">What the sign reads: the requirement, or "FINISH".</param>
/// <param name="State">Short, enough or passed, for the player.</param>
public readonly record struct GateSign(Vec3 Anchor, GateSignKind Kind, int Needed, string Text, GateSignState State);

/// <summary>
/// The signs on the level's obstacles: every gate and rails shows its heel requirement and
/// whether the player carries enough; the finish shows a banner. Worked out every late frame from
/// the player's carried count and stage; the host draws them while the race runs.
/// </summary>
public sealed class GateSigns : Component
{
    /// <summary>Height of the finish banner's middle above the finish line's top, in world units.</summary>
    public float BannerHeight = 0.6f;

    /// <summary>How far before a wall the player must be for its sign to step aside, in world units.</summary>
    public float AvoidDistance = 8f;
    /// <summary>How far to the side of the player a sign steps so it doesn't cover the player's stack.</summary>
    public float SideStep = 2.6f;

    /// <summary>The finish banner's text.</summary>
    public const string FinishText = "FINISH";

    readonly List<PassableBase> _passables = new();
    readonly List<GateSign> _signs = new();
    string[] _texts = Array.Empty<string>();
    float[] _sideOffsets = Array.Empty<float>();
    CharacterCollectBehaviour? _player;
    CharacterPassBehaviourBase? _playerPass;
    EndHelper? _finish;
    UIStart? _start;
    bool _found;

    /// <summary>One sign per obstacle, in scene order.</summary>
    public IReadOnlyList<GateSign> Signs => _signs;
    /// <summary>True while the race runs (signs are not drawn over the start and end screens).</summary>
    public bool Visible { get; private set; }
    /// <summary>The player's colour, the colour of a sign the player may pass.</summary>
    public Rgba PlayerColour { get; private set; } = Rgba.White;

    /// <summary>The sign's state for a carried count against a requirement, with the stages of the player and of the obstacle (the stage passing it leads to).</summary>
    public static GateSignState StateFor(int carried, int needed, int playerStage, int obstacleStage)
    {
        if (playerStage >= obstacleStage) return GateSignState.Passed;
        return carried >= needed ? GateSignState.Enough : GateSignState.Short;
    }

    /// <summary>The kind of sign an obstacle gets.</summary>
    public static GateSignKind KindOf(PassableBase passable) => passable switch
    {
        EndHelper => GateSignKind.Finish,
        Rails => GateSignKind.Rails,
        _ => GateSignKind.Gate,
    };

    protected override void OnLateFrame()
    {
        if (!_found) Find();
        Visible = UIStart.ShownState(_start) == GameStateHandler.State.InLoop && !(_finish?.RaceEnded ?? false);

        bool playerHere = _player != null && _player.IsAlive;
        int carried = playerHere ? _player!._collectibles.Count : 0;
        int stage = _playerPass?.stageIndex ?? _player?.stageIndex ?? 0;
        if (playerHere && _player!.AtlasMap is { } atlas) PlayerColour = atlas.atlasColor;

        Vec3 playerAt = playerHere ? _player!.Transform.Position : default;
        // Eased so a sign glides aside instead of jumping; frame-rate independent enough at a fixed step.
        float ease = Mathf.Clamp01(World.Time.DeltaTime * 8f);
        _signs.Clear();
        for (int i = 0; i < _passables.Count; i++)
        {
            var p = _passables[i];
            if (!p.IsAlive || !p.IsActiveAndEnabled) continue;
            var kind = KindOf(p);
            var state = kind == GateSignKind.Finish
                ? (stage >= p.StageIndex ? GateSignState.Passed : GateSignState.Short)
                : StateFor(carried, p.HeelCountNeeded, stage, p.StageIndex);
            var anchor = AnchorOf(p, kind, out float halfWidth);
            float target = playerHere && kind != GateSignKind.Finish ? SideOffset(anchor, halfWidth, playerAt) : 0f;
            _sideOffsets[i] += (target - _sideOffsets[i]) * ease;
            anchor.X += _sideOffsets[i];
            _signs.Add(new GateSign(anchor, kind, p.HeelCountNeeded, _texts[i], state));
        }
    }

    /// <summary>
    /// How far a sign over a wall centred at <paramref name="anchor"/> moves along x so it doesn't
    /// hang in front of a player standing close before the wall: to the player's roomier side,
    /// staying over the wall.
    /// </summary>
    public float SideOffset(Vec3 anchor, float halfWidth, Vec3 player)
    {
        float ahead = anchor.Z - player.Z;
        if (ahead < -0.5f || ahead > AvoidDistance) return 0f;
        float dx = player.X - anchor.X;
        if (MathF.Abs(dx) >= SideStep) return 0f;
        float room = MathF.Max(0f, halfWidth - 1f);
        float x = dx <= 0f ? dx + SideStep : dx - SideStep;
        return Math.Clamp(x, -room, room);
    }

    Vec3 AnchorOf(PassableBase p, GateSignKind kind, out float halfWidth)
    {
        var box = p.GetComponent<Collider>();
        var pos = p.Transform.Position;
        halfWidth = 0f;
        if (box == null) return pos + new Vec3(0f, 1f, 0f);
        var b = box.Bounds;
        halfWidth = (b.Max.X - b.Min.X) * 0.5f;
        // On the wall's face, where the eye goes when the wall stops the runner; low enough to be
        // clear of the race bar while the wall is still far off. The banner rides on the finish arch.
        float y = kind == GateSignKind.Finish ? b.Max.Y + BannerHeight : b.Center.Y;
        return new Vec3(b.Center.X, y, b.Center.Z);
    }

    // Obstacles and characters are made while the scene loads; looked up once, on the first late
    // frame, when every created and started phase of the scene has run.
    void Find()
    {
        _found = true;
        _passables.Clear();
        World.FindAll(_passables);
        _texts = new string[_passables.Count];
        _sideOffsets = new float[_passables.Count];
        for (int i = 0; i < _passables.Count; i++)
            _texts[i] = _passables[i] is EndHelper ? FinishText : _passables[i].HeelCountNeeded.ToString(CultureInfo.InvariantCulture);
        _finish = World.FindFirst<EndHelper>();
        _start = World.FindFirst<UIStart>();
        _player = World.FindFirst<PlayerCollectBehaviour>();
        _playerPass = _player?.GetComponent<CharacterPassBehaviourBase>();
    }
}
