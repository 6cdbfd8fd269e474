/*
 * Checks the toll of the three entrance gates: which pieces a gate takes, in what order, and what
 * becomes of them. The gates are called directly through OnHitPassable with a simple Stack in
 * place of a character, so neither heel counts nor physics contacts play a part. Pieces are named
 * by their height and write to the stack's journal when they leave, next to the gate's own
 * notices, so one list shows both the choice and the order of calls.
 */
using Engine;
using Game.Tests.Collectibles;
using Korvo.Bootstrap;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Passables.Entities;

namespace Game.Tests.Passables;

/// <summary>
/// Sharing this collection keeps the class from running in parallel with the others that use the
/// game's static state.
/// </summary>
[Collection("GameStatics")]
public class StageEntranceTests
{
    public StageEntranceTests() => GameStatics.Reset();

    /// <summary>A stack stand-in: pieces at chosen heights, and a journal of the calls a gate makes.</summary>
    sealed class Stack : ICollectibleHandler
    {
        public readonly List<CollectibleBehaviour> Pieces = new();
        public readonly List<string> Journal = new();
        public IReadOnlyList<CollectibleBehaviour> _collectibles => Pieces;
        public void OnDestroyCollectible(CollectibleBehaviour piece)
        {
            Journal.Add("notice " + piece.Name);
            // The list shrinks while the gate is still working through its toll, just as the gate
            // sees it through _collectibles, which exposes this same list.
            Pieces.Remove(piece);
        }
    }

    /// <summary>Pieces named by their root height, added to the stack in the order given; each reports when it leaves.</summary>
    static Stack StackAt(PassKit kit, params float[] heights)
    {
        var stack = new Stack();
        foreach (var y in heights)
        {
            var piece = PieceKit.Spawn(kit.World, kit.Piece, kit.Red, Vec3.Zero);
            // The invariant culture keeps the decimal point on every machine, so 1.0f is "1.0" and
            // matches the expected names.
            piece.Entity.Name = y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            piece.Transform.Position = new Vec3(0, y, 20);
            piece.OnCollectibleDestroy.Subscribe(() => stack.Journal.Add("leaves " + piece.Name));
            stack.Pieces.Add(piece);
        }
        return stack;
    }

    /// <summary>
    /// Needs no heels, and a second stage without a gate follows, so the gate has a next stage to
    /// lead to.
    /// </summary>
    static T Gate<T>(PassKit kit) where T : StageEntranceBase
        => kit.BuildArena(1, (typeof(T), 0), (null, 0)).Gate<T>(0);

    [Fact]
    public void TheTopIsTheTopOfTheGatesOwnColliderAtCreation()
    {
        var gate = Gate<StageEntrance>(new PassKit());
        // The gate's centre is at y 1 and its collider is 2 high: 1 + 2 / 2 = 2.
        Assert.Equal(2f, gate.TopYPoint, 4);
        Assert.Equal(gate.TopYPoint, gate.TopPoint);
        Assert.Equal(1, gate.StageIndex);

        // The top is fixed at creation: raising the gate by 5 must leave it at 2, not move it to
        // 7.
        gate.Transform.Position += new Vec3(0, 5, 0);
        Assert.Equal(2f, gate.TopYPoint, 4);
    }

    /// <summary>
    /// Each row gives the root heights in carried order, then the names expected in the order
    /// taken, with the gate's top at 2. In the second row 0.2 and 0.6 go while 2.2 and 2.6 stay.
    /// </summary>
    public static TheoryData<float[], string[]> Stacks => new()
    {
        // Carried order (oldest first) is the reverse of height; the gate sorts by height itself.
        { new[] { 2.6f, 2.2f, 1.8f, 1.4f, 1.0f, 0.6f, 0.2f }, new[] { "0.2", "0.6", "1.0", "1.4", "1.8" } },
        { new[] { 0.6f, 2.6f, 0.2f, 2.2f }, new[] { "0.2", "0.6" } },
        // A root exactly at the top goes.
        { new[] { 2.4f, 2.0f, 1.6f }, new[] { "1.6", "2.0" } },
        // Nothing above the top: the whole stack lies under it and goes.
        { new[] { 1.8f, 1.4f, 1.0f }, new[] { "1.0", "1.4", "1.8" } },
        { Array.Empty<float>(), Array.Empty<string>() },
        { new[] { 3.0f, 2.5f }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void TakesEveryPieceAtOrBelowTheTopLowestFirst(float[] heights, string[] taken)
    {
        var kit = new PassKit();
        var gate = Gate<StageEntranceLeaveHeels>(kit);
        var stack = StackAt(kit, heights);

        gate.OnHitPassable(stack);

        // "notice " is seven characters long, so cutting them off leaves the piece's name.
        Assert.Equal(taken, stack.Journal.Where(j => j.StartsWith("notice")).Select(j => j[7..]));
        Assert.Equal(heights.Length - taken.Length, stack.Pieces.Count);
        Assert.All(stack.Pieces, p => Assert.True(p.Transform.Position.Y > 2f));
    }

    [Fact]
    public void TheConsumingGateDestroysEachPieceBeforeTellingTheCollector()
    {
        var kit = new PassKit();
        var gate = Gate<StageEntrance>(kit);
        var stack = StackAt(kit, 2.2f, 1.0f, 0.6f);
        // Copied before the hit, because the gate's notices remove these pieces from the stack.
        var taken = stack.Pieces.Where(p => p.Transform.Position.Y <= 2f).ToList();

        gate.OnHitPassable(stack);

        Assert.Equal(new[] { "leaves 0.6", "notice 0.6", "leaves 1.0", "notice 1.0" }, stack.Journal);
        Assert.All(taken, p => Assert.False(p.IsAlive));
        // After a full step just the piece at 2.2 remains in the world.
        kit.Host.Step();
        Assert.Single(kit.World.FindAll<CollectibleBehaviour>());
    }

    [Theory]
    [InlineData(typeof(StageEntranceLeaveHeels), false)]
    [InlineData(typeof(StageEntranceScatterHeels), true)]
    public void TheOtherGatesTellTheCollectorFirstAndLeaveThePiecesBehind(Type kind, bool flung)
    {
        var kit = new PassKit();
        var gate = (StageEntranceBase)kit.BuildArena(1, (kind, 0), (null, 0)).Gate(0);
        var stack = StackAt(kit, 2.2f, 1.0f, 0.6f);
        var taken = stack.Pieces.Where(p => p.Transform.Position.Y <= 2f).ToList();

        gate.OnHitPassable(stack);

        // The reverse of the consuming gate: here the collector hears first, and then the piece
        // leaves. This holds piece by piece, not for the whole toll at once.
        Assert.Equal(new[] { "notice 0.6", "leaves 0.6", "notice 1.0", "leaves 1.0" }, stack.Journal);
        var used = kit.World.Find("UsedHeels")!.Transform;
        foreach (var p in taken)
        {
            Assert.True(p.IsAlive);
            Assert.Same(used, p.Transform.Parent);
            Assert.False(p.GetComponent<Engine.Collider>()!.Enabled);
            // Scattered pieces get a free body and a push; left ones keep theirs still.
            Assert.Equal(!flung, p.Body().IsKinematic);
        }
    }
}
