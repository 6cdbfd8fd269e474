namespace Engine;

/// <summary>Analytics in place of a platform SDK: initialise and progression events.</summary>
public interface IAnalytics
{
    /// <summary>Starts the service; called once at boot.</summary>
    void Initialize();
    /// <summary>A progression event with status Start and the given name.</summary>
    void ProgressionStart(string name);
}

/// <summary>Social-network SDK stand-in.</summary>
public interface ISocial
{
    /// <summary>True once initialisation has completed.</summary>
    bool IsInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="onComplete"/> runs once it has completed.</summary>
    void Initialize(Action onComplete);
    /// <summary>Tells the network the app has been opened.</summary>
    void ActivateApp();
}

/// <summary>Kinds of phone vibration.</summary>
public enum HapticKind
{
    /// <summary>A short, light tap.</summary>
    LightImpact,
    /// <summary>The longer pattern that marks a success.</summary>
    Success,
}

/// <summary>Phone vibration stand-in: the desktop host shows each as a brief screen shake.</summary>
public interface IHaptics
{
    /// <summary>A short, light tap.</summary>
    void LightImpact();
    /// <summary>The longer pattern that marks a success.</summary>
    void Success();
}

/// <summary>Haptics that only remember what was asked, in order; the host and tests read the record.</summary>
public sealed class RecordingHaptics : IHaptics
{
    /// <summary>The most feedbacks kept; the older half goes when the record is full.</summary>
    public const int Capacity = 1024;

    // Never grows: a window session plays race after race, and a list growing mid-race allocates.
    readonly List<HapticKind> _record = new(Capacity);
    /// <summary>The feedbacks asked for, oldest first: the latest <see cref="Capacity"/> at most.</summary>
    public IReadOnlyList<HapticKind> Record => _record;
    /// <summary>Raised on every feedback (the desktop host starts its screen shake).</summary>
    public event Action<HapticKind>? Played;

    /// <summary>Records a light tap and raises <see cref="Played"/>.</summary>
    public void LightImpact() => Play(HapticKind.LightImpact);
    /// <summary>Records a success and raises <see cref="Played"/>.</summary>
    public void Success() => Play(HapticKind.Success);

    void Play(HapticKind kind)
    {
        if (_record.Count >= Capacity) _record.RemoveRange(0, Capacity / 2);
        _record.Add(kind);
        Played?.Invoke(kind);
    }
    /// <summary>Forgets the record.</summary>
    public void Clear() => _record.Clear();
}
