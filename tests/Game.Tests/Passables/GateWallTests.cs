/*
 * Walks a real character controller into a gate that needs three pieces, on a level built by
 * PassKit. With two pieces the walk must end at the wall with the stage unchanged; after backing
 * off and picking up a third, the same walk must get through and leave the stack behind. Each
 * small move is followed by a host step, so contacts arise along the way.
 */
using Engine;
using Korvo.Bootstrap;
using Korvo.Passables.Entities;

namespace Game.Tests.Passables;

[Collection("GameStatics")]
public class GateWallTests
{
    public GateWallTests() => GameStatics.Reset();

    [Fact]
    public void TooFewPiecesAreHeldBackByTheWallEnoughWalkThroughAndLeaveTheirLowPiecesBehind()
    {
        var kit = new PassKit();
        kit.BuildArena(4, (typeof(StageEntranceLeaveHeels), 3), (null, 0));
        var (root, collector, pass) = kit.Character(player: true, kit.Red);
        var controller = root.GetComponent<CharacterController>()!;
        controller.Center = new Vec3(0, 1, 0);
        controller.Radius = 0.35f;
        root.Transform.Position = new Vec3(0, 0.5f, 16);
        kit.Carry(collector, 2);

        void Walk(float dz, int frames)
        {
            for (int i = 0; i < frames; i++) { controller.Move(new Vec3(0, 0, dz)); kit.Host.Step(); }
        }

        // The wall's near face is at z 20.3.
        Walk(0.1f, 80);
        // The capsule's centre stops a radius short of the wall, at 20.3 - 0.35 = 19.95, although
        // 80 moves of 0.1 from z 16 would reach 24.
        Assert.InRange(root.Transform.Position.Z, 19.5f, 20.3f - 0.3f);
        Assert.Equal(0, pass.stageIndex);

        // Backing off 4 units takes the capsule out of the gate's trigger, which starts at z
        // 19.25, so the next approach makes a new contact.
        Walk(-0.1f, 40);
        kit.Carry(collector, 1);
        var carried = collector._collectibles.ToList();
        Walk(0.1f, 80);

        Assert.Equal(1, pass.stageIndex);
        Assert.True(root.Transform.Position.Z > 21f);
        // The whole stack hung below the gate's top: it stays behind where the gate took it.
        Assert.Empty(collector._collectibles);
        Assert.All(carried, p => Assert.InRange(p.Transform.Position.Z, 18.5f, 20.3f));
    }
}
