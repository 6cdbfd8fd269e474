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
            if (args.Contains("--bare"))
            {
                int triangles = Int(args, "--triangles", 25000);
                return RunBare(triangles, Int(args, "--vertices", triangles * 6 / 5), Int(args, "--calls", 3), Int(args, "--frames", 600));
            }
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
               BareLoop --bare [--triangles N] [--vertices N] [--calls N] [--frames N]   the bare loop alone (one JSON line)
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
    /// A floor of <paramref name="triangles"/> triangles over <paramref name="vertices"/> vertices
    /// in <paramref name="calls"/> meshes (one draw call each) under a camera like the game's
    /// follow camera, so that it covers the picture as the track does.
    /// </summary>
    static int RunBare(int triangles, int vertices, int calls, int frames)
    {
        if (calls < 1) throw new ArgumentException("--calls must be at least 1");
        if (triangles < 2 * calls) throw new ArgumentException("--triangles must be at least twice --calls");
        if (vertices < 4 * calls) throw new ArgumentException("--vertices must be at least four times --calls");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Bare loop");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new Raylib_cs.Mesh[calls];
        int left = triangles, leftVertices = vertices;
        // The same 120 units of track as ever, however many pieces it is cut into.
        float length = 120f / calls;
        for (int i = 0; i < calls; i++)
        {
            int share = i == calls - 1 ? left : triangles / calls;
            int shareVertices = i == calls - 1 ? leftVertices : vertices / calls;
            meshes[i] = Floor(share, shareVertices, -20f + i * length, length);
            left -= share;
            leftVertices -= shareVertices;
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
            $"{{\"frames\":{frames},\"frameMsPerFrame\":{frameMs:0.###},\"trianglesPerFrame\":{triangles},\"verticesPerFrame\":{vertices},\"drawCallsPerFrame\":{calls},\"startupMs\":{startupMs ?? 0:0}}}"));
        return 0;
    }

    /// <summary>
    /// A flat floor 60 units wide from <paramref name="z0"/> on, of exactly <paramref name="triangles"/>
    /// triangles over exactly <paramref name="vertices"/> vertices: square patches side by side,
    /// each a k by k grid of its own vertices ((k+1)² vertices, 2k² triangles), as the game's
    /// shapes each bring their own. Two neighbouring sizes of patch are mixed to reach the
    /// vertices a triangle has in the game (a shared grid alone has about 0.5).
    /// </summary>
    static unsafe Raylib_cs.Mesh Floor(int triangles, int vertices, float z0, float length)
    {
        if (vertices > ushort.MaxValue + 1) throw new ArgumentException("--vertices is more than 16-bit indices reach in each call");
        // The coarsest patch whose share of vertices per triangle is still at or above the target,
        // and the next finer one below it; k = 1 (4 vertices, 2 triangles) is the richest.
        double target = vertices / (double)triangles;
        int k = 1;
        while (k < 64 && PatchVertices(k + 1) / (double)PatchTriangles(k + 1) >= target) k++;
        int fine = k + 1;
        // small * (vk, tk) + large * (vf, tf) = (vertices, triangles), solved then rounded down.
        double vk = PatchVertices(k), tk = PatchTriangles(k), vf = PatchVertices(fine), tf = PatchTriangles(fine);
        double det = vk * tf - vf * tk;
        int coarse = Math.Max(0, (int)((vertices * tf - vf * triangles) / det));
        int finer = Math.Max(0, (int)((vk * triangles - vertices * tk) / det));
        while (coarse * vk + finer * vf > vertices || coarse * tk + finer * tf > triangles)
            if (finer > 0) finer--; else coarse--;
        int patches = coarse + finer;
        if (patches == 0) { coarse = 1; patches = 1; }
        int across = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(patches * 60f / length)));
        int along = (patches + across - 1) / across;
        float slotW = 60f / across, slotL = length / along;

        var mesh = new Raylib_cs.Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = new Span<Vector3>(mesh.Vertices, vertices);
        new Span<Vector3>(mesh.Normals, vertices).Fill(Vector3.UnitY);
        new Span<Color>(mesh.Colors, vertices).Fill(new Color(222, 236, 248, 255));
        var idx = new Span<ushort>(mesh.Indices, triangles * 3);
        int v = 0, t = 0;
        for (int p = 0; p < patches; p++)
        {
            // The finer patches are spread among the coarse ones, so every part of the floor is alike.
            int n = (long)(p + 1) * finer / patches > (long)p * finer / patches ? fine : k;
            float x0 = -30f + (p % across) * slotW, zs = z0 + (p / across) * slotL;
            int first = v;
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++)
                    pos[v++] = new Vector3(x0 + slotW * x / n, 0, zs + slotL * z / n);
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    ushort a = (ushort)(first + z * (n + 1) + x), b = (ushort)(a + 1), c = (ushort)(a + n + 1), d = (ushort)(c + 1);
                    idx[t++] = a; idx[t++] = c; idx[t++] = b;
                    idx[t++] = b; idx[t++] = c; idx[t++] = d;
                }
        }
        // What rounding left over: vertices the last patch's corner repeats, drawn as one more
        // thin fan so they are used, then triangles repeating the first (drawn, nothing new).
        int extra = vertices - v;
        if (extra > 0)
        {
            Vector3 corner = pos[v - 1];
            for (int i = 0; i < extra; i++) pos[v++] = corner + new Vector3(0, 0, 0.001f * (i + 1));
            for (int i = 0; i < extra && t < idx.Length; i++)
            {
                idx[t++] = (ushort)(v - extra + i); idx[t++] = (ushort)(v - 1 - extra); idx[t++] = (ushort)(v - extra + (i + 1) % extra);
            }
        }
        for (int i = 0; t < idx.Length; i++) { idx[t] = idx[i % 3]; t++; }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static int PatchVertices(int k) => (k + 1) * (k + 1);
    static int PatchTriangles(int k) => 2 * k * k;

    // ---- the comparison -----------------------------------------------------------------------

    sealed record Figures(double FrameMs, double StartupMs, double Triangles, double DrawCalls, double FirstFrameMs, double Vertices);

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
            // Each round plays from a save of its own, thrown away after: the player's progress is
            // left alone, and every round starts the same level (the bot's wins would otherwise
            // move the next round on to another, with other scenery).
            var save = OwnSave(extra);
            Figures g;
            try { g = Run(game, $"--frames {frames} --autoplay --report --uncapped {save.Option}{extra}".TrimEnd()); }
            finally { save.Dir?.Delete(recursive: true); }
            // The bare loop draws what the game drew on average over the same frames: as many
            // triangles over as many vertices in as many calls (a game too old to count its
            // vertices gets the share it had when it first did).
            int calls = Math.Max(1, double.IsNaN(g.DrawCalls) ? 3 : (int)Math.Round(g.DrawCalls));
            int triangles = Math.Max((int)Math.Round(g.Triangles), 2 * calls);
            int vertices = Math.Max(double.IsNaN(g.Vertices) ? triangles * 6 / 5 : (int)Math.Round(g.Vertices), 4 * calls);
            var b = Run(self, $"--bare --triangles {triangles} --vertices {vertices} --calls {calls} --frames {frames}");
            games.Add(g);
            bares.Add(b);
            ratios.Add(g.FrameMs / b.FrameMs);
            startRatios.Add(g.StartupMs / b.StartupMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {r + 1}: game {g.FrameMs:0.00} ms/frame ({g.Triangles:0} triangles, {g.Vertices:0} vertices, {g.DrawCalls:0.#} calls), start-up {g.StartupMs:0} ms (first frame {g.FirstFrameMs:0} ms); bare {b.FrameMs:0.00} ms/frame ({b.Triangles:0}/{b.Vertices:0}/{b.DrawCalls:0}), start-up {b.StartupMs:0} ms; frame x{ratios[^1]:0.00}, start-up x{startRatios[^1]:0.00}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: game {Median(games, x => x.FrameMs):0.00} ms/frame, bare {Median(bares, x => x.FrameMs):0.00} ms/frame, frame x{Median(ratios):0.00}; start-up game {Median(games, x => x.StartupMs):0} ms (first frame {Median(games, x => x.FirstFrameMs):0} ms), bare {Median(bares, x => x.StartupMs):0} ms, start-up x{Median(startRatios):0.00}"));
        return 0;
    }

    // A fresh settings folder for one round, unless the options name one themselves.
    static (DirectoryInfo? Dir, string Option) OwnSave(string extra)
    {
        if (extra.Contains("--settings", StringComparison.Ordinal)) return (null, "");
        var dir = Directory.CreateTempSubdirectory("heelrace-bareloop-");
        return (dir, $"--settings \"{dir.FullName}\" ");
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
        return new Figures(Number(root, "frameMsPerFrame"), startup, Number(root, "trianglesPerFrame"), Number(root, "drawCallsPerFrame"), double.IsNaN(first) ? startup : first, Number(root, "verticesPerFrame"));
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
