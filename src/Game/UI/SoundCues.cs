using Engine;
using Korvo.CharacterInteractions;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Passables;
using Korvo.Passables.Character;
using Korvo.Passables.Entities;

namespace Korvo.UI;

/// <summary>The sounds the game asks for.</summary>
public enum SoundKind
{
    /// <summary>The player picked up a piece; the pitch rises with the stack.</summary>
    Pickup,
    /// <summary>The player passed a gate.</summary>
    GatePass,
    /// <summary>A passed obstacle took pieces off the player's stack.</summary>
    Toll,
    /// <summary>A bump between two characters (the player's own, or one nearby).</summary>
    Bump,
    /// <summary>The player ran off the edge.</summary>
    Fall,
    /// <summary>The player started sliding down rails.</summary>
    RailSlide,
    /// <summary>The level is won.</summary>
    Win,
    /// <summary>The level is lost.</summary>
    Lose,
}

/// <summary>One sound to play now.</summary>
/// <param name="Kind">Which sound.</param>
/// <param name="Pitch">Playback pitch, 1 for the sound as made.</param>
/// <param name="Volume">Loudness 0..1.</param>
public readonly record struct SoundCue(SoundKind Kind, float Pitch, float Volume);

/// <summary>
/// Turns the moments of the race into a stream of sound cues: the player's pick-ups, passes and
/// tolls (seen from its carried count and stage after every late frame), bumps and falls (from
/// the characters' events) and the outcome. The host plays and clears the stream; without a host
/// reading it, only the latest <see cref="MaxPending"/> cues are kept.
/// </summary>
public sealed class SoundCues : Component
{
    /// <summary>Cues kept while nobody reads them.</summary>
    public const int MaxPending = 32;
    /// <summary>Pick-ups in one frame beyond this make no further pops (a grey pile swept up at once).</summary>
    public const int MaxPopsPerFrame = 3;
    /// <summary>Bumps further than this from the player are not heard, in world units.</summary>
    public float HearingDistance = 12f;

    readonly List<SoundCue> _pending = new(MaxPending + 1);
    readonly List<PassableBase> _passables = new();
    readonly List<CharacterCollectBehaviour> _collectors = new();
    Action<bool>? _onOutcome;
    CharacterCollectBehaviour? _player;
    CharacterPassBehaviourBase? _playerPass;
    int _lastCount, _lastStage;
    bool _found;

    /// <summary>Cues raised since the host last cleared them, oldest first.</summary>
    public IReadOnlyList<SoundCue> Pending => _pending;

    /// <summary>Forgets the cues read so far.</summary>
    public void Clear() => _pending.Clear();

    /// <summary>The pop's pitch for the piece that made the stack <paramref name="stackCount"/> high: one step up per piece, levelling off an octave up.</summary>
    public static float PickupPitch(int stackCount) => 1f + 0.04f * Math.Clamp(stackCount - 1, 0, 25);

    protected override void OnEnabled()
    {
        _onOutcome ??= OnOutcome;
        WinLoseHandler.LevelCompleted.Subscribe(_onOutcome);
    }

    protected override void OnDisabled()
    {
        if (_onOutcome != null) WinLoseHandler.LevelCompleted.Unsubscribe(_onOutcome);
    }

    void OnOutcome(bool won) => Add(won ? SoundKind.Win : SoundKind.Lose, 1f, 1f);

    void Add(SoundKind kind, float pitch, float volume)
    {
        if (_pending.Count >= MaxPending) _pending.RemoveAt(0);
        _pending.Add(new SoundCue(kind, pitch, volume));
    }

    protected override void OnLateFrame()
    {
        if (!_found) Find();
        if (_player == null || !_player.IsAlive) return;

        int count = _player._collectibles.Count;
        int stage = _playerPass?.stageIndex ?? _player.stageIndex;
        if (stage > _lastStage)
        {
            var passed = PassableInto(stage);
            if (passed is Rails) Add(SoundKind.RailSlide, 1f, 1f);
            else if (passed is not EndHelper) Add(SoundKind.GatePass, 1f, 1f);
            int taken = _lastCount - count;
            if (taken > 0) Add(SoundKind.Toll, 1f, MathF.Min(1f, 0.55f + 0.03f * taken));
        }
        else if (count > _lastCount)
        {
            int pops = Math.Min(count - _lastCount, MaxPopsPerFrame);
            for (int i = 0; i < pops; i++) Add(SoundKind.Pickup, PickupPitch(count - pops + 1 + i), 0.8f);
        }
        _lastCount = count;
        _lastStage = stage;
    }

    PassableBase? PassableInto(int stage)
    {
        for (int i = 0; i < _passables.Count; i++)
            if (_passables[i].StageIndex == stage) return _passables[i];
        return null;
    }

    // The characters are all made while the scene loads; looked up once, on the first late frame.
    void Find()
    {
        _found = true;
        World.FindAll(_passables);
        World.FindAll(_collectors);
        for (int i = 0; i < _collectors.Count; i++)
        {
            var c = _collectors[i];
            bool isPlayer = c is PlayerCollectBehaviour;
            if (isPlayer)
            {
                _player = c;
                _playerPass = c.GetComponent<CharacterPassBehaviourBase>();
                _lastCount = c._collectibles.Count;
                _lastStage = _playerPass?.stageIndex ?? c.stageIndex;
                var fall = c.GetComponentInChildren<CharacterFallFromEdge>(true);
                fall?.OnFallMovement.Subscribe(_ => Add(SoundKind.Fall, 1f, 1f));
            }
            var hittable = c.GetComponentInChildren<Hittable>(true);
            var who = c.Transform;
            hittable?.OnHit.Subscribe(_ => OnBump(who, isPlayer));
        }
    }

    void OnBump(Transform who, bool isPlayer)
    {
        if (isPlayer) { Add(SoundKind.Bump, 1f, 1f); return; }
        if (_player == null || !_player.IsAlive) return;
        float d = (who.Position - _player.Transform.Position).Length;
        if (d > HearingDistance) return;
        // The player's own bump of an opponent is loud; one across the stage is quieter.
        Add(SoundKind.Bump, 1.1f, MathF.Max(0.25f, 1f - d / HearingDistance));
    }
}
