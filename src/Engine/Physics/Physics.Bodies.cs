/*
 * Each physics step enters at SimulateBodies, which wakes sleeping bodies near disturbed regions
 * and then advances the non-kinematic bodies that are awake one at a time. SimulateBody takes the
 * mass properties from BodyFrame, gathers nearby obstacles once, then alternates FindContacts and
 * SolveContacts with integration over several substeps before writing the pose back. The obstacle
 * list and contact array are scratch space shared by all bodies, so their contents hold for only
 * one body and pose at a time. AddForce and AddTorque feed the step from outside: continuous modes
 * pile up in accumulators that the next simulated step consumes, while impulses change the
 * velocity at once.
 */
namespace Engine;

// Rigid bodies: forces, integration in substeps, contacts against static colliders and
// kinematic bodies, and sleeping.
public sealed partial class Physics
{
    const float SubstepTime = 1f / 240f;
    /// <summary>
    /// A step of 1/60 is cut into 4 substeps; one of 0.05 would need 12 and is held to 8, so each
    /// substep then lasts 0.00625 instead.
    /// </summary>
    const int MaxSubsteps = 8;
    // A fast body takes more substeps, so no point of it moves farther than this in one: floors
    // are 0.2 thick, and a corner pushed past a floor's middle would be pushed out underneath.
    const float MaxSubstepTravel = 0.05f;
    /// <summary>
    /// At 0.05 per substep this covers 3.2 units of travel in a step; beyond that the substeps grow
    /// longer than the travel limit.
    /// </summary>
    const int MaxFastSubsteps = 64;
    const float ContactMargin = 0.005f;
    /// <summary>
    /// Overlap up to this depth is left in place, so a resting body keeps its contacts instead of
    /// being pushed clear and falling back.
    /// </summary>
    const float PenetrationSlop = 0.002f;
    const float BounceSpeed = 1f;          // slower impacts do not bounce (no jitter at rest)
    const float SleepSpeedSq = 0.01f;
    const float SleepAngularSq = 0.0025f;
    const float SleepDelay = 0.2f;
    const float MaxSpeed = 100f, MaxAngularSpeed = 50f;

    /// <summary>
    /// Depth is positive when penetrating and negative across a gap, and Normal points out of the
    /// obstacle towards the body. FindContacts sets those and Point; SolveContacts fills in the
    /// rest, so they mean nothing before it runs.
    /// </summary>
    struct Contact
    {
        public Vec3 Point, Normal;
        public float Depth, Target, Normal_, Kn;
        public Vec3 Tangent;
    }

    // Sized like the query it is filtered from, so the first thrown piece doesn't grow it.
    readonly List<Collider> _bodyObstacles = new(512);
    Contact[] _contacts = new Contact[16];
    int _contactCount;

    // Shape of the body being simulated, in its own frame.
    struct BodyShape
    {
        public bool Box;
        public Vec3 Half;            // box half size
        public Vec3 CapA, CapB;      // capsule end centres, relative to the centre of mass
        public float Radius;
        public Vec3 InvInertia;      // diagonal, body frame
    }

    /// <summary>
    /// The _force accumulator holds acceleration, not force: Force mode divides by mass here, so a
    /// force of 10 on mass 2 adds 5. Kinematic bodies and non-finite input are ignored without
    /// waking anything.
    /// </summary>
    internal void AddForce(Rigidbody rb, Vec3 force, ForceMode mode)
    {
        if (rb.IsKinematic || !IsFinite(force)) return;
        float m = MathF.Max(rb.Mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: rb._force += force / m; break;
            case ForceMode.Acceleration: rb._force += force; break;
            case ForceMode.Impulse: rb.Velocity += force / m; break;
            case ForceMode.VelocityChange: rb.Velocity += force; break;
        }
        rb.WakeUp();
    }

    internal void AddTorque(Rigidbody rb, Vec3 torque, ForceMode mode)
    {
        if (rb.IsKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            // Torque is stored undivided because the inertia depends on the orientation at the
            // step; SimulateBody converts it. An impulse cannot wait, so that case builds the body
            // frame now.
            case ForceMode.Force: rb._torque += torque; break;
            case ForceMode.Acceleration: rb._angularAccel += torque; break;
            case ForceMode.Impulse:
                EnsureOwners();
                BodyFrame(rb, out _, out var q, out var shape, out _);
                rb.AngularVelocity += ApplyInvInertia(q, shape.InvInertia, torque);
                break;
            case ForceMode.VelocityChange: rb.AngularVelocity += torque; break;
        }
        rb.WakeUp();
    }

    static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The inertia is diagonal only in the body's own axes, so the world vector is turned into that
    /// frame, scaled per axis and turned back.
    /// </summary>
    static Vec3 ApplyInvInertia(Quat q, Vec3 invI, Vec3 v) => q * Vec3.Scale(invI, q.Inverse * v);

    /// <summary>The body's first solid collider, or null.</summary>
    static Collider? PrimaryCollider(Rigidbody rb)
    {
        Collider? best = null;
        var list = rb._colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger || c._slot < 0) continue;
            // The lowest creation number wins, so the choice does not depend on the order of the
            // list.
            if (best == null || c.CreationNumber < best.CreationNumber) best = c;
        }
        return best;
    }

    /// <summary>Centre of mass, orientation and shape of a body from its primary collider (a point mass without one).</summary>
    void BodyFrame(Rigidbody rb, out Vec3 com, out Quat rot, out BodyShape shape, out Collider? primary)
    {
        primary = PrimaryCollider(rb);
        float m = MathF.Max(rb.Mass, 1e-4f);
        shape = default;
        if (primary == null)
        {
            com = rb.Transform.Position;
            rot = rb.Transform.Rotation;
            // With no shape to measure, the inertia is taken as a tenth of the mass on each axis;
            // a mass of 2 gives an inverse of 5.
            shape.InvInertia = new Vec3(10f / m, 10f / m, 10f / m);
            return;
        }
        primary.ComputeShape(out var ws);
        if (ws.Kind == ShapeKind.Box)
        {
            com = ws.Center;
            rot = ws.Rotation;
            shape.Box = true;
            shape.Half = ws.Half;
            // These are the solid box formulas written for half sizes: a unit cube of mass 1 gives
            // 3 / (0.25 + 0.25) = 6 per axis. The floor of 0.01 keeps a flat box from dividing by
            // zero and leaves the contact shape untouched.
            Vec3 h = Vec3.Max(ws.Half, new Vec3(0.01f, 0.01f, 0.01f));
            shape.InvInertia = new Vec3(
                3f / (m * (h.Y * h.Y + h.Z * h.Z)),
                3f / (m * (h.X * h.X + h.Z * h.Z)),
                3f / (m * (h.X * h.X + h.Y * h.Y)));
        }
        else
        {
            com = ws.Center;
            rot = primary.Transform.Rotation;
            Quat inv = rot.Inverse;
            shape.CapA = inv * (ws.A - com);
            shape.CapB = inv * (ws.B - com);
            shape.Radius = ws.Radius;
            // The capsule turns like a solid sphere reaching to its tips, equally about every
            // axis. Radius 0.5 with end centres 1 apart gives a reach of 1 and an inertia of 0.4
            // times the mass.
            float ext = MathF.Max(ws.Radius + (ws.B - ws.A).Length * 0.5f, 0.01f);
            float inertia = 0.4f * m * ext * ext;
            shape.InvInertia = new Vec3(1f / inertia, 1f / inertia, 1f / inertia);
        }
    }

    void SimulateBodies(float dt)
    {
        if (_wakeRegions.Count > 0)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (!rb._sleeping) continue;
                var primary = PrimaryCollider(rb);
                // Without a solid collider there are no bounds to compare with the regions, so the
                // body is simply woken.
                if (primary == null) { rb.WakeUp(); continue; }
                var near = primary._shape.Bounds.Expanded(0.1f);
                for (int k = 0; k < _wakeRegions.Count; k++)
                    if (near.Intersects(_wakeRegions[k])) { rb.WakeUp(); break; }
            }
            _wakeRegions.Clear();
        }
        for (int i = 0; i < _forceClears.Count; i++)
        {
            var k = _forceClears[i];
            // SimulateBody empties the accumulators but skips kinematic bodies, so theirs are
            // dropped here; otherwise an old force would act once the body turned dynamic.
            if (k._bodyIndex >= 0 && k.IsKinematic) k._force = k._torque = k._angularAccel = Vec3.Zero;
        }
        _forceClears.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodyKinematic[i]) continue;
            var rb = _bodies[i];
            if (rb._sleeping)
            {
                // Woken by anything that sets a velocity or moves it from outside.
                if (rb.Velocity.SqrLength == 0f && rb.AngularVelocity.SqrLength == 0f && rb.Transform.Version == rb._sleepVersion
                    && rb._force.SqrLength == 0f && rb._torque.SqrLength == 0f && rb._angularAccel.SqrLength == 0f) continue;
                rb.WakeUp();
            }
            SimulateBody(rb, dt);
        }
    }

    void SimulateBody(Rigidbody rb, float dt)
    {
        BodyFrame(rb, out Vec3 com, out Quat rot, out var shape, out var primary);
        var bt = rb.Transform;
        Vec3 bodyPos = bt.Position;
        Quat bodyRot = bt.Rotation;
        Quat invRot0 = rot.Inverse;
        // The entity's origin need not be the centre of mass. Its offset and relative rotation are
        // kept in the shape's frame, so the transform can be rebuilt after the body has turned
        // about its centre.
        Vec3 offset = invRot0 * (bodyPos - com);
        Quat relRot = invRot0 * bodyRot;

        float m = MathF.Max(rb.Mass, 1e-4f);
        float invM = 1f / m;
        Vec3 v = IsFinite(rb.Velocity) ? rb.Velocity : Vec3.Zero;
        Vec3 w = IsFinite(rb.AngularVelocity) ? rb.AngularVelocity : Vec3.Zero;
        Vec3 accel = (rb.UseGravity ? Gravity : Vec3.Zero) + rb._force;
        Vec3 angAccel = ApplyInvInertia(rot, shape.InvInertia, rb._torque) + rb._angularAccel;
        // The sums are already copied into accel and angAccel, which every substep uses, so
        // clearing here makes a force last exactly one step.
        rb._force = rb._torque = rb._angularAccel = Vec3.Zero;

        bool collide = rb.DetectCollisions && primary != null;
        if (collide)
        {
            // Obstacles are gathered once for the whole step, so the box must span the path. The
            // full dt squared, not half, matches the travel when the step is a single substep,
            // since velocity is updated before position.
            Vec3 reach = v * dt + accel * (dt * dt);
            var b = primary!._shape.Bounds;
            ComputeBoundsAt(shape, com, rot, out var now);
            var later = new Aabb(now.Center + reach, now.Extents);
            GatherObstacles(rb, primary, now.Encapsulate(later).Encapsulate(b).Expanded(0.1f));
            collide = _bodyObstacles.Count > 0;
        }

        int n = Math.Clamp((int)MathF.Ceiling(dt / SubstepTime), 1, MaxSubsteps);
        if (collide)
        {
            // Fastest any point can go this step: the centre's speed, what the step adds, and the spin at the shape's reach.
            float reach = shape.Box ? shape.Half.Length : MathF.Max(shape.CapA.Length, shape.CapB.Length) + shape.Radius;
            float speed = v.Length + accel.Length * dt + MathF.Min(w.Length + angAccel.Length * dt, MaxAngularSpeed) * reach;
            float travel = MathF.Min(speed, MaxSpeed + MaxAngularSpeed * reach) * dt;
            // Travel of 0.42 in a step with 4 substeps exceeds 4 * 0.05, so the count rises to 9.
            if (travel > n * MaxSubstepTravel) n = Math.Min((int)MathF.Ceiling(travel / MaxSubstepTravel), MaxFastSubsteps);
        }
        float h = dt / n;
        bool touched = false;
        for (int s = 0; s < n; s++)
        {
            v += accel * h;
            w += angAccel * h;
            // Dividing keeps the factor between 0 and 1 however large the drag is; subtracting
            // drag * h could reverse the motion.
            v *= 1f / (1f + MathF.Max(rb.Drag, 0f) * h);
            w *= 1f / (1f + MathF.Max(rb.AngularDrag, 0f) * h);

            if (collide)
            {
                FindContacts(shape, com, rot);
                if (_contactCount > 0)
                {
                    touched = true;
                    SolveContacts(ref v, ref w, com, rot, shape.InvInertia, invM, h);
                    // Rolling resistance: a tumbling body settles instead of rocking forever.
                    w *= MathF.Max(0f, 1f - 3f * h);
                }
            }

            if (v.SqrLength > MaxSpeed * MaxSpeed) v = v.Normalized * MaxSpeed;
            if (w.SqrLength > MaxAngularSpeed * MaxAngularSpeed) w = w.Normalized * MaxAngularSpeed;
            com += v * h;
            float angle = w.Length * h;
            // The spin is in world space, so the turn multiplies from the left. Tiny angles are
            // skipped because w then gives no usable axis, and normalizing stops rounding drift
            // from building up.
            if (angle > 1e-9f) rot = (Quat.AngleAxisRadians(angle, w) * rot).Normalized;

            if (collide)
            {
                // Push out what is left of the penetration directly (no velocity is added).
                for (int k = 0; k < 2; k++)
                {
                    // The pose has just changed, so the contacts used by the solver are stale and
                    // must be found again, also on the second pass.
                    FindContacts(shape, com, rot);
                    int deepest = -1;
                    float depth = PenetrationSlop;
                    for (int c = 0; c < _contactCount; c++)
                        if (_contacts[c].Depth > depth) { depth = _contacts[c].Depth; deepest = c; }
                    if (deepest < 0) break;
                    // Only the deepest contact is corrected, by 80% of what exceeds the slop: a
                    // depth of 0.012 moves the body 0.008.
                    com += _contacts[deepest].Normal * ((depth - PenetrationSlop) * 0.8f);
                }
            }
        }

        rb.Velocity = v;
        rb.AngularVelocity = w;
        bt.SetPositionAndRotation(com + rot * offset, (rot * relRot).Normalized);

        // Slowness alone is not rest: a body at the top of a throw is slow too, so it must also
        // have had a contact during this step.
        if (touched && v.SqrLength < SleepSpeedSq && w.SqrLength < SleepAngularSq)
        {
            rb._restTime += dt;
            if (rb._restTime >= SleepDelay)
            {
                rb.Velocity = Vec3.Zero;
                rb.AngularVelocity = Vec3.Zero;
                rb._sleeping = true;
            }
        }
        else rb._restTime = 0f;

        // Its colliders moved: refresh them now so trigger pairs see the new pose this step.
        var cols = rb._colliders;
        for (int i = 0; i < cols.Count; i++) RefreshIfChanged(cols[i]);
        // Taken after the pose is written, so the body's own move does not look like an outside
        // one and wake it.
        rb._sleepVersion = bt.Version;
    }

    static void ComputeBoundsAt(in BodyShape shape, Vec3 com, Quat rot, out Aabb bounds)
    {
        if (shape.Box) bounds = WorldShape.Box(com, rot, shape.Half).Bounds;
        else bounds = WorldShape.Capsule(com + rot * shape.CapA, com + rot * shape.CapB, shape.Radius).Bounds;
    }

    void GatherObstacles(Rigidbody rb, Collider primary, in Aabb box)
    {
        Gather(box, _query);
        _bodyObstacles.Clear();
        int layer = primary.Entity.Layer;
        for (int i = 0; i < _query.Count; i++)
        {
            var c = _query[i];
            if (c.IsTrigger || c._slot < 0 || c._owner == rb) continue;
            // Static colliders and kinematic bodies only: no body-body or controller contacts.
            if (c._owner is CharacterController) continue;
            if (c._body != null && (!c._body.IsKinematic || !c._body.DetectCollisions)) continue;
            if (!LayersMeet(layer, c.Entity.Layer)) continue;
            if (Ignored(primary, c)) continue;
            // FindContacts reads the cached _shape directly, so it has to be current before the
            // obstacle enters the list.
            RefreshIfChanged(c);
            _bodyObstacles.Add(c);
        }
    }

    void AddContact(Vec3 point, Vec3 normal, float depth)
    {
        // Once the array is full, further contacts are dropped, so obstacles earlier in the list
        // take precedence.
        if (_contactCount == _contacts.Length) return;
        _contacts[_contactCount++] = new Contact { Point = point, Normal = normal, Depth = depth };
    }

    void FindContacts(in BodyShape shape, Vec3 com, Quat rot)
    {
        _contactCount = 0;
        for (int o = 0; o < _bodyObstacles.Count; o++)
        {
            ref readonly WorldShape ws = ref _bodyObstacles[o]._shape;
            if (shape.Box)
            {
                Vec3 h = shape.Half;
                for (int k = 0; k < 8; k++)
                {
                    // The three bits of k pick the corner's signs: k = 5 is +X, -Y, +Z.
                    var local = new Vec3((k & 1) != 0 ? h.X : -h.X, (k & 2) != 0 ? h.Y : -h.Y, (k & 4) != 0 ? h.Z : -h.Z);
                    Vec3 p = com + rot * local;
                    float d = Geometry.PointDistance(p, ws, out var n);
                    if (d < ContactMargin) AddContact(p, n, -d);
                }
            }
            else
            {
                SphereContact(com + rot * shape.CapA, shape.Radius, ws);
                // A sphere has both end centres at the same point; testing the second would only
                // duplicate the contact.
                if ((shape.CapB - shape.CapA).SqrLength > 1e-8f) SphereContact(com + rot * shape.CapB, shape.Radius, ws);
            }
        }
    }

    void SphereContact(Vec3 centre, float radius, in WorldShape ws)
    {
        float d = Geometry.PointDistance(centre, ws, out var n) - radius;
        if (d < ContactMargin) AddContact(centre - n * radius, n, -d);
    }

    /// <summary>
    /// Applies impulses contact by contact, each seeing the velocity left by the one before, and
    /// repeats so that contacts sharing the load settle together.
    /// </summary>
    void SolveContacts(ref Vec3 v, ref Vec3 w, Vec3 com, Quat rot, Vec3 invI, float invM, float h)
    {
        float e = Mathf.Clamp01(Bounciness), mu = MathF.Max(Friction, 0f);
        for (int c = 0; c < _contactCount; c++)
        {
            ref var ct = ref _contacts[c];
            Vec3 r = ct.Point - com;
            Vec3 rn = Vec3.Cross(r, ct.Normal);
            // Kn is the change in normal speed at the contact point per unit of impulse, from both
            // linear motion and spin; dividing by it turns a wanted speed change into an impulse.
            ct.Kn = invM + Vec3.Dot(ct.Normal, Vec3.Cross(ApplyInvInertia(rot, invI, rn), r));
            float vn = Vec3.Dot(v + Vec3.Cross(w, r), ct.Normal);
            // A contact still short of touching lets the body close the gap within this substep.
            ct.Target = ct.Depth < 0f ? ct.Depth / h : vn < -BounceSpeed ? -e * vn : 0f;
            ct.Normal_ = 0f;           // accumulated normal impulse
            ct.Tangent = Vec3.Zero;    // accumulated friction impulse
        }
        for (int it = 0; it < 8; it++)
        {
            for (int c = 0; c < _contactCount; c++)
            {
                ref var ct = ref _contacts[c];
                Vec3 r = ct.Point - com;
                Vec3 n = ct.Normal;
                float vn = Vec3.Dot(v + Vec3.Cross(w, r), n);
                float dj = (ct.Target - vn) / ct.Kn;
                // The running total is clamped, not the single correction, so a later pass can
                // take back too much push while the contact never pulls. With 2 accumulated and a
                // correction of -3, only -2 is applied.
                float total = MathF.Max(ct.Normal_ + dj, 0f);
                dj = total - ct.Normal_;
                ct.Normal_ = total;
                if (dj != 0f)
                {
                    Vec3 p = n * dj;
                    v += p * invM;
                    w += ApplyInvInertia(rot, invI, Vec3.Cross(r, p));
                }

                Vec3 vel = v + Vec3.Cross(w, r);
                Vec3 vt = vel - n * Vec3.Dot(vel, n);
                float vtl = vt.Length;
                if (vtl < 1e-7f) continue;
                Vec3 t = vt / vtl;
                float kt = invM + Vec3.Dot(t, Vec3.Cross(ApplyInvInertia(rot, invI, Vec3.Cross(r, t)), r));
                // This is the total friction impulse that would stop the sliding. It is limited to
                // mu times the normal impulse so far: with mu 0.5 and 4 accumulated the limit is
                // 2, and a wanted 5 is scaled by 0.4.
                Vec3 want = ct.Tangent - t * (vtl / kt);
                float max = mu * ct.Normal_;
                float wl = want.Length;
                if (wl > max) want = wl > 1e-9f ? want * (max / wl) : Vec3.Zero;
                Vec3 pt = want - ct.Tangent;
                ct.Tangent = want;
                v += pt * invM;
                w += ApplyInvInertia(rot, invI, Vec3.Cross(r, pt));
            }
        }
    }
}
