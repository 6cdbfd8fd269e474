namespace Engine;

// Collide-and-slide movement of the character controller.
public sealed partial class Physics
{
    enum Ground { None, Walkable, Steep }
    enum Pass { Up, Across, Down }

    // Sized like the query it is filtered from, so a character's first moves don't grow it.
    readonly List<Collider> _solids = new(512);

    // Per-move state, set by MoveController: capsule ends at the start of the move, radius, slope.
    Vec3 _mcBottom, _mcTop;
    float _mcRadius, _mcMinWalkY;

    internal void MoveController(CharacterController cc, Vec3 motion)
    {
        EnsureOwners();
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vec3.Zero;
        float dt = _world.Time.DeltaTime;
        var t = cc.Transform;
        Vec3 start = t.Position;

        cc.Capsule(out var bottom, out var top, out float r);
        _mcRadius = r;
        _mcMinWalkY = MathF.Cos(Mathf.Clamp(cc.SlopeLimit, 0f, 90f) * Mathf.Deg2Rad) - 1e-4f;
        float skin = MathF.Max(cc.SkinWidth, 0.001f);
        float step = Mathf.Clamp(cc.StepOffset, 0f, (top.Y - bottom.Y) + 2f * r);

        // Capsule ends where the move starts; the move works in displacement from there, so the
        // velocity keeps its precision far from the origin.
        _mcBottom = bottom;
        _mcTop = top;
        GatherSolids(cc, motion, step + skin + 0.05f);

        // A capsule that grew into the ground since the last move (a taller collider) first stands
        // back up on it, whatever the move, so a character at rest also rises onto what it grew into.
        Vec3 moved = Vec3.Zero;
        Resolve(ref moved, Pass.Down);
        float len = motion.Length;
        int n = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r * 0.5f, 0.01f)), 1, 32);
        Vec3 sub = motion / n;
        bool canStep = cc.IsGrounded && step > 0f;
        for (int i = 0; i < n; i++) moved = MoveOnce(moved, sub, canStep, step);

        bool grounded = OnGround(moved - new Vec3(0, skin, 0));
        if (!Same(moved, Vec3.Zero)) t.Position = start + moved;
        cc.IsGrounded = grounded;
        cc.Velocity = dt > 0f ? moved / dt : Vec3.Zero;
        if (cc._slot >= 0) RefreshIfChanged(cc);
    }

    void GatherSolids(CharacterController cc, Vec3 motion, float margin)
    {
        var a = WorldShape.Capsule(_mcBottom, _mcTop, _mcRadius).Bounds;
        var b = WorldShape.Capsule(motion + _mcBottom, motion + _mcTop, _mcRadius).Bounds;
        Gather(a.Encapsulate(b).Expanded(margin), _query);
        _solids.Clear();
        var self = cc.Transform;
        int layer = cc.Entity.Layer;
        for (int i = 0; i < _query.Count; i++)
        {
            var c = _query[i];
            if (c == cc || c.IsTrigger || c._slot < 0) continue;
            if (!LayersMeet(layer, c.Entity.Layer)) continue;
            if (c._body != null && (!c._body.IsKinematic || !c._body.DetectCollisions)) continue;
            if (c.Transform.IsChildOf(self)) continue;
            if (Ignored(cc, c)) continue;
            RefreshIfChanged(c);
            _solids.Add(c);
        }
    }

    /// <summary>
    /// One short move: with a step allowed, lift by the step offset, move across, then drop; if
    /// that lands on a slope too steep to stand on, move again without the lift.
    /// </summary>
    Vec3 MoveOnce(Vec3 pos, Vec3 m, bool canStep, float step)
    {
        var across = new Vec3(m.X, 0f, m.Z);
        bool hasAcross = across.SqrLength > 1e-14f;
        if (canStep && hasAcross && m.Y <= 0f)
        {
            Vec3 p = pos;
            p.Y += step;
            Resolve(ref p, Pass.Up);
            float lifted = MathF.Max(0f, p.Y - pos.Y);
            p += across;
            Resolve(ref p, Pass.Across);
            p.Y -= lifted - m.Y;
            if (Resolve(ref p, Pass.Down) != Ground.Steep) return p;
        }
        Vec3 q = pos;
        if (hasAcross)
        {
            q += across;
            Resolve(ref q, Pass.Across);
        }
        if (m.Y != 0f)
        {
            q.Y += m.Y;
            Resolve(ref q, m.Y > 0f ? Pass.Up : Pass.Down);
        }
        return q;
    }

    /// <summary>Pushes the capsule at <paramref name="p"/> out of the solids; how depends on the pass.</summary>
    Ground Resolve(ref Vec3 p, Pass pass)
    {
        var ground = Ground.None;
        float r = _mcRadius;
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            for (int i = 0; i < _solids.Count; i++)
            {
                if (!Geometry.CapsuleContact(p + _mcBottom, p + _mcTop, r, _solids[i]._shape, _mcMinWalkY,
                        out var n, out float depth, out bool walkable, out bool onEdge)) continue;
                if (depth <= 1e-6f) continue;
                any = true;
                Vec3 push;
                switch (pass)
                {
                    case Pass.Across:
                        if (walkable) push = n * depth;
                        else
                        {
                            // Walls and slopes too steep to climb stop the move across, never lift it.
                            var nh = new Vec3(n.X, 0f, n.Z);
                            float l = nh.Length;
                            push = l < 0.05f ? n * depth : nh / l * MathF.Min(depth / l, r);
                        }
                        break;
                    case Pass.Down:
                        // Faces too steep to stand on are slid down; anything else that is below
                        // the capsule holds it up straight, so it neither creeps down gentle slopes
                        // nor is shoved back off the edge of a step it is climbing.
                        bool steepFace = !onEdge && n.Y < _mcMinWalkY;
                        if (n.Y >= _mcMinWalkY || (!steepFace && n.Y >= 0.2f))
                        {
                            push = new Vec3(0f, depth / n.Y, 0f);
                            if (n.Y >= _mcMinWalkY) ground = Ground.Walkable;
                        }
                        else
                        {
                            push = n * depth;
                            if (steepFace && n.Y > 0.05f && ground == Ground.None) ground = Ground.Steep;
                        }
                        break;
                    default:
                        push = n * depth;
                        break;
                }
                p += push;
            }
            if (!any) break;
        }
        return ground;
    }

    /// <summary>
    /// Is there ground under the capsule at <paramref name="p"/>: a contact within the slope
    /// limit, or a box edge it rests on (the lip of a step it is climbing or a ledge it leans over).
    /// </summary>
    bool OnGround(Vec3 p)
    {
        for (int i = 0; i < _solids.Count; i++)
        {
            if (!Geometry.CapsuleContact(p + _mcBottom, p + _mcTop, _mcRadius, _solids[i]._shape, _mcMinWalkY,
                    out var n, out float depth, out _, out bool onEdge)) continue;
            if (depth > 1e-6f && (n.Y >= _mcMinWalkY || (onEdge && n.Y >= 0.2f))) return true;
        }
        return false;
    }
}
