using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace BareLoop;

/// <summary>
/// The yardstick for the game's window: the least a Raylib-cs program can do to put the same
/// number of lit triangles on a window of the same size, timed the same way (frames end to end,
/// the first 60 left out, no frame cap; start-up from the process starting to the first picture
/// shown). Run without options it plays the game and the bare loop in turns, each in its own
/// process, and prints both and their ratios.
/// </summary>
public static class Program
{
    const int Width = 540, Height = 960;
    const int WarmupFrames = 60;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (args.Contains("--bare")) return RunBare(Int(args, "--triangles", 25000), Int(args, "--frames", 600));
            // Whatever follows "--" goes to the game as it stands (e.g. -- --smoothing on).
            int rest = Array.IndexOf(args, "--");
            string extra = rest < 0 ? "" : string.Join(' ', args.Skip(rest + 1).Select(a => a.Contains(' ') ? $"\"{a}\"" : a));
            if (rest >= 0) args = args[..rest];
            return Compare(Int(args, "--rounds", 3), Int(args, "--frames", 600), Value(args, "--game"), extra);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"BareLoop: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 1;
        }
    }

    const string Usage = """
        Usage: BareLoop [--rounds N] [--frames N] [--game PATH] [-- GAME OPTIONS]   game and bare loop in turns, with ratios
               BareLoop --bare [--triangles N] [--frames N]       the bare loop alone (one JSON line)
        PATH is the game's HeelRace.dll or published program (default: this build's configuration
        of src/Desktop). The game's start-up is to its first frame showing the scene; the bare
        loop's to its first frame. Needs a display; under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" ...
        """;

    // ---- the bare loop ----------------------------------------------------------------------

    const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragNormal;
out vec4 fragColor;
void main() {
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string FragmentShader = @"#version 330
in vec3 fragNormal;
in vec4 fragColor;
out vec4 finalColor;
void main() {
    float diffuse = max(dot(normalize(fragNormal), normalize(vec3(0.35, 1.0, -0.45))), 0.0);
    finalColor = vec4(fragColor.rgb * (0.35 + 0.65 * diffuse), 1.0);
}";

    /// <summary>
    /// A floor of <paramref name="triangles"/> triangles in three meshes (three draw calls) under a
    /// camera like the game's follow camera, so that it covers the picture as the track does.
    /// </summary>
    static int RunBare(int triangles, int frames)
    {
        if (triangles < 6) throw new ArgumentException("--triangles must be at least 6");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Bare loop");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new Raylib_cs.Mesh[3];
        int left = triangles;
        for (int i = 0; i < 3; i++)
        {
            int share = i == 2 ? left : triangles / 3;
            meshes[i] = Floor(share, -20f + i * 40f, 40f);
            left -= share;
        }
        var camera = new Camera3D
        {
            Position = new Vector3(0, 7, -9),
            Target = new Vector3(0, 0, 6),
            Up = Vector3.UnitY,
            FovY = 60,
            Projection = CameraProjection.Perspective,
        };

        double? startupMs = null;
        long timed = 0, last = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(142, 201, 240, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshes.Length; i++) Raylib.DrawMesh(meshes[i], material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            startupMs ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (f >= WarmupFrames) timed += now - last;
            last = now;
        }
        int measured = Math.Max(frames - WarmupFrames, 0);
        double frameMs = measured == 0 ? 0 : timed * 1000.0 / Stopwatch.Frequency / measured;
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"frameMsPerFrame\":{frameMs:0.###},\"trianglesPerFrame\":{triangles},\"drawCallsPerFrame\":3,\"startupMs\":{startupMs ?? 0:0}}}"));
        return 0;
    }

    /// <summary>A flat grid of exactly <paramref name="triangles"/> triangles, 60 units wide, from <paramref name="z0"/> on.</summary>
    static unsafe Raylib_cs.Mesh Floor(int triangles, float z0, float length)
    {
        // Two triangles per cell, cells about square; the odd ones out repeat the first cell, so
        // the count is exact without drawing anything new.
        int cells = triangles / 2;
        int across = Math.Max(1, (int)MathF.Sqrt(cells * 60f / length));
        int along = Math.Max(1, cells / across);
        while ((across + 1) * (along + 1) > ushort.MaxValue) { across /= 2; along /= 2; }
        int vertices = (across + 1) * (along + 1);
        var mesh = new Raylib_cs.Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = new Span<Vector3>(mesh.Vertices, vertices);
        new Span<Vector3>(mesh.Normals, vertices).Fill(Vector3.UnitY);
        new Span<Color>(mesh.Colors, vertices).Fill(new Color(222, 236, 248, 255));
        for (int z = 0; z <= along; z++)
            for (int x = 0; x <= across; x++)
                pos[z * (across + 1) + x] = new Vector3(-30f + 60f * x / across, 0, z0 + length * z / along);
        var idx = new Span<ushort>(mesh.Indices, triangles * 3);
        int t = 0;
        for (int z = 0; z < along && t < idx.Length; z++)
            for (int x = 0; x < across && t < idx.Length; x++)
            {
                ushort a = (ushort)(z * (across + 1) + x), b = (ushort)(a + 1), c = (ushort)(a + across + 1), d = (ushort)(c + 1);
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                if (t < idx.Length) { idx[t++] = b; idx[t++] = c; idx[t++] = d; }
            }
        while (t < idx.Length) { idx[t++] = 0; idx[t++] = (ushort)(across + 1); idx[t++] = 1; }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ---- the comparison -----------------------------------------------------------------------

    sealed record Figures(double FrameMs, double StartupMs, double Triangles, double DrawCalls, double FirstFrameMs);

    static int Compare(int rounds, int frames, string? gamePath, string extra)
    {
        if (rounds < 1) throw new ArgumentException("--rounds must be at least 1");
        string game = gamePath ?? DefaultGame();
        if (!File.Exists(game)) throw new ArgumentException($"the game was not found at {game}; build it first (dotnet build -c Release)");
        // The bare loop starts the way the game does, for a fair start-up: as its own published
        // program beside a published game, else through the dotnet host like the game's dll.
        string? host = Environment.ProcessPath;
        bool publishedGame = !game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        string self = publishedGame && host != null && !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? host : typeof(Program).Assembly.Location;
        var games = new List<Figures>();
        var bares = new List<Figures>();
        var ratios = new List<double>();
        var startRatios = new List<double>();
        Console.WriteLine($"game: {game}");
        for (int r = 0; r < rounds; r++)
        {
            var g = Run(game, $"--frames {frames} --autoplay --report --uncapped {extra}".TrimEnd());
            // The bare loop draws what the game drew on average over the same frames.
            var b = Run(self, $"--bare --triangles {Math.Max((int)Math.Round(g.Triangles), 6)} --frames {frames}");
            games.Add(g);
            bares.Add(b);
            ratios.Add(g.FrameMs / b.FrameMs);
            startRatios.Add(g.StartupMs / b.StartupMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {r + 1}: game {g.FrameMs:0.00} ms/frame ({g.Triangles:0} triangles, {g.DrawCalls:0.#} calls), start-up {g.StartupMs:0} ms (first frame {g.FirstFrameMs:0} ms); bare {b.FrameMs:0.00} ms/frame, start-up {b.StartupMs:0} ms; frame x{ratios[^1]:0.00}, start-up x{startRatios[^1]:0.00}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: game {Median(games, x => x.FrameMs):0.00} ms/frame, bare {Median(bares, x => x.FrameMs):0.00} ms/frame, frame x{Median(ratios):0.00}; start-up game {Median(games, x => x.StartupMs):0} ms (first frame {Median(games, x => x.FirstFrameMs):0} ms), bare {Median(bares, x => x.StartupMs):0} ms, start-up x{Median(startRatios):0.00}"));
        return 0;
    }

    static Figures Run(string program, string arguments)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program, dll ? $"\"{program}\" {arguments}" : arguments)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The report is the last line that is a JSON object.
        string? json = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || json == null)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {arguments} ended with {p.ExitCode} and no report:\n{output}");
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        double startup = Number(root, "startupMs");
        double first = Number(root, "firstFrameMs");
        return new Figures(Number(root, "frameMsPerFrame"), startup, Number(root, "trianglesPerFrame"), Number(root, "drawCallsPerFrame"), double.IsNaN(first) ? startup : first);
    }

    static double Number(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    /// <summary>The game built in the same configuration as this program, found from the repository's root.</summary>
    static string DefaultGame()
    {
        string here = AppContext.BaseDirectory;
        // bench/BareLoop/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent?.Name ?? "Release";
        for (var d = framework; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HeelRace.slnx")))
                return Path.Combine(d.FullName, "src", "Desktop", "bin", configuration, framework.Name, "HeelRace.dll");
        throw new ArgumentException("the repository was not found above this program; give the game with --game PATH");
    }

    static double Median(List<double> values)
    {
        var s = values.Where(v => !double.IsNaN(v)).Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) * 0.5;
    }

    static double Median(List<Figures> values, Func<Figures, double> pick) => Median(values.Select(pick).ToList());

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{name} needs a value");
        return args[i + 1];
    }

    static int Int(string[] args, string name, int fallback)
    {
        string? v = Value(args, name);
        if (v == null) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
            throw new ArgumentException($"{name} needs a whole number, not \"{v}\"");
        return n;
    }
}
