using System.Diagnostics;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>The engine in a real window: the window's frame loop drives the engine at the target frame rate.</summary>
public sealed class RaylibHost : IDisposable
{
    private readonly CaptureLogSink _capture = new();
    private readonly ConsoleLogSink _console = new();
    private readonly FileLogSink? _file;
    private readonly RaylibInput _input = new();

    public Engine Engine { get; }
    public HostOptions Options { get; }
    public SceneManager Scenes => Engine.Scenes;

    public RaylibHost(HostOptions options)
    {
        Options = options;
        options.Headless = false;
        Log.AddSink(_console);
        Log.AddSink(_capture);
        Engine = new Engine(options);
        try { _file = new FileLogSink(Path.Combine(Engine.App.StatePath, "hollowhours.log")); Log.AddSink(_file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"No log file: {e.Message}"); }
    }

    public IReadOnlyList<LogLine> LogLines => _capture.Lines;

    /// <summary>Opens the window and runs until it is closed, the game quits, or <paramref name="seconds"/> of game frames pass.</summary>
    /// <returns>The path of a saved screenshot, when one was asked for.</returns>
    public int Run(Action startScene, float? seconds = null, string? screenshotPath = null)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(Options.ScreenWidth, Options.ScreenHeight, "HollowHours");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate(Engine.Clock.TargetFrameRate);
        Engine.Clock.TargetFrameRateChanged += ApplyFrameRate;
        startScene();
        var watch = Stopwatch.StartNew();
        double last = 0;
        bool shot = false;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            double dt = last == 0 ? 1.0 / 60 : now - last;
            last = now;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            _input.Poll(Engine.Input);
            Engine.Frame(dt);
            _input.ApplyCursor(Engine.Input);
            Raylib_cs.Raylib.EndDrawing();
            if (seconds is float s && Engine.Clock.RealtimeSinceStartup >= s)
            {
                if (screenshotPath is not null && !shot)
                {
                    var img = Raylib_cs.Raylib.LoadImageFromScreen();
                    Raylib_cs.Raylib.ExportImage(img, screenshotPath);
                    Raylib_cs.Raylib.UnloadImage(img);
                    shot = true;
                }
                break;
            }
        }
        Engine.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static void ApplyFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps > 0 ? fps : 60);

    public void Dispose()
    {
        if (!Engine.IsDisposed) Engine.Dispose();
        Log.RemoveSink(_console);
        Log.RemoveSink(_capture);
        if (_file is not null) { Log.RemoveSink(_file); _file.Dispose(); }
    }
}
