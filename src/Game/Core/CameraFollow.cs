using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectors;
using Korvo.GameStates;
using Korvo.Navigation.Utility;

namespace Korvo.Core;

/// <summary>
/// Moves the camera rig: follows the player with per-frame smoothing, backing away as the heel
/// stack grows; once the finish places the characters it glides above the highest podium spot.
/// The view direction comes from the camera's placement under the rig, never from here.
/// </summary>
public class CameraFollow : Component
{
    const string FindPlayerCall = nameof(FindPlayer);
    const string EndGameTrigger = "EndGame";
    const float SearchPeriod = 0.2f;
    const float EndFramingLerp = 0.18f;
    static readonly Vec3 s_aboveTrophy = new(0f, 2f, 0f);
    static readonly WaitSeconds s_particlesDelay = new(1f);

    Transform? toFollow;
    Animator? _animator;
    // Scene data: the follow blend factor, and the rig's position after the previous late frame.
    internal TransformInterpolator _transformInterpolater = new();
    // Kept for scene data; no step reads it.
    float sensivity = 0f;
    /// <summary>How far the rig backs away per carried heel piece, in world units.</summary>
    internal float cameraDistanceSensivity = 0f;
    PlayerCollectBehaviour? _playerCollectBehavior;
    Vec3 _CameraAngle;
    /// <summary>The win particles, inactive until shown.</summary>
    internal Entity? _particles = null;
    bool _isGameEnd;

    // Sized here: it is first filled in the race's last frame.
    readonly List<TrophyLocation> _trophies = new(8);

    /// <summary>The followed transform, or null while the player is not found.</summary>
    public Transform? ToFollow => toFollow;

    /// <summary>Direction along which the rig backs away.</summary>
    public Vec3 CameraAngle => _CameraAngle;

    public bool IsGameEnd => _isGameEnd;

    public float Sensivity => sensivity;

    DelayedCall? _showParticles;

    protected override void OnCreated()
    {
        WinLoseHandler.LevelCompleted.Subscribe(ActivateParticles);
        _showParticles = new DelayedCall(s_particlesDelay, ShowParticles);
    }

    protected override void OnDestroyed() => WinLoseHandler.LevelCompleted.Unsubscribe(ActivateParticles);

    protected override void OnStarted()
    {
        InvokeRepeating(FindPlayerCall, SearchPeriod, SearchPeriod);
        _animator = GetComponentInChildren<Animator>();
    }

    /// <summary>Looks for the player; the repeating search stops once it is found.</summary>
    public void FindPlayer()
    {
        var player = World.FindFirst<PlayerJoystickMovement>();
        toFollow = player?.Transform;
        if (player == null) return;
        _playerCollectBehavior = player.GetComponent<PlayerCollectBehaviour>();
        SetCameraAngleVector();
        CancelInvoke(FindPlayerCall);
    }

    /// <summary>How many heel pieces the player carries; 0 without a collector.</summary>
    public int GetHeelCount() => _playerCollectBehavior == null ? 0 : _playerCollectBehavior._collectibles.Count;

    /// <summary>Backs away along the main camera's direction from the world origin, in the y-z plane.</summary>
    public void SetCameraAngleVector()
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        Vec3 n = cam.Transform.Position.Normalized;
        // The sideways part is dropped without normalising again.
        _CameraAngle = new Vec3(0f, n.Y, n.Z);
    }

    public void ChangeToFollow(Transform t)
    {
        toFollow = t;
        _transformInterpolater.vectorLerpCoefficient = 0.1f;
    }

    /// <summary>Starts the end framing above the podium; the finish calls it for each character it places.</summary>
    public void GameEndAnimate()
    {
        _isGameEnd = true;
        _animator?.SetTrigger(EndGameTrigger);
    }

    /// <summary>On a won level: win haptics now and the win particles a second later.</summary>
    public void ActivateParticles(bool isSuccessful)
    {
        if (!isSuccessful) return;
        // One win per level; a second one while the first waits gets its own wait.
        RunRoutine(_showParticles is { IsRunning: false } ? _showParticles : new DelayedCall(s_particlesDelay, ShowParticles));
        World.Services.Get<IHaptics>()?.Success();
    }

    // The end of ShowParticlesLater's wait.
    void ShowParticles() => _particles?.SetActive(true);

    // Late frame: every character has moved in this frame's frame phase.
    protected override void OnLateFrame()
    {
        if (toFollow == null || !toFollow.Entity.IsAlive) return;

        Vec3 target;
        float t;
        if (!_isGameEnd)
        {
            target = toFollow.Position + _CameraAngle * (cameraDistanceSensivity * GetHeelCount());
            t = Mathf.Clamp01(_transformInterpolater.vectorLerpCoefficient);
        }
        else
        {
            var trophy = HighestTrophy();
            if (trophy == null) return;
            target = trophy.Transform.Position + s_aboveTrophy;
            t = EndFramingLerp;
        }

        Vec3 old = _transformInterpolater.oldVector;
        Transform.Position = old + (target - old) * t;
        _transformInterpolater.oldVector = Transform.Position;
    }

    // Searched anew every late frame: the podium spots may move with the arena. Of spots at equal
    // height the first found wins.
    TrophyLocation? HighestTrophy()
    {
        _trophies.Clear();
        World.FindAll(_trophies);
        TrophyLocation? best = null;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < _trophies.Count; i++)
        {
            float y = _trophies[i].Transform.Position.Y;
            if (best == null || y > bestY)
            {
                best = _trophies[i];
                bestY = y;
            }
        }
        _trophies.Clear();
        return best;
    }
}
