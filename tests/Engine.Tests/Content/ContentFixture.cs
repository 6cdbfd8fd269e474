// Private fields here are set only by the content loader, through reflection.
#pragma warning disable CS0649

namespace Engine.Tests.Content;

/// <summary>A throwaway content folder: write files by resource path, load them through a library.</summary>
public sealed class ContentFolder : IDisposable
{
    // The content folder sits inside a folder of its own, so tests can put files just outside it.
    readonly string _outer = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
    public string Root => Path.Combine(_outer, "content");

    public ContentFolder(params (string path, string json)[] files)
    {
        Directory.CreateDirectory(Root);
        foreach (var (path, json) in files) Write(path, json);
    }

    public void Write(string path, string json)
    {
        var full = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public ContentLibrary Library() => new(Root);

    public void Dispose()
    {
        try { Directory.Delete(_outer, recursive: true); } catch (IOException) { }
    }
}

public enum CtMood { Calm, InLoop, Angry }

public sealed class CtColorSet : DataAsset
{
    public Rgba atlasColor;
    public Material? atlasMaterial;
    public CtColorSet? partner;
}

public sealed class CtPositions : DataAsset
{
    Vec3[] positions = Array.Empty<Vec3>();
    public Vec3[] Positions { get => positions; set => positions = value; }
}

public struct CtRange { public float Min; public float Max; }

public sealed class CtStep
{
    public string Label = "default";
    public int Count;
    public List<Vec2> Points = new();
}

public abstract class CtBase : Component
{
    int _baseSecret;
    public int BaseSecret => _baseSecret;
}

/// <summary>Fields of every kind content can set.</summary>
public sealed class CtEverything : CtBase
{
    public int Count;
    public long Big;
    public float Speed = 5f;
    public double Precise;
    public bool Flag;
    public string? Text;
    public CtMood Mood;
    public Vec2 Flat;
    public Vec3 Offset;
    public Quat Turn = Quat.Identity;
    public Rgba Tint;
    public Rgba HexTint;
    public List<int> Numbers = new();
    public Vec3[] Corners = Array.Empty<Vec3>();
    public CtRange Range;
    public CtStep? Step;
    public List<CtStep> Steps = new();
    public int? Maybe = 3;
    float heelsNeeded;
    public float HeelsNeeded => heelsNeeded;
    public int Level { get; private set; }
    public readonly Signal OnSomething = new();
}

/// <summary>References of every kind; records what its created phase could see.</summary>
public sealed class CtLinks : Component
{
    public Entity? Target;
    public Transform? TargetTransform;
    public CtEverything? Other;
    public Component? Typed;
    public CtColorSet? Colors;
    public Material? Mat;
    public EntityTemplate? Spawn;
    public CtLinks? Nothing = null;
    public List<Transform> Points = new();

    public bool SawTargetInCreated;
    public int OtherCountInCreated = -1;
    protected override void OnCreated()
    {
        SawTargetInCreated = Target != null;
        OtherCountInCreated = Other?.Count ?? -1;
    }
}
