using System.Text.Json;
using Engine;

namespace Game.Tests.Flow;

public class LocalServiceTests
{
    [Fact]
    public void Analytics_appends_one_json_object_per_call_in_order()
    {
        using var dir = new TempDir();
        // The "sub" folder does not exist yet, so the writer has to create it.
        string file = Path.Combine(dir.Path, "sub", "analytics.jsonl");
        var analytics = new FileAnalytics(file);

        analytics.Initialize();
        analytics.ProgressionStart("0");
        // A name that would break hand-made JSON.
        analytics.ProgressionStart("a \"quoted\"\nname\\");
        // A second run appends to the same file.
        new FileAnalytics(file).Initialize();

        var lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "initialize", "progression", "progression", "initialize" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("Start", events[1].GetProperty("status").GetString());
        Assert.Equal("0", events[1].GetProperty("name").GetString());
        Assert.Equal("a \"quoted\"\nname\\", events[2].GetProperty("name").GetString());
        // An initialize event leaves the name property out altogether instead of writing it as
        // null.
        Assert.False(events[0].TryGetProperty("name", out _));
    }

    [Fact]
    public void Analytics_that_cannot_write_warns_once_and_carries_on()
    {
        using var dir = new TempDir();
        // A folder where the file should be.
        string file = Path.Combine(dir.Path, "analytics.jsonl");
        Directory.CreateDirectory(file);
        var log = new Log();
        var analytics = new FileAnalytics(file, log);

        analytics.Initialize();
        // The second failed write must neither throw nor add another warning.
        analytics.ProgressionStart("1");

        Assert.Equal(1, log.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void Social_initialisation_completes_one_frame_later_even_across_a_scene_load()
    {
        var world = new World(0);
        world.Scenes.Register("A", _ => { });
        var social = new LocalSocial(world);
        int calls = 0;
        var host = new HeadlessHost(world);
        host.Step();

        social.Initialize(() => calls++);
        Assert.False(social.IsInitialized);
        // Requests a load between Initialize and its completion; the pending callback must not be
        // lost with the old scene.
        world.Scenes.Load("A");
        Assert.Equal(0, calls);
        host.Step();
        Assert.True(social.IsInitialized);
        Assert.Equal(1, calls);

        // Further frames must not repeat the callback, and no root entity named LocalSocial may
        // remain afterwards.
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(world.FindRoot("LocalSocial"));
    }
}
