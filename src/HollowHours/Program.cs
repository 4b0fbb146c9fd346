/*
 * Turns the command line into one game run and an exit code. Main parses the arguments into an
 * Options object, answers help or bad input itself, checks that a requested screenshot can be
 * written, then hands over to the headless or the windowed run. Both open their host through
 * TryOpen and fill it through StartScene, which loads the scenes and applies the flashlight and
 * Nightmare options. Options.Parse has to finish first, because the later steps rely on the
 * combinations it has ruled out.
 */
using System.Globalization;
using Lantern;
using Lantern.Raylib;
using HollowHours.Content;

namespace HollowHours.Program;

/// <summary>Parses the command line, registers the scenes and runs a host.</summary>
public static class Program
{
    /// <summary>
    /// Inclusive limits in pixels, shared by the help text and ParseSize so that the two agree.
    /// </summary>
    private const int MinSize = 160, MaxSize = 8192;

    private static readonly string Usage = $"""
        Usage: HollowHours [options]
          --headless            run the scenes without a window (needs --seconds)
          --seconds N           run N seconds of game frames, then exit
          --screenshot FILE     windowed: save the frame at --seconds N to FILE (PNG), then exit
          --scene NAME          start in scene NAME instead of the first scene
          --width W --height H  window size in pixels, {MinSize} to {MaxSize} (default 1280x720)
          --quality LEVEL       run at quality LEVEL (Very Low, Low, Medium, High) without storing it
          --flashlight          start with the flashlight on
          --nightmare           start the Gameplay scene in its Nightmare (the night skipped at once)
          --bench N             windowed: after a warm-up, time N frames uncapped, print the median, p90 and split, exit
          --help                show this text
        Scenes: {string.Join(", ", GameScenes.Names)}
        """;

    /// <returns>0, or 1 when the game cannot run or its output cannot be written, or 2 for a bad command line.</returns>
    public static int Main(string[] args)
    {
        // Parse reports each mistake as an ArgumentException, so this one catch turns them all
        // into the message, the usage text and exit code 2. Requested help goes to standard output
        // instead and exits with 0.
        Options opts;
        try { opts = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(Usage); return 0; }
        if (opts.Screenshot is string shot && !CanWrite(shot))
        {
            Console.Error.WriteLine($"Cannot write the screenshot {shot}: its folder does not exist or is not writable.");
            return 1;
        }
        return opts.Headless ? RunHeadless(opts) : RunWindowed(opts);
    }

    // Found out before the window opens, not after the run.
    private static bool CanWrite(string file)
    {
        try
        {
            // The full path gives a bare name such as shot.png a folder to test, the current one.
            // The folder is null when the path is a root, and a path that names an existing folder
            // cannot become a file.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is null || !Directory.Exists(folder) || Directory.Exists(file)) return false;
            // Writing an empty probe beside the target tests real write access without touching an
            // existing screenshot. The process id keeps two running copies from using the same
            // probe name.
            string probe = Path.Combine(folder, $".hollowhours-{Environment.ProcessId}.tmp");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static void StartScene(SceneManager scenes, string? name, Options? o = null, Action? nightmareReached = null)
    {
        HollowHours.AdConfig.DefaultsFolder = HollowHours.AdConfig.ShippedFolder;
        GameScenes.Register(scenes);
        // The first scene is loaded even when another is named, and the named one is then loaded
        // on top of that start. Naming the splash skips the second load, which would only start it
        // again.
        scenes.LoadFirst();
        if (name is not null && name != GameScenes.Splash) scenes.Load(name);   // the splash is the first scene
        // Has to follow the loads, since it changes just the controllers that exist at this
        // moment, those on inactive objects included.
        if (o is not null && o.Flashlight)
            foreach (var f in scenes.FindAll<HollowHours.FlashlightController>(includeInactive: true)) f.startOn = true;
        if (o is not null && o.Nightmare)
            new SceneObject("Nightmare Skip").AddComponent<NightmareSkip>().Reached = nightmareReached;
    }

    // Skips the night as soon as it is under way, as the debug skip does; the level manager then puts the player
    // at the Nightmare's spawn. Says when the Nightmare itself is under way (its title and fade are over), and
    // ends the run with an error if it never is, rather than leave a bench waiting for ever.
    private sealed class NightmareSkip : Behaviour
    {
        private const float GiveUpSeconds = 60f;
        /// <summary>
        /// Called once, when the Nightmare is under way; null when nobody waits for it, as in a run
        /// without a bench.
        /// </summary>
        public Action? Reached;
        private float _waited;

        protected override void Update()
        {
            var night = HollowHours.NightSystem.Instance;
            // Nothing happens until a night system exists and its phase is in progress. If that
            // phase is the night, it is skipped and the wait goes on; any other phase in progress
            // counts as the Nightmare, which ends the wait and removes this object.
            if (night is { CurrentState: HollowHours.NightSystem.PhaseState.InProgress })
            {
                if (night.CurrentPhase == HollowHours.NightSystem.GamePhase.Night) night.DebugSkipToNightmare();
                else
                {
                    Log.Info("--nightmare: the Nightmare has begun.");
                    Reached?.Invoke();
                    Destroy(SceneObject);
                    return;
                }
            }
            // Unscaled time keeps the limit at 60 real seconds even if the game slows or stops its
            // own clock.
            _waited += Time.UnscaledDeltaTime;
            if (_waited < GiveUpSeconds) return;
            Log.Error($"--nightmare: the Nightmare did not begin within {GiveUpSeconds:F0} s.");
            Application.Quit();
            Destroy(SceneObject);
        }
    }

    private static void ApplyQuality(Engine engine, string? level)
    {
        if (level is null) return;
        var names = engine.App.QualityLevelNames;
        // The position in the engine's list is the level number, so the index is what gets set.
        // Case is ignored: "low" finds "Low". The names come from a running engine, which is why
        // an unknown level is reported here and not by Parse.
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], level, StringComparison.OrdinalIgnoreCase)) { engine.App.SetQualityLevel(i); return; }
        throw new ArgumentException($"Unknown quality level '{level}'.");
    }

    private static int RunHeadless(Options o)
    {
        if (!TryOpen(() => new HeadlessHost(new HostOptions { ProductName = GameSetup.ProductName, UseUserFolders = true, LogToConsole = true, LogToFile = true, ScreenWidth = o.Width, ScreenHeight = o.Height }), out var host))
            return 1;
        // An out variable cannot be declared with using, so this second local takes over disposal
        // of the host on each way out of the method.
        using var owned = host;
        int errors = 0;
        // The lambda raises the local count, which the closing line prints. Logged errors do not
        // alter the exit code; an exception does.
        var counter = new ErrorCounter(() => errors++);
        Log.AddSink(counter);
        try
        {
            StartScene(host.Scenes, o.Scene, o);
            // Parse has refused --headless without --seconds, so a value is present.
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
        if (!TryOpen(() => new RaylibHost(new HostOptions { ProductName = GameSetup.ProductName, ScreenWidth = o.Width, ScreenHeight = o.Height }), out var host))
            return 1;
        using var owned = host;
        host.Engine.Service<LowMemoryMonitor>();   // F9 and the machine's free memory raise low-memory warnings
        if (o.Bench is int frames)
        {
            host.Bench = new FrameBench(frames);
            // Without --quality the label takes the level the engine has at this point, before any
            // scene starts. A full label reads like "Gameplay Nightmare High flashlight".
            host.BenchLabel = $"{o.Scene ?? "first scene"}{(o.Nightmare ? " Nightmare" : "")} {o.Quality ?? host.Engine.App.QualityLevelNames[host.Engine.App.QualityLevel]}{(o.Flashlight ? " flashlight" : "")}";
        }
        Action? nightmareReached = null;
        if (o.Nightmare && o.Bench is not null)
        {
            // The warm-up counts from the Nightmare's start, not the night's.
            int warmUp = host.BenchWarmUpFrames;
            // The huge value holds the warm-up open until the Nightmare reports in. The callback
            // then sets an absolute frame: with a warm-up of 100 and a start at frame 900, it
            // becomes 1000.
            host.BenchWarmUpFrames = int.MaxValue;
            nightmareReached = () => host.BenchWarmUpFrames = (int)host.Engine.Clock.FrameCount + warmUp;
        }
        try
        {
            // Set before and after the scenes start: a scene's own start may apply the stored level.
            return host.Run(() => { ApplyQuality(host.Engine, o.Quality); StartScene(host.Scenes, o.Scene, o, nightmareReached); ApplyQuality(host.Engine, o.Quality); }, o.Seconds, o.Screenshot);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Unhandled error: {e}");
            return 1;
        }
    }

    // A second copy on the same data folder stops here, before it reads or writes anything of the first's.
    private static bool TryOpen<T>(Func<T> open, out T host) where T : class
    {
        // On false the host is null despite its type, so callers must return without using it.
        try { host = open(); return true; }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            host = null!;
            return false;
        }
    }

    private sealed class ErrorCounter(Action onError) : ILogSink
    {
        public void Write(in LogLine line) { if (line.Level == LogLevel.Error) onError(); }
    }

    private sealed class Options
    {
        public bool Headless, Help, Flashlight, Nightmare;
        /// <summary>
        /// Null in these optional fields means the option was not given.
        /// </summary>
        public float? Seconds;
        public int? Bench;
        public string? Screenshot, Scene, Quality;
        public int Width = 1280, Height = 720;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Advances the loop's own index, so the value is consumed and not read again as an
                // option. Whatever follows is taken, even text that begins with dashes.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {a} needs a value.");
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--help": case "-h": o.Help = true; break;
                    case "--seconds":
                        // The invariant culture reads "2.5" alike on every machine. The finite
                        // test is needed because "NaN" and "Infinity" parse as floats, and NaN
                        // would also pass the comparison with zero.
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
                            throw new ArgumentException("--seconds needs a positive number.");
                        o.Seconds = s; break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--quality": o.Quality = Next(); break;
                    case "--flashlight": o.Flashlight = true; break;
                    case "--nightmare": o.Nightmare = true; break;
                    case "--bench":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) || b <= 0 || b > 100000)
                            throw new ArgumentException("--bench needs a frame count from 1 to 100000.");
                        o.Bench = b; break;
                    case "--width": o.Width = ParseSize(Next()); break;
                    case "--height": o.Height = ParseSize(Next()); break;
                    default: throw new ArgumentException($"Unknown option '{a}'.");
                }
            }
            // Combinations are checked after the loop, so the order of the options does not
            // matter.
            if (o.Headless && o.Seconds is null) throw new ArgumentException("--headless needs --seconds N.");
            if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs a window; drop --headless.");
            if (o.Screenshot is not null && o.Seconds is null) throw new ArgumentException("--screenshot needs --seconds N.");
            if (o.Headless && o.Bench is not null) throw new ArgumentException("--bench needs a window; drop --headless.");
            if (o.Scene is string scene && !GameScenes.Names.Contains(scene)) throw new ArgumentException($"Unknown scene '{scene}'.");
            if (o.Nightmare && o.Scene is not (null or GameScenes.Gameplay)) throw new ArgumentException("--nightmare is the Gameplay scene's; drop --scene.");
            // Filled in here so that StartScene loads Gameplay when --nightmare is given alone.
            if (o.Nightmare) o.Scene = GameScenes.Gameplay;
            return o;
        }

        /// <summary>
        /// Accepts 160 and 8192 themselves; 159, 8193 and "1280.5" are refused.
        /// </summary>
        private static int ParseSize(string v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= MinSize && n <= MaxSize
                ? n : throw new ArgumentException($"Window sizes are whole numbers from {MinSize} to {MaxSize}.");
    }
}
