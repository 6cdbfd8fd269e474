using System.Globalization;
using Engine;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Save;

namespace Korvo.UI;

/// <summary>One runner as the race HUD shows it.</summary>
/// <param name="Colour">The runner's colour (its dot on the progress bar).</param>
/// <param name="Progress">How far along the course it is, 0 at the start line, 1 at the finish.</param>
/// <param name="Place">1 for the runner furthest along.</param>
/// <param name="IsPlayer">The player's own runner.</param>
public readonly record struct HudRunner(Rgba Colour, float Progress, int Place, bool IsPlayer);

/// <summary>
/// What the race HUD tells the player, worked out every late frame (after everyone has moved):
/// the level number, the player's heel count, the player's live place by distance along the
/// course, every runner's progress, and whether the "you" marker over the player still shows.
/// The host only draws it.
/// </summary>
public sealed class RaceHud : Component
{
    /// <summary>Seconds into the race the "you" marker stays up (it also shows on the start screen).</summary>
    public float YouMarkerSeconds = 3f;
    /// <summary>Seconds over which the marker fades out at the end of that time.</summary>
    public float YouMarkerFade = 0.6f;

    static readonly string[] s_placeTexts = { "1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th" };

    readonly List<CharacterCollectBehaviour> _collectors = new();
    readonly List<HudRunner> _runners = new();
    float[] _z = new float[4];
    int[] _places = new int[4];
    EndHelper? _finish;
    UIStart? _start;
    CharacterCollectBehaviour? _player;
    float _startZ, _finishZ = 1f;
    float _raceStartTime = -1f;
    float _heelsChanged = float.NegativeInfinity, _placeChanged = float.NegativeInfinity;
    int _lastPlace;
    bool _found;

    /// <summary>The level number on screen (1 for the first level), fixed when the level starts.</summary>
    public int LevelNumber { get; private set; }
    /// <summary>"LEVEL " and the level number.</summary>
    public string LevelText { get; private set; } = "";
    /// <summary>True while the race runs: not on the start screen, not once it has ended.</summary>
    public bool Visible { get; private set; }
    /// <summary>Heels the player carries.</summary>
    public int PlayerHeels { get; private set; }
    /// <summary>1 just after the heel count changed, falling to 0 over <see cref="PulseSeconds"/>: the count pops.</summary>
    public float HeelPulse { get; private set; }
    /// <summary>1 just after the player's place changed, falling to 0 over <see cref="PulseSeconds"/>.</summary>
    public float PlacePulse { get; private set; }
    /// <summary>How long a change of count or place pops.</summary>
    public float PulseSeconds = 0.3f;
    /// <summary>The player's place, 1 for first; 0 without a player.</summary>
    public int PlayerPlace { get; private set; }
    /// <summary>The player's place as shown ("1st", "2nd", ...); empty without a player.</summary>
    public string PlayerPlaceText => PlayerPlace >= 1 && PlayerPlace <= s_placeTexts.Length ? s_placeTexts[PlayerPlace - 1] : "";
    /// <summary>Every runner still in the race, in scene order.</summary>
    public IReadOnlyList<HudRunner> Runners => _runners;
    /// <summary>The player's runner's progress along the course (0..1).</summary>
    public float PlayerProgress { get; private set; }

    /// <summary>Whether the "you" marker shows over the player's runner.</summary>
    public bool ShowYouMarker => YouMarkerAlpha > 0f;
    /// <summary>The marker's opacity: 1 on the start screen and early in the race, fading to 0.</summary>
    public float YouMarkerAlpha { get; private set; }
    /// <summary>Where the marker points: just over the player's head, in the world.</summary>
    public Vec3 YouMarkerTarget { get; private set; }
    /// <summary>The player's colour; white before the level's colours are drawn.</summary>
    public Rgba PlayerColour { get; private set; } = Rgba.White;

    /// <summary>Progress along the course for a position z, clamped to 0..1.</summary>
    public static float ProgressOf(float z, float startZ, float finishZ)
    {
        float length = finishZ - startZ;
        if (length <= 1e-4f) return z >= finishZ ? 1f : 0f;
        return Mathf.Clamp01((z - startZ) / length);
    }

    /// <summary>
    /// Places by distance along the course (+z), 1 for the furthest. Runners level with each
    /// other are placed in list order, the way the finish ranks them.
    /// </summary>
    public static void RankPlaces(ReadOnlySpan<float> z, Span<int> places)
    {
        for (int i = 0; i < z.Length; i++)
        {
            int ahead = 0;
            for (int j = 0; j < z.Length; j++)
                if (z[j] > z[i] || (z[j] == z[i] && j < i)) ahead++;
            places[i] = ahead + 1;
        }
    }

    protected override void OnStarted()
    {
        // The last level's number doesn't wrap round to a negative one.
        LevelNumber = SaveSystem.NextLevel(SaveSystem.Level);
        LevelText = "LEVEL " + ((long)SaveSystem.Level + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnLateFrame()
    {
        if (!_found) Find();
        var state = UIStart.ShownState(_start);
        bool ended = _finish != null && _finish.RaceEnded;
        Visible = state == GameStateHandler.State.InLoop && !ended;
        if (state == GameStateHandler.State.InLoop && _raceStartTime < 0f) _raceStartTime = World.Time.Time;

        _runners.Clear();
        int n = 0;
        for (int i = 0; i < _collectors.Count; i++)
        {
            var c = _collectors[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (n == _z.Length) { Array.Resize(ref _z, n * 2); Array.Resize(ref _places, n * 2); }
            _z[n++] = c.Transform.Position.Z;
        }
        RankPlaces(_z.AsSpan(0, n), _places.AsSpan(0, n));

        PlayerPlace = 0;
        int k = 0;
        for (int i = 0; i < _collectors.Count; i++)
        {
            var c = _collectors[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            bool isPlayer = c == _player;
            float progress = ProgressOf(_z[k], _startZ, _finishZ);
            var colour = c.AtlasMap?.atlasColor ?? Rgba.White;
            _runners.Add(new HudRunner(colour, progress, _places[k], isPlayer));
            if (isPlayer)
            {
                PlayerPlace = _places[k];
                PlayerProgress = progress;
                PlayerColour = colour;
            }
            k++;
        }

        bool playerHere = _player != null && _player.IsAlive && _player.IsActiveAndEnabled;
        int heels = playerHere ? _player!._collectibles.Count : 0;
        float now = World.Time.Time;
        if (heels != PlayerHeels) _heelsChanged = now;
        if (PlayerPlace != _lastPlace) _placeChanged = now;
        _lastPlace = PlayerPlace;
        PlayerHeels = heels;
        HeelPulse = Pulse(now - _heelsChanged);
        PlacePulse = Pulse(now - _placeChanged);
        YouMarkerAlpha = playerHere ? MarkerAlpha(state) : 0f;
        if (playerHere) YouMarkerTarget = HeadOf(_player!);
    }

    float Pulse(float since) => PulseSeconds <= 0f || since >= PulseSeconds ? 0f : 1f - since / PulseSeconds;

    float MarkerAlpha(GameStateHandler.State state)
    {
        if (state == GameStateHandler.State.WaitsForStart) return 1f;
        if (state != GameStateHandler.State.InLoop || _raceStartTime < 0f) return 0f;
        float left = YouMarkerSeconds - (World.Time.Time - _raceStartTime);
        if (left <= 0f) return 0f;
        return YouMarkerFade <= 0f ? 1f : Mathf.Clamp01(left / YouMarkerFade);
    }

    static Vec3 HeadOf(CharacterCollectBehaviour c)
    {
        var controller = c.GetComponent<CharacterController>();
        var p = c.Transform.Position;
        float top = controller != null ? controller.Bounds.Max.Y : p.Y + 2f;
        return new Vec3(p.X, top + 0.35f, p.Z);
    }

    // The characters are all made while the scene loads; looked up once, on the first late frame,
    // when every created and started phase of the scene has run.
    void Find()
    {
        _found = true;
        _collectors.Clear();
        World.FindAll(_collectors);
        _player = null;
        for (int i = 0; i < _collectors.Count; i++)
            if (_collectors[i] is PlayerCollectBehaviour) _player = _collectors[i];
        _finish = World.FindFirst<EndHelper>();
        _start = World.FindFirst<UIStart>();

        _startZ = float.MaxValue;
        for (int i = 0; i < _collectors.Count; i++) _startZ = MathF.Min(_startZ, _collectors[i].Transform.Position.Z);
        if (_collectors.Count == 0) _startZ = 0f;
        _finishZ = _finish != null ? FinishLineZ(_finish) : _startZ + 1f;
    }

    static float FinishLineZ(EndHelper finish)
    {
        var box = finish.GetComponent<Collider>();
        return box != null ? box.Bounds.Min.Z : finish.Transform.Position.Z;
    }
}
