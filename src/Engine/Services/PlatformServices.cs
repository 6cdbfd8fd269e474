namespace Engine;

/// <summary>Analytics in place of a platform SDK: initialise and progression events.</summary>
public interface IAnalytics
{
    void Initialize();
    /// <summary>A progression event with status Start and the given name.</summary>
    void ProgressionStart(string name);
}

/// <summary>Social-network SDK stand-in.</summary>
public interface ISocial
{
    bool IsInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs once it has completed.</summary>
    void Initialize(Action onComplete);
    void ActivateApp();
}

public enum HapticKind { LightImpact, Success }

/// <summary>Phone vibration stand-in: the desktop host shows each as a brief screen shake.</summary>
public interface IHaptics
{
    void LightImpact();
    void Success();
}

/// <summary>Haptics that only remember what was asked, in order; the host and tests read the record.</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<HapticKind> _record = new();
    public IReadOnlyList<HapticKind> Record => _record;
    /// <summary>Raised on every feedback (the desktop host starts its screen shake).</summary>
    public event Action<HapticKind>? Played;

    public void LightImpact() { _record.Add(HapticKind.LightImpact); Played?.Invoke(HapticKind.LightImpact); }
    public void Success() { _record.Add(HapticKind.Success); Played?.Invoke(HapticKind.Success); }
    public void Clear() => _record.Clear();
}
