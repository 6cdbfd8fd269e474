using Engine;
using Korvo.Bootstrap;
using Korvo.CharacterInteractions;
using Korvo.Spawners.Arenas;

namespace Game.Tests.Arena;

/// <summary>
/// The edges of every shipped arena, read from its template: each open side of each floor is
/// guarded at floor level, nothing guards the floor itself, and gate walls end at the track edge.
/// </summary>
[Collection("GameStatics")]
public class ArenaEdgeTests
{
    /// <summary>The fall detector's radius and height above the feet on the character templates.</summary>
    const float DetectorRadius = 0.25f, DetectorHeight = 1f;

    public ArenaEdgeTests() => GameStatics.Reset();

    public static TheoryData<string> Arenas => ArenaContentTests.Arenas;

    sealed record Layout(List<Aabb> Floors, List<Aabb> Falls, List<(string Name, Aabb Box)> Walls);

    static Layout Read(string name)
    {
        var world = new World(1);
        var library = new ContentLibrary(GameSession.DefaultContentDir);
        library.Attach(world);
        var arena = world.Instantiate(library.LoadTemplate(ArenaSpawnerBase.ArenaFolder + name));
        int ground = world.Physics.LayerIndex("Ground");
        var boxes = arena.GetComponentsInChildren<BoxCollider>(true);
        var floors = boxes.Where(b => !b.IsTrigger && b.Entity.Layer == ground).Select(b => b.Bounds).ToList();
        var falls = boxes.Where(b => b.IsTrigger && b.Entity.GetComponent<Fallable>() != null).Select(b => b.Bounds).ToList();
        var walls = boxes.Where(b => !b.IsTrigger && b.Entity.Name == "Wall").Select(b => (b.Entity.Transform.Parent!.Entity.Name, b.Bounds)).ToList();
        return new Layout(floors, falls, walls);
    }

    static bool OverFloor(Layout l, float x, float z) => l.Floors.Any(f => x >= f.Min.X && x <= f.Max.X && z >= f.Min.Z && z <= f.Max.Z);

    /// <summary>Whether a detector sphere at <paramref name="p"/> touches a fall volume.</summary>
    static bool Caught(Layout l, Vec3 p) => l.Falls.Any(b =>
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X - b.Center.X) - b.Extents.X);
        float dy = MathF.Max(0f, MathF.Abs(p.Y - b.Center.Y) - b.Extents.Y);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - b.Center.Z) - b.Extents.Z);
        return dx * dx + dy * dy + dz * dz < DetectorRadius * DetectorRadius;
    });

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Every_open_side_falls_at_floor_level_and_standing_on_a_floor_never_does(string name)
    {
        var l = Read(name);
        Assert.NotEmpty(l.Floors);
        foreach (var f in l.Floors)
        {
            float y = f.Max.Y + DetectorHeight;
            for (float z = f.Min.Z + 0.5f; z <= f.Max.Z - 0.5f; z += 0.5f)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    float edge = side < 0 ? f.Min.X : f.Max.X;
                    // Half a unit past the edge, where no floor continues, a character is caught at once.
                    float outside = edge + side * 0.5f;
                    if (!OverFloor(l, outside, z))
                        Assert.True(Caught(l, new Vec3(outside, y, z)), $"{name}: nothing catches a character off the side at x {outside}, z {z}");
                    // Still over the floor, just inside its edge, it is not.
                    float inside = edge - side * 0.05f;
                    Assert.False(Caught(l, new Vec3(inside, y, z)), $"{name}: a character standing at x {inside}, z {z} would fall");
                }
            }
        }
        // One net below the middle of the course catches whatever drops through.
        var middle = l.Floors[0];
        Assert.True(l.Falls.Any(b => b.Max.Y < middle.Min.Y && b.Contains(new Vec3(middle.Center.X, b.Center.Y, middle.Center.Z))), $"{name}: no net below the course");
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Gate_walls_end_at_the_track_edge(string name)
    {
        var l = Read(name);
        Assert.NotEmpty(l.Walls);
        foreach (var (gate, w) in l.Walls)
        {
            // Both ends of the wall stand over a floor: it sticks out past neither the stage before it nor the one after.
            foreach (float x in new[] { w.Min.X + 0.01f, w.Max.X - 0.01f })
                Assert.True(OverFloor(l, x, w.Center.Z), $"{name}: the {gate} wall sticks out past the track at x {x}");
        }
    }
}
