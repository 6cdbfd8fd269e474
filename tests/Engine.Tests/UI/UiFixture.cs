using Engine;

namespace Engine.Tests.UI;

/// <summary>A world with a canvas whose reference size equals the screen, so canvas units are pixels.</summary>
sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public readonly Entity Canvas;

    public World World => Host.World;

    public UiFixture(int width = 1000, int height = 2000)
    {
        Host = new HeadlessHost(seed: 1);
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = World.CreateEntity("Canvas");
        Canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vec2(width, height);
    }

    /// <summary>A child of the canvas with a rectangle centred at (cx, cy) of the given size; size 0 stretches.</summary>
    public Entity Rect(string name, float cx, float cy, float w, float h, Transform? parent = null)
    {
        var e = World.CreateEntity(name, parent ?? Canvas.Transform);
        var r = e.AddComponent<UIRect>();
        r.Anchor = new Vec2(0, 0);
        // A stretched axis is placed by the parent; an offset there would shift it.
        r.Offset = new Vec2(w > 0 ? cx : 0, h > 0 ? cy : 0);
        r.Size = new Vec2(w, h);
        return e;
    }

    public void Press(float x, float y) => Frame(x, y, true);
    public void Release(float x, float y) => Frame(x, y, false);

    public void Frame(float x, float y, bool down)
    {
        Host.Queue(InputFrame.PointerAt(x, y, down));
        Host.Step();
    }

    public void Keys(params Key[] keys)
    {
        Host.Queue(InputFrame.Keys(keys));
        Host.Step();
    }
}
