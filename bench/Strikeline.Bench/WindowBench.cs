/*
 * Compares the game's frame time with that of a plain cube scene by starting this same program
 * again as a child process for each turn. Run builds one Turn for the game and one for the cubes,
 * and SideBySide alternates them. Each Turn starts a child with ChildFlag, Program passes that
 * child's arguments to Child, and Child enters the game or RawCubes. The child prints a report
 * line on standard output, which the Turn parses into its properties. The game must be measured
 * once first, because the cubes' arguments need its MSAA setting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Strikeline.Desktop;

namespace Strikeline.Bench;

/// <summary>
/// The window figures: level 1 in the game's own window loop (the game's --bench-frames hook) and a
/// raw raylib scene of 2000 instanced lit cubes, each in a fresh process on the same display with
/// the same window flags, in alternating turns; each turn gives its median frame time.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Has to be the first argument: Program tests args[0] for it before it looks for benchmark
    /// names.
    /// </summary>
    public const string ChildFlag = "--window-child";
    /// <summary>
    /// An odd number, so the median is the value of one real round. SideBySide adds a warm-up
    /// round, so the cubes run eight times and the game nine.
    /// </summary>
    private const int Rounds = 7;
    private const int Frames = 600;

    public static void Run(TextWriter output)
    {
        // Without a usable display no child could open a window, so the bench reports the reason
        // and returns normally, letting the other benchmarks go on.
        string? fault = StartupChecks.DisplayFault(Environment.GetEnvironmentVariable);
        if (fault != null)
        {
            output.WriteLine($"window figures skipped: {fault}");
            return;
        }
        // Shared by all the game's runs and deleted when Run leaves, also when a child fails and
        // Measure throws.
        using var data = new DataFolder();
        var game = new Turn(["game", "--mission", "Mission_1", "--seed", "7", "--data-dir", data.Path, "--bench-frames", Num(Frames)]);
        // The game picks MSAA from its settings and the renderer; the cubes take the same.
        var first = game.Measure();
        var cubes = new Turn(["cubes", "--msaa", first.Msaa, "--bench-frames", Num(Frames)]);

        var bench = new SideBySide();
        // Add returns the turn's index into a round's values; the lambdas given to Median below
        // read v with it.
        int level = bench.Add(() => game.Measure().FrameMs);
        int raw = bench.Add(() => cubes.Measure().FrameMs);
        bench.Run(Rounds);
        // Compares what the latest runs reported, not what was asked for; a ratio between
        // different MSAA settings would say nothing about the game.
        if (game.Msaa != cubes.Msaa) throw new InvalidOperationException($"The game ran with MSAA {game.Msaa}, the cubes with {cubes.Msaa}.");

        output.WriteLine($"{Rounds} rounds of alternating turns of {Frames} frames each (after {HostOptions.BenchWarmup} warm-up frames); each figure is the median over the rounds");
        var rows = new RowPrinter(output);
        // The ratio is taken within each round before the median, so a slow spell that covers both
        // turns largely cancels. A level frame of 6 ms against 8 ms for the cubes gives 0.75,
        // which meets the goal.
        double ratio = bench.Median(v => v[level] / v[raw]);
        rows.Add(new Row("window: level 1 frame / raw 2000 instanced lit cubes frame, same Xvfb, same MSAA", $"{ratio:F2}", "1.12-1.23", "<= 0.8", ratio <= 0.8));
        double levelMs = bench.Median(v => v[level]);
        bool software = RendererClass.IsSoftware(game.Renderer);
        string name = software ? "window: level 1 at the default settings under software GL, 1280x720" : "window: level 1 at the default settings (not software GL here), 1280x720";
        // 1000 / ms gives frames per second, so 5 ms is exactly the 200 wanted. The goal is set
        // for software GL and counts as met only there.
        rows.Add(new Row(name, $"{1000.0 / levelMs:F0} FPS", "about 100 FPS", ">= 200 FPS", software && 1000.0 / levelMs >= 200));
        output.WriteLine($"level 1 {levelMs:F2} ms a frame (engine {game.EngineMs:F2} ms, drawing {game.DrawMs:F2} ms in the last turn), "
                         + $"cubes {bench.Median(v => v[raw]):F2} ms; MSAA {game.Msaa}; {game.Size}; renderer {game.Renderer}");
        // These lists also hold the warm-up round's runs, and for the game the first run that
        // found the MSAA setting.
        double levelCpu = SideBySide.MedianOf(game.CpuMs), cubesCpu = SideBySide.MedianOf(cubes.CpuMs);
        output.WriteLine($"processor time a frame, all threads (medians): level 1 {levelCpu:F1} ms, cubes {cubesCpu:F1} ms, ratio {levelCpu / cubesCpu:F2}");
    }

    /// <summary>
    /// The child parses with the invariant culture, so the number is written with it too.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One kind of child process; each call runs it once and keeps what its report said.</summary>
    private sealed class Turn(string[] args)
    {
        /// <summary>
        /// The properties describe the latest run only and hold placeholders until Measure has
        /// succeeded once; CpuMs alone gathers a value from each run.
        /// </summary>
        public string Msaa { get; private set; } = "?";
        public string Renderer { get; private set; } = "?";
        public string Size { get; private set; } = "?";
        public double FrameMs { get; private set; }
        public double EngineMs { get; private set; }
        public double DrawMs { get; private set; }

        /// <summary>Each run's processor time a frame (all threads): what a busy machine does not stretch.</summary>
        public List<double> CpuMs { get; } = new();

        /// <summary>
        /// Blocks until the child has ended. Throws if it failed or printed no report, so a broken
        /// run cannot slip into the medians as a zero.
        /// </summary>
        public Turn Measure()
        {
            // Starts the running executable again; redirecting the output requires UseShellExecute
            // to be false.
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(ChildFlag);
            foreach (var a in args) start.ArgumentList.Add(a);
            using var child = Process.Start(start) ?? throw new InvalidOperationException("The window child did not start.");
            // Standard error is drained in the background while standard output is read. Reading
            // one after the other could hang both processes once the unread pipe filled up and the
            // child blocked on writing.
            var errors = child.StandardError.ReadToEndAsync();
            string text = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // Other output may share the stream, so the report is found by its prefix; if several
            // lines match, the last counts.
            string? line = text.Split('\n').LastOrDefault(l => l.StartsWith(FrameTimes.Prefix, StringComparison.Ordinal));
            if (child.ExitCode != 0 || line == null)
            {
                throw new InvalidOperationException($"The window child '{string.Join(' ', args)}' failed (exit {child.ExitCode}):\n{text}\n{errors.Result}");
            }
            var fields = FrameTimes.Parse(line);
            FrameMs = double.Parse(fields["frame_ms"], CultureInfo.InvariantCulture);
            EngineMs = double.Parse(fields["engine_ms"], CultureInfo.InvariantCulture);
            DrawMs = double.Parse(fields["draw_ms"], CultureInfo.InvariantCulture);
            CpuMs.Add(double.Parse(fields["cpu_ms"], CultureInfo.InvariantCulture));
            Msaa = fields["msaa"];
            Size = fields["size"];
            Renderer = fields["renderer"];
            return this;
        }
    }

    /// <summary>A fresh data folder, so the game runs at its default settings.</summary>
    private sealed class DataFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("strikeline-bench-").FullName;

        /// <summary>
        /// Recursive, because deleting a folder that still holds files would throw.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>What a child process runs: the game (its own entry point) or the raw cubes.</summary>
    public static int Child(string[] args)
    {
        // Drops the word "game" and passes on the rest; the game's exit code becomes the child's,
        // which Measure checks.
        if (args.Length > 0 && args[0] == "game") return Strikeline.Desktop.Program.Main(args[1..]);
        // Accepts just the shape Run builds, such as: cubes --msaa on --bench-frames 600. A change
        // to the arguments there must be matched here.
        if (args.Length == 5 && args[0] == "cubes" && args[1] == "--msaa" && args[3] == "--bench-frames")
        {
            return RawCubes.Run(args[2] == "on", int.Parse(args[4], CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine($"Unknown window child: {string.Join(' ', args)}");
        // Any code but zero makes the waiting Measure throw with this message in its text.
        return 2;
    }
}

/// <summary>
/// The yardstick scene: 2000 unit cubes turning on a 50 x 40 grid, drawn with one instanced call and
/// a plain per-pixel lit shader (one directional light and ambient), in a window made as the game makes its own.
/// </summary>
internal static class RawCubes
{
    /// <summary>
    /// Must equal the 50 columns times 40 rows that the placing in Run assumes.
    /// </summary>
    private const int Count = 2000;

    /// <summary>
    /// Turning the normal with the upper 3x3 of the instance matrix is right only while the
    /// instances are rotated and moved; uneven scaling would need the inverse transpose.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points away from the light, hence the minus. A face turned to the light gets 0.35 +
    /// 0.65 = 1.0 of its colour, one turned away 0.35.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * diffuse), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Returns 1 if no window opens, otherwise 0 after printing the report. It is unsafe because
    /// the shader's locations and the material's maps are raw pointers.
    /// </summary>
    public static unsafe int Run(bool msaa, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(DesktopHost.WindowWidth, DesktopHost.WindowHeight, "Strikeline bench: raw cubes");
        if (!Raylib.IsWindowReady()) return 1;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced looks up the per-instance matrix attribute in this slot; without it
        // the transforms would not reach the shader.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // Normalized here because the shader uses the dot product as a cosine without scaling
        // lightDir itself.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(190, 120, 70, 255);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var transforms = new Matrix4x4[Count];
        var camera = new Camera3D(new Vector3(0f, 14f, 44f), new Vector3(0f, 0f, 0f), Vector3.UnitY, 60f, CameraProjection.Perspective);

        var timed = new FrameTimes(frames);
        long last = Stopwatch.GetTimestamp();
        // Closing the window ends the loop early, and the report then rests on fewer frames.
        for (int f = 0; f < HostOptions.BenchWarmup + frames && !Raylib.WindowShouldClose(); f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The angle follows the frame number, not the clock, so each run draws the same
            // pictures however fast it goes.
            float spin = f * 0.01f;
            for (int i = 0; i < Count; i++)
            {
                // Integer division gives the row: i = 0 lands at (-49, 0.5, -39) and i = 1999 at
                // (49, 0.5, 39). At 2 units apart, turning unit cubes, 1.41 across the diagonal,
                // cannot touch.
                var at = new Vector3((i % 50 - 24.5f) * 2f, 0.5f, (i / 50 - 19.5f) * 2f);
                // Raylib takes the transposed (column-major) matrix of System.Numerics' row-vector form.
                transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(spin + i * 0.1f) * Matrix4x4.CreateTranslation(at));
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 180, 215, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawMeshInstanced(cube, material, transforms, Count);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            // A frame runs from the end of the last one to the end of this one, so nothing between
            // frames is lost. The zero stands where the game has engine time; building the
            // transforms counts as drawing.
            if (f >= HostOptions.BenchWarmup) timed.Add(t2 - last, 0, t2 - t0);
            // Updated in warm-up frames too, so the first timed frame does not include the whole
            // warm-up.
            last = t2;
        }
        // Printed while the window is still open, since the screen size and renderer name are
        // asked of it; this is the line Measure looks for.
        Console.WriteLine(timed.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), msaa, GlRenderer.Name()));
        // GPU resources go before CloseWindow, which destroys the GL context they belong to.
        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }
}
