/*
 * Runs the game on content copies in which one file has been damaged and checks that
 * `world.Scenes.Failure` names the scene, the file and the problem. BrokenContent copies the
 * default content into its own temp folder and makes the change there, so the real content stays
 * untouched. GameSession.Create then boots the copy: a failure in the boot scene shows up at once,
 * one in the level after two host steps. The last test checks the way back, where a good load
 * clears the failure.
 */
using System.Text.RegularExpressions;
using Engine;
using Korvo.Bootstrap;

namespace Game.Tests.Flow;

/// <summary>Broken scenes stop the game with the file at fault instead of playing an empty level.</summary>
[Collection("GameStatics")]
public class SceneLoadFailureTests
{
    /// <summary>A copy of the game's content with one file changed.</summary>
    sealed class BrokenContent : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "heelrace-broken-" + Guid.NewGuid().ToString("N"));

        public BrokenContent(string file, Func<string, string> change)
        {
            foreach (var f in Directory.GetFiles(GameSession.DefaultContentDir, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(Root, Path.GetRelativePath(GameSession.DefaultContentDir, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            string path = Path.Combine(Root, file);
            string before = File.ReadAllText(path);
            string after = change(before);
            // A pattern that no longer matches returns the text unchanged and stops the test here.
            // Without this the game would load unbroken content, and the missing failure would
            // look like a fault in the loader.
            Assert.NotEqual(before, after);
            File.WriteAllText(path, after);
        }

        public void Dispose()
        {
            // A file still held open makes the delete throw IOException; swallowing it keeps the
            // cleanup from failing a test that passed.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, string, string, string, string> Breaks => new()
    {
        // what, file, pattern to replace, replacement, the problem the failure names
        { "the end screen's emoji removed", "Scenes/Level1.json", @",\s*""emoji"": \{ ""entity"": ""[^""]*"" \}", "", "needs 'emoji'" },
        { "an unknown component", "Scenes/Level1.json", @"""type"": ""UIEnd""", @"""type"": ""UIEnds""", "UIEnds" },
        { "the arena template broken", "ArenaVariants/Main/Arena1.json", @"^\{", "{ \"oops\": 1,", "unknown key 'oops'" },
        // The opponent's navigation movement finds its agent beside it when it is created.
        { "an opponent without its agent", "Characters/Opponent.json", @"^\s*\{ ""type"": ""NavAgent"".*\n", "", "needs a NavAgent on the same entity" },
        { "an animator state misspelt", "Rigs/CameraRig.json", @"""To"": ""EndGame""", @"""To"": ""EndGAme""", "names unknown state \"EndGAme\"" },
        // Loaded by the piece spawner in its started phase, once the level is up.
        { "a colour atlas broken", "Materials/PlayerAtlasColors/Grey.json", @"^\{", "{ oops", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_level_scene_that_fails_to_load_is_a_failure_naming_the_file(string what, string file, string pattern, string replacement, string problem)
    {
        // Multiline lets ^ match at each line start, and the count of 1 changes just the first
        // match. `^\{` thus hits the first brace in column one, and the NavAgent pattern takes out
        // its whole line, newline included.
        using var content = new BrokenContent(file, s => new Regex(pattern, RegexOptions.Multiline).Replace(s, replacement, 1));
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { ContentDir = content.Root, DataDir = data.Path, InMemorySettings = true });
        // Booting has to succeed here, because the damaged files are not needed until the level
        // loads in the steps below.
        Assert.Null(world.Scenes.Failure);

        var host = new HeadlessHost(world);
        host.Step();
        host.Step();

        var failure = world.Scenes.Failure;
        Assert.True(failure != null, what);
        Assert.Equal(("Level1", file), (failure!.Scene, failure.File));
        Assert.Contains(problem, failure.Message);
    }

    [Fact]
    public void An_arena_name_without_its_template_is_a_failure_not_an_empty_level()
    {
        // The edit touches just the name in the race list, so the failure has to give the missing
        // template's path and not Levels/Race.json.
        using var content = new BrokenContent("Levels/Race.json", s => s.Replace("[\"Arena1\",", "[\"Arena0\","));
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { ContentDir = content.Root, DataDir = data.Path, InMemorySettings = true });
        var host = new HeadlessHost(world);
        host.Step();
        host.Step();

        var failure = Assert.IsType<SceneLoadFailure>(world.Scenes.Failure);
        Assert.Equal(("Level1", "ArenaVariants/Main/Arena0.json"), (failure.Scene, failure.File));
        Assert.Contains("there is no arena template", failure.Message);
    }

    [Fact]
    public void A_boot_scene_that_asks_for_no_level_is_a_failure()
    {
        // The replacement has to be a type the loader knows; an unknown one would be reported by
        // its name, as with UIEnds, and not as a missing level.
        using var content = new BrokenContent("Scenes/Boot.json", s => s.Replace("\"type\": \"LevelLoader\"", "\"type\": \"DDOL\""));
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { ContentDir = content.Root, DataDir = data.Path, InMemorySettings = true });

        var failure = Assert.IsType<SceneLoadFailure>(world.Scenes.Failure);
        Assert.Equal(("Boot", "Scenes/Boot.json"), (failure.Scene, failure.File));
        Assert.Contains("loads no level", failure.Message);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("loads no level"));
    }

    [Fact]
    public void A_good_load_after_a_failed_one_clears_the_failure()
    {
        using var data = new TempDir();
        var world = GameSession.Create(new GameOptions { DataDir = data.Path, InMemorySettings = true });
        // LoadNow doesn't throw for a missing scene: it records the path built from the name, and
        // the world stays usable for the load by index that follows.
        world.Scenes.LoadNow("NoSuchScene");
        Assert.Equal("Scenes/NoSuchScene.json", world.Scenes.Failure?.File);
        world.Scenes.LoadNow(1);
        Assert.Null(world.Scenes.Failure);
    }
}
