/*
 * Builds in code the characters that the bump and fall tests act on. Make passes PassKit a
 * callback that hangs three trigger volumes on child entities of the root: one that hits, one that
 * is hit and one that detects falls. WithParticles returns a callback that fits Make's extra
 * parameter, and Effect makes templates that WithParticles can take.
 */
using Engine;
using Game.Tests.Passables;
using Korvo.Actions.Movement;
using Korvo.CharacterInteractions;
using Korvo.Collectors;
using Korvo.Particles;
using Korvo.Passables.Character;

namespace Game.Tests.Interactions;

/// <summary>Characters shaped like the real template for bumps and falls: a chest-high hitter ring, a hittable column and a fall detector.</summary>
internal static class InteractionKit
{
    public sealed record Character(Entity Root, CharacterCollectBehaviour Collector, Hitter Hitter, Hittable Hittable, CharacterFallFromEdge Fall, Animator Animator);

    public static Character Make(PassKit kit, bool player, AtlasHolderSO colour, Vec3 at, Action<Entity>? extra = null)
    {
        // These three are assigned inside the callback below, so the null-forgiving return at the
        // end relies on kit.Character running that callback before it returns.
        Hitter? hitter = null;
        Hittable? hittable = null;
        CharacterFallFromEdge? fall = null;
        var (root, collector, _) = kit.Character(player, colour, r =>
        {
            var w = r.World;
            r.Transform.Position = at;
            r.AddComponent<Animator>();
            r.AddComponent<CharacterEndState>();
            if (player) r.AddComponent<PlayerJoystickMovement>();
            var h = w.CreatePendingEntity("Hitter", r.Transform);
            h.Transform.LocalPosition = new Vec3(0f, 1.3f, 0f);
            var hb = h.AddComponent<BoxCollider>();
            hb.IsTrigger = true;
            // At unit scale the box spans heights 1.05 to 1.55 above the root: 1.3 plus or minus
            // half of 0.5.
            hb.Size = new Vec3(1f, 0.5f, 1f);
            hitter = h.AddComponent<Hitter>();
            var t = w.CreatePendingEntity("Hittable", r.Transform);
            t.Transform.LocalPosition = new Vec3(0f, 1.3f, 0f);
            var tb = t.AddComponent<BoxCollider>();
            tb.IsTrigger = true;
            tb.Center = new Vec3(0f, 2.3f, 0f);
            // The centre offset adds to the child's own height, so at unit scale the column runs
            // from 0.1 to 7.1: 1.3 + 2.3 = 3.6, plus or minus 3.5. It therefore overlaps the
            // hitter's height band on another character.
            tb.Size = new Vec3(0.7f, 7f, 0.7f);
            hittable = t.AddComponent<Hittable>();
            var f = w.CreatePendingEntity("FallDetector", r.Transform);
            f.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
            var fs = f.AddComponent<SphereCollider>();
            fs.IsTrigger = true;
            fs.Radius = 0.25f;
            fall = f.AddComponent<CharacterFallFromEdge>();
            // Runs last, so the extra setup can find the components and child entities added
            // above.
            extra?.Invoke(r);
        });
        return new Character(root, collector, hitter!, hittable!, fall!, root.GetComponent<Animator>()!);
    }

    /// <summary>Adds a particle handler whose effects are recorded templates.</summary>
    public static Action<Entity> WithParticles(CodeTemplate bump, CodeTemplate pass)
        => r =>
        {
            var point = r.World.CreatePendingEntity("BumpPoint", r.Transform);
            point.Transform.LocalPosition = new Vec3(0f, 1.3f, 0.45f);
            var handler = r.AddComponent<CharacterParticleHandler>();
            handler.bumpEffect = bump;
            handler.bumfEffectLocation = point.Transform;
            handler.playerPassStageEffect = pass;
            handler.PassStageEffectLocation = r.Transform;
        };

    /// <summary>An effect template: a particle system on its root.</summary>
    public static CodeTemplate Effect(string name, bool playOnEnable = false)
        => new(name, root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.PlayOnEnable = playOnEnable;
            ps.StartColor = new Rgba(0.5f, 0.5f, 0.5f, 1f);
        });
}
