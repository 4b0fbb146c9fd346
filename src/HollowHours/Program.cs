using System.Globalization;
using Lantern;
using Lantern.Raylib;

namespace HollowHours.Program;

/// <summary>Parses the command line, registers the scenes and runs a host.</summary>
public static class Program
{
    private const string Usage = """
        Usage: HollowHours [options]
          --headless            run the scenes without a window (needs --seconds)
          --seconds N           run N seconds of game frames, then exit
          --screenshot FILE     windowed: save the frame at --seconds N to FILE (PNG), then exit
          --scene NAME          start in scene NAME instead of the first scene
          --width W --height H  window size in pixels (default 1280x720)
          --help                show this text
        """;

    public static int Main(string[] args)
    {
        Options opts;
        try { opts = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(Usage); return 0; }
        return opts.Headless ? RunHeadless(opts) : RunWindowed(opts);
    }

    private static void StartScene(SceneManager scenes, string? name)
    {
        HollowHours.AdConfig.DefaultsFolder = HollowHours.AdConfig.ShippedFolder;
        HollowHours.Content.GameScenes.Register(scenes);
        if (name is null) { scenes.LoadFirst(); return; }
        if (!scenes.Contains(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        scenes.LoadFirst();
        scenes.Load(name);
    }

    private static int RunHeadless(Options o)
    {
        using var host = new HeadlessHost(new HostOptions { ProductName = HollowHours.Content.GameSetup.ProductName, UseUserFolders = true, LogToConsole = true, LogToFile = true, ScreenWidth = o.Width, ScreenHeight = o.Height });
        int errors = 0;
        var counter = new ErrorCounter(() => errors++);
        Log.AddSink(counter);
        try
        {
            StartScene(host.Scenes, o.Scene);
            host.Run(o.Seconds!.Value);
            Console.WriteLine($"Ran {host.Time.FrameCount} frames; scene '{host.Scenes.ActiveSceneName}'; {errors} errors logged.");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Unhandled error: {e}");
            return 1;
        }
        finally { Log.RemoveSink(counter); }
        return 0;
    }

    private static int RunWindowed(Options o)
    {
        using var host = new RaylibHost(new HostOptions { ProductName = HollowHours.Content.GameSetup.ProductName, ScreenWidth = o.Width, ScreenHeight = o.Height });
        host.Engine.Service<LowMemoryMonitor>();   // F9 and the machine's free memory raise low-memory warnings
        try
        {
            return host.Run(() => StartScene(host.Scenes, o.Scene), o.Seconds, o.Screenshot);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Unhandled error: {e}");
            return 1;
        }
    }

    private sealed class ErrorCounter(Action onError) : ILogSink
    {
        public void Write(in LogLine line) { if (line.Level == LogLevel.Error) onError(); }
    }

    private sealed class Options
    {
        public bool Headless, Help;
        public float? Seconds;
        public string? Screenshot, Scene;
        public int Width = 1280, Height = 720;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {a} needs a value.");
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--help": case "-h": o.Help = true; break;
                    case "--seconds":
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
                            throw new ArgumentException("--seconds needs a positive number.");
                        o.Seconds = s; break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--width": o.Width = ParseSize(Next()); break;
                    case "--height": o.Height = ParseSize(Next()); break;
                    default: throw new ArgumentException($"Unknown option '{a}'.");
                }
            }
            if (o.Headless && o.Seconds is null) throw new ArgumentException("--headless needs --seconds N.");
            if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs a window; drop --headless.");
            if (o.Screenshot is not null && o.Seconds is null) throw new ArgumentException("--screenshot needs --seconds N.");
            return o;
        }

        private static int ParseSize(string v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 160 && n <= 8192
                ? n : throw new ArgumentException("Window sizes are whole numbers from 160 to 8192.");
    }
}
