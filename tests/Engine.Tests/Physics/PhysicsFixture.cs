namespace Engine.Tests;

/// <summary>Writes every trigger callback it gets as "name+other" (enter) or "name-other" (exit).</summary>
public sealed class TriggerLog : Component
{
    public List<string> Lines = null!;

    protected override void OnTriggerEntered(Collider other) => Lines.Add($"{Entity.Name}+{other.Entity.Name}");
    protected override void OnTriggerExited(Collider other) => Lines.Add($"{Entity.Name}-{other.Entity.Name}");
}

/// <summary>A small world with helpers to place colliders, bodies and controllers.</summary>
public sealed class PhysicsFixture
{
    public const float Dt = 1f / 60f;
    public readonly World World = new();
    public readonly List<string> Log = new();

    public Engine.Physics Physics => World.Physics;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public Entity Entity(string name, Vec3 position, bool log = false, Entity? parent = null)
    {
        var e = World.CreateEntity(name, parent?.Transform);
        e.Transform.Position = position;
        if (log) e.AddComponent<TriggerLog>().Lines = Log;
        return e;
    }

    public BoxCollider Box(string name, Vec3 position, Vec3 size, bool trigger = false, bool log = false, Entity? parent = null, float yaw = 0f)
    {
        var e = Entity(name, position, log, parent);
        if (yaw != 0f) e.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var b = e.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public SphereCollider Sphere(string name, Vec3 position, float radius, bool trigger = false, bool log = false, Entity? parent = null)
    {
        var e = Entity(name, position, log, parent);
        var s = e.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    /// <summary>A large floor whose top is at y = <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float size = 40f)
        => Box("Floor", new Vec3(0, top - 0.5f, 0), new Vec3(size, 1f, size));

    /// <summary>A capsule controller of height 2 and radius 0.5 whose feet are at the entity's origin.</summary>
    public CharacterController Controller(string name, Vec3 feet, bool log = false)
    {
        var e = Entity(name, feet, log);
        var cc = e.AddComponent<CharacterController>();
        cc.Center = new Vec3(0, 1, 0);
        cc.Height = 2f;
        cc.Radius = 0.5f;
        return cc;
    }

    /// <summary>Moves the controller with a constant velocity plus a downward pull for a number of frames.</summary>
    public void Walk(CharacterController cc, Vec3 velocity, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            cc.Move((velocity + new Vec3(0, -5f, 0)) * Dt);
            Step();
        }
    }

    public Rigidbody Kinematic(Component on)
    {
        var rb = on.Entity.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }
}
