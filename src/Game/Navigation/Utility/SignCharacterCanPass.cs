using Engine;
using Korvo.Actions.Movement;
using Korvo.Collectors;
using Korvo.Passables;

namespace Korvo.Navigation.Utility;

/// <summary>
/// On a walled gate: while the player carries enough to pass it and it is the next obstacle ahead,
/// the wall pulses between the player's colour and its own.
/// </summary>
public class SignCharacterCanPass : Component
{
    const string WallName = "Wall";
    const float BlendSeconds = 1.8f;

    PassableBase? _passableBase;
    MeshRenderer? _wallRenderer;
    PlayerCollectBehaviour? _collectBehaviour;
    Rgba _playerColor;
    Rgba _wallColor;
    float timeLeft;
    Rgba targetColor;
    bool _wallChanged;
    bool _ready;

    /// <summary>The wall's own material (a copy for this wall alone), or null while the sign is inert.</summary>
    public Material? WallMaterial => _ready ? _wallRenderer!.Material : null;

    protected override void OnCreated()
    {
        _passableBase = GetComponent<PassableBase>();
        var wall = GetActiveWall() ?? throw new NullReferenceException("ActiveWallProblem");
        _wallRenderer = wall.Entity.GetComponent<MeshRenderer>() ?? throw new NullReferenceException("ActiveWallProblem");
        _collectBehaviour = FindPlayerCollector();
        // The copy keeps other walls that share the material asset out of the pulse.
        _wallColor = _wallRenderer.Material.Color;
    }

    protected override void OnStarted()
    {
        if (_wallRenderer == null) return;
        // The arena, and so this sign, is made before the player in a level scene; by the started
        // phases every object of the scene is live.
        _collectBehaviour ??= FindPlayerCollector();
        if (_collectBehaviour == null || _passableBase == null) return;
        var atlas = _collectBehaviour.AtlasMap;
        if (atlas != null) _playerColor = atlas.atlasColor;
        _ready = true;
    }

    PlayerCollectBehaviour? FindPlayerCollector()
        => World.FindFirst<PlayerJoystickMovement>()?.GetComponent<PlayerCollectBehaviour>();

    protected override void OnFrame()
    {
        if (!_ready) return;
        var player = _collectBehaviour!;
        var passable = _passableBase!;
        if (!player.IsAlive) return;
        if (player._collectibles.Count < passable.HeelCountNeeded || passable.StageIndex != player.stageIndex + 1) return;

        float dt = World.Time.DeltaTime;
        if (timeLeft <= dt)
        {
            if (_wallChanged)
            {
                targetColor = new Rgba(_wallColor.R, _wallColor.G, _wallColor.B, 0.8f);
                _wallChanged = false;
            }
            else
            {
                targetColor = new Rgba(_playerColor.R, _playerColor.G, _playerColor.B, 0.6f);
                _wallChanged = true;
            }
            timeLeft = BlendSeconds;
            return;
        }

        var material = _wallRenderer!.Material;
        material.Color = Rgba.Lerp(material.Color, targetColor, dt / timeLeft);
        timeLeft -= dt;
    }

    Transform? GetActiveWall()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Entity.ActiveSelf && child.Entity.Name == WallName) return child;
        }
        return null;
    }
}
