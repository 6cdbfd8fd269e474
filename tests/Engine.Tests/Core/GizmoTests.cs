/*
 * Checks that debug shapes are dropped while drawing is disabled, and that Expire removes recorded
 * ones by world time.
 */
using Engine;

namespace Engine.Tests.Core;

public class GizmoTests
{
    [Fact]
    public void Rays_stay_for_their_duration_and_nothing_is_recorded_while_disabled()
    {
        var host = new HeadlessHost(deltaTime: 0.1f);
        var g = host.World.Debug;
        g.DrawRay(Vec3.Zero, Vec3.Up, Rgba.White, 1f);
        Assert.Empty(g.Shapes);

        g.Enabled = true;
        g.DrawRay(Vec3.Zero, Vec3.Up, Rgba.White, 0.25f);
        g.DrawWireSphere(Vec3.Zero, 1f); // lasts until the next expiry
        g.Expire();
        Assert.Single(g.Shapes);
        // Two steps reach 0.2, short of the ray's 0.25; the third reaches 0.3 and lets Expire
        // remove it.
        host.Step(2);
        g.Expire();
        Assert.Single(g.Shapes);
        host.Step();
        g.Expire();
        Assert.Empty(g.Shapes);
    }
}
