using Engine;

namespace Korvo.UI;

/// <summary>Picks the canvas scaler's width-or-height match for the screen's shape.</summary>
public sealed class CanvasScalerHelper : Component
{
    protected override void OnStarted()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        float aspect = (float)World.Screen.Width / World.Screen.Height;
        // Wider than a tall phone: favour height, so the layout is not cut at the top and bottom.
        scaler.MatchWidthOrHeight = aspect > 0.55f ? 0.7f : 0.0f;
    }
}
