using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A button: a press inside its rectangle (when no control above it takes the press) raises
/// <see cref="OnTap"/> and calls <see cref="Target"/>'s parameterless method <see cref="Method"/>.
/// It fires on the press, not the release, so the game answers at once.
/// </summary>
public sealed class TapControl : Component, IPointerTarget
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Raised on each tap, before the bound method is called.</summary>
    public readonly Signal OnTap = new();
    /// <summary>Component whose parameterless method <see cref="Method"/> a tap calls (bound in content).</summary>
    public Component? Target;
    /// <summary>Name of the parameterless method of <see cref="Target"/> a tap calls; empty for none.</summary>
    public string Method = "";

    /// <summary>Taps taken so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>The area that takes presses: the entity's rectangle on screen.</summary>
    public ScreenRect HitRect => UILayout.RectOf(Entity);

    /// <summary>Taps in step 4 when this frame's press lands on this control and no control above it.</summary>
    protected internal override void OnFrame()
    {
        if (World.Input.PointerPressed && PointerRouting.PressOwner(World) == this) Tap();
    }

    /// <summary>Acts as if the control were tapped: raises <see cref="OnTap"/>, then calls the bound method.</summary>
    public void Tap()
    {
        TapCount++;
        OnTap.Raise();
        if (Method.Length == 0) return;
        if (Target == null || !Target.IsAlive)
        {
            World.Log.Error($"TapControl '{Entity.Path}': no target component to call '{Method}' on.");
            return;
        }
        var method = Find(Target.GetType(), Method);
        if (method == null)
        {
            World.Log.Error($"TapControl '{Entity.Path}': {Target.GetType().Name} has no parameterless method '{Method}'.");
            return;
        }
        try { method.Invoke(Target, BindingFlags.DoNotWrapExceptions, null, null, null); }
        catch (Exception e) { World.Log.Exception(Target, e); }
    }

    /// <summary>A parameterless instance method by name on the type or its bases, public or not; looked up once per type and name.</summary>
    internal static MethodInfo? Find(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, flags, binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m != null) return m;
        }
        return null;
    });
}
