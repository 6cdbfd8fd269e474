/*
 * Calls the program's Main inside the test process and checks its exit code and what it writes to
 * stderr. Bad options, a save folder that is a file and a broken level scene go through Run, which
 * swaps the process-wide Console.Error for the length of the call. The window check asks
 * Program.NothingTurnsOffTheWindow directly and starts nothing. Tests that touch the disk use
 * uniquely named temp paths and remove them in a finally block.
 */
namespace Desktop.Tests;

/// <summary>Headless runs of the program itself that must stop with a non-zero exit code and say why.</summary>
[Collection("Program")]
public class StartupTests
{
    /// <summary>Runs the program in this process; returns its exit code and what it wrote to stderr.</summary>
    internal static (int Code, string Errors) Run(params string[] args)
    {
        var saved = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        // The tuple is built left to right, so Main has finished before the text is read; the
        // finally block restores the old writer even when Main throws.
        try { return (Program.Main(args), errors.ToString()); }
        finally { Console.SetError(saved); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(true, "--frames", "300", "--autoplay", "--report", "--uncapped")]
    [InlineData(true, "--record", "run.hrreplay", "--seed", "5")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--frames", "300", "--headless")]
    [InlineData(false, "--headless=true")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "-?")]
    [InlineData(false, "@options.rsp")]
    [InlineData(false, "[diagram]", "--frames", "3")]
    public void The_window_opens_before_the_command_line_is_read_only_when_nothing_in_it_can_turn_it_off(bool early, params string[] args)
        => Assert.Equal(early, Program.NothingTurnsOffTheWindow(args));

    [Theory]
    [InlineData(1, "--frames needs a whole number, not 'many'", "--headless", "--frames", "many")]
    [InlineData(1, "--screenshot needs the window", "--headless", "--screenshot", "x.png")]
    [InlineData(1, "Run with --help for the options.", "--headless", "--no-such-option")]
    public void A_mistake_in_the_command_line_read_while_the_game_would_load_ends_the_program_saying_what_it_is(int code, string message, params string[] args)
    {
        var (exit, errors) = Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_headless_run_whose_save_folder_is_a_file_exits_non_zero_before_playing()
    {
        string file = Path.Combine(Path.GetTempPath(), $"heelrace-notes-{Guid.NewGuid():N}.txt");
        // The save path is an existing file; its text is compared after the run to show it was
        // left alone.
        File.WriteAllText(file, "mine");
        try
        {
            var (code, errors) = Run("--headless", "--frames", "5", "--settings", file);
            Assert.Equal(1, code);
            Assert.Contains($"progress can't be saved: the save folder {file} is a file, not a folder", errors);
            Assert.Equal("mine", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_headless_run_on_a_broken_level_scene_exits_with_the_content_error_code()
    {
        string content = Path.Combine(Path.GetTempPath(), $"heelrace-content-{Guid.NewGuid():N}");
        string settings = Path.Combine(Path.GetTempPath(), $"heelrace-settings-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            string level = Path.Combine(content, "Scenes", "Level1.json");
            // Replace changes nothing when the text isn't found, so the spacing here must match
            // the scene file or the level stays loadable.
            File.WriteAllText(level, File.ReadAllText(level).Replace("\"type\": \"UIEnd\"", "\"type\": \"UIEndz\""));

            var (code, errors) = Run("--headless", "--content", content, "--settings", settings);

            Assert.Equal(ErrorScreen.ExitCode, code);
            Assert.Contains("The scene \"Level1\" could not be loaded", errors);
            Assert.Contains("File: " + level, errors);
        }
        finally
        {
            // Each folder has its own try, so one that was never created doesn't end the loop or
            // hide the test's own failure.
            foreach (var d in new[] { content, settings })
                try { Directory.Delete(d, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    static void CopyFolder(string from, string to)
    {
        // Only files are listed, so empty folders aren't copied; File.Copy throws on an existing
        // target, so the destination must be new.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
