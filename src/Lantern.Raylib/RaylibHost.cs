using System.Diagnostics;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>The engine in a real window: the window's frame loop drives the engine at the target frame rate.</summary>
public sealed class RaylibHost : IDisposable
{
    private readonly CaptureLogSink _capture = new();
    private readonly ConsoleLogSink _console = new();
    private readonly RaylibInput _input = new();
    private SceneRenderer? _renderer;

    public Engine Engine { get; }
    public HostOptions Options { get; }
    public SceneManager Scenes => Engine.Scenes;

    /// <exception cref="DataFolderInUseException">Another copy of the program owns the data folder.</exception>
    public RaylibHost(HostOptions options)
    {
        Options = options;
        options.Headless = false;
        options.LogToFile = true;
        Log.AddSink(_console);
        Log.AddSink(_capture);
        try { Engine = new Engine(options); }
        catch
        {
            Log.RemoveSink(_console);
            Log.RemoveSink(_capture);
            throw;
        }
    }

    public IReadOnlyList<LogLine> LogLines => _capture.Lines;

    /// <summary>
    /// When set, the run is a frame bench: after <see cref="BenchWarmUpFrames"/> frames it records one sample a
    /// frame, uncapped, until the bench is full, prints its summary and closes.
    /// </summary>
    public FrameBench? Bench { get; set; }
    public int BenchWarmUpFrames { get; set; } = 120;
    /// <summary>Raised once, as the bench starts recording (after the warm-up).</summary>
    public event Action? BenchStarting;
    /// <summary>Label of the bench's summary line.</summary>
    public string BenchLabel { get; set; } = "window";

    /// <summary>What the program prints when no window can be opened.</summary>
    public const string NoDisplayMessage = "no display: run it on a desktop or under xvfb-run; --headless runs without a window";

    /// <summary>
    /// False where no window can open: on Linux, raylib's window layer speaks X only and crashes (rather than
    /// failing) when the X display is missing or does not answer, so the display's server is called first,
    /// on its socket (the window library itself must not be touched before the window layer starts it).
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;   // a form this check does not know: let the window layer try
        string host = display[..colon];
        string number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return true;
        if (host is "" or "unix")
        {
            string path = "/tmp/.X11-unix/X" + number;
            return Answers(new System.Net.Sockets.UnixDomainSocketEndPoint(path))
                || Answers(new System.Net.Sockets.UnixDomainSocketEndPoint("\0" + path));   // the abstract name
        }
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException) { return false; }
    }

    private static bool Answers(System.Net.Sockets.UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>Opens the window and runs until it is closed, the game quits, or <paramref name="seconds"/> of game frames pass.</summary>
    /// <param name="screenshotPath">Where to save the last frame as PNG, when <paramref name="seconds"/> is given.</param>
    /// <returns>The exit code: 0; 1 when the window cannot open (<see cref="NoDisplayMessage"/> on the error stream) or the screenshot cannot be written.</returns>
    public int Run(Action startScene, float? seconds = null, string? screenshotPath = null)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        RaylibLog.Install();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on software GL it multiplies the pixel work; the quality level's render scale and
        // shadow sizes are the renderer's own.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Held back until the window is known to be open: without a display they are noise before one clear line.
        RaylibLog.BeginCapture();
        Raylib_cs.Raylib.InitWindow(Options.ScreenWidth, Options.ScreenHeight, Options.ProductName);
        string opening = RaylibLog.EndCapture();
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        foreach (var line in opening.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Log.Warning("raylib: " + line);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _input.Open();
        ApplyFrameRate(Engine.Clock.TargetFrameRate);
        Engine.Clock.TargetFrameRateChanged += ApplyFrameRate;
        _renderer = new SceneRenderer(Engine);
        Engine.Render = DrawFrame;
        var renderer = _renderer;
        UiRenderer.ExternalTextures = t => t is RenderTexture rt && !rt.IsDestroyed ? renderer.TextureOf(rt) : null;
        try
        {
            AudioOutput.Start(Engine);
            Engine.Input.ScreenSize = new System.Numerics.Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            startScene();
            bool? saved = RunLoop(seconds, screenshotPath);
            if (screenshotPath is not null && saved != true)
            {
                Console.Error.WriteLine(saved == false
                    ? $"Cannot write the screenshot {screenshotPath}."
                    : $"No screenshot written to {screenshotPath}: the window closed first.");
                return 1;
            }
        }
        finally
        {
            Engine.Clock.TargetFrameRateChanged -= ApplyFrameRate;
            if (!Engine.IsDisposed) Engine.Dispose();   // OnApplicationQuit, settings saved
            AudioOutput.Stop();
            UiRenderer.ExternalTextures = null;
            UiRenderer.Unload();
            _renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    /// <returns>Whether the screenshot was written; null when none was taken.</returns>
    private bool? RunLoop(float? seconds, string? screenshotPath)
    {
        bool? saved = null;
        const int WarmUpFrames = 120;
        var watch = Stopwatch.StartNew();
        double last = 0, warmStart = 0;
        long frames = 0, warmBytes = 0, endBytes = 0;
        var bench = Bench;
        bool recording = false;
        long frameStart = Stopwatch.GetTimestamp();
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (recording) { bench!.Add(FrameBench.Phase.Frame, t0 - frameStart); bench.EndFrame(); if (bench.IsFull) { bench.End(); break; } }
            frameStart = t0;
            if (bench is not null && !recording && frames == BenchWarmUpFrames)
            {
                recording = true;
                Engine.Clock.TargetFrameRateChanged -= ApplyFrameRate;
                Raylib_cs.Raylib.SetTargetFPS(0);
                BenchStarting?.Invoke();
                bench.Begin();
            }
            _bench = recording ? bench : null;
            double now = watch.Elapsed.TotalSeconds;
            double dt = frames == 0 ? 1.0 / 60 : now - last;
            last = now;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            _input.Feed(Engine.Input);
            _renderTicks = 0;
            long t1 = Stopwatch.GetTimestamp();
            Engine.Frame(dt);
            long t2 = Stopwatch.GetTimestamp();
            AudioOutput.Update();
            long t3 = Stopwatch.GetTimestamp();
            _input.ApplyCursor(Engine.Input);
            frames++;
            if (frames == WarmUpFrames) { warmStart = now; warmBytes = GC.GetAllocatedBytesForCurrentThread(); }
            endBytes = GC.GetAllocatedBytesForCurrentThread();
            bool done = seconds is float s && Engine.Clock.RealtimeSinceStartup >= s;
            if (done && screenshotPath is not null) saved = SaveScreenshot(screenshotPath);
            long t4 = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            if (recording)
            {
                long end = Stopwatch.GetTimestamp();
                bench!.Add(FrameBench.Phase.Physics, Engine.FixedSystemsTicks);
                bench.Add(FrameBench.Phase.Update, (t2 - t1) - Engine.FixedSystemsTicks - _renderTicks);
                bench.Add(FrameBench.Phase.Audio, t3 - t2);
                bench.Add(FrameBench.Phase.Present, end - t4);
            }
            if (done) break;
        }
        _bench = null;
        // Frame rate and allocations from the end of warm-up to the start of the last frame.
        long n = frames - WarmUpFrames;
        string steady = n > 0 && last > warmStart
            ? $"; after warm-up {n / (last - warmStart):F1} fps, {(endBytes - warmBytes) / (double)n:F0} bytes allocated per frame"
            : "";
        Log.Info($"Window closed after {frames} frames in {last:F1} s{steady}.");
        if (bench is not null) Console.WriteLine(bench.Summary(BenchLabel));
        return saved;
    }

    private FrameBench? _bench;
    private long _renderTicks;

    private void DrawFrame()
    {
        var bench = _bench;
        if (bench is null)
        {
            _renderer!.Render();
            UiRenderer.Draw(Engine);
            return;
        }
        // The bench waits for the GL queue after each part, so the split holds the pixel work too.
        long t0 = Stopwatch.GetTimestamp();
        _renderer!.Render();
        GlExtra.Finish();
        long t1 = Stopwatch.GetTimestamp();
        UiRenderer.Draw(Engine);
        GlExtra.Finish();
        long t2 = Stopwatch.GetTimestamp();
        bench.Add(FrameBench.Phase.Scene3D, t1 - t0);
        bench.Add(FrameBench.Phase.Ui, t2 - t1);
        bench.SetDraws(_renderer.DrawCallsLastFrame);
        _renderTicks = t2 - t0;
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();   // what is queued for this frame is in the image too
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        bool ok = Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
        return ok && File.Exists(path);
    }

    private static void ApplyFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps > 0 ? fps : 60);

    public void Dispose()
    {
        if (!Engine.IsDisposed) Engine.Dispose();
        Log.RemoveSink(_console);
        Log.RemoveSink(_capture);
    }
}
