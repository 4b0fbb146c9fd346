/*
 * Builds a complete television scene on a TestHost and records the set's events as text for the
 * tests to compare. The constructor registers the scene callback, lets the caller alter the
 * graphics device, then loads and takes one step, so the set is ready when a test receives it. The
 * fixture owns the host and must be disposed.
 */
using Lantern;

namespace HollowHours.Tests;

/// <summary>A television with three short clips, a screen, a static image, a light and a crosshair state.</summary>
internal sealed class TelevisionFixture : IDisposable
{
    public readonly TestHost T;
    /// <summary>
    /// The scene callback fills these fields, hence the null-forgiving defaults; they are usable
    /// once the constructor is done.
    /// </summary>
    public TVVideoController Tv = null!;
    public MeshRenderer Screen = null!;
    public SceneObject Light = null!;
    public InteractableCursorInfo Cursor = null!;
    public readonly Texture2D Static = new(4, 4) { Name = "Static" };
    public readonly List<string> Events = new();

    /// <param name="configure">Scene values set before the television's creation call.</param>
    public TelevisionFixture(Action<TVVideoController>? configure = null, int clips = 3, Action<TestHost>? device = null)
    {
        T = TestHost.WithFixture(_ =>
        {
            var set = new SceneObject("Television");
            set.SetActive(false);   // scene values first, then the creation call
            Screen = new SceneObject("Screen", set.Transform).AddComponent<MeshRenderer>();
            Screen.Set(Mesh.Quad(), Material.Unlit(Color.White));
            Light = new SceneObject("Glow", set.Transform);
            Cursor = set.AddComponent<InteractableCursorInfo>();
            Cursor.UseStateCursors = true;
            Tv = set.AddComponent<TVVideoController>();
            var list = new VideoClip?[clips];
            // Clip i lasts 1 + i seconds, so the default three run 1, 2 and 3 s. The sound is cut
            // to match: clip 2 gets 3 x 44100 samples.
            for (int i = 0; i < clips; i++) list[i] = VideoClip.Create("Clip " + i, 1.0 + i, 10, f => f.Clear(0xFF000000u), AudioClip.Create("Sound " + i, new float[(int)((1.0 + i) * 44100)], 1, 44100));
            Tv.videoClips = list;
            Tv.screenRenderer = Screen;
            Tv.objectToActivate = Light;
            Tv.cursorInfo = Cursor;
            Tv.showStaticWhenOff = true;
            Tv.staticTexture = Static;
            Tv.textureWidth = 64;
            Tv.textureHeight = 36;
            // Runs after the defaults so that a test can override them, and before the set is
            // activated so that its creation call sees the final values.
            configure?.Invoke(Tv);
            Tv.OnVideoStarted += () => Events.Add("Started");
            Tv.OnVideoEnded += () => Events.Add("Ended");
            Tv.OnVideoPaused += () => Events.Add("Paused");
            Tv.OnBrokenStateChanged += b => Events.Add("Broken(" + b + ")");
            set.SetActive(true);
        }, 0.05f);
        // Comes before the load, because the set picks its texture format from the device when it
        // is created.
        device?.Invoke(T);
        T.Load();
        T.Step();
    }

    /// <summary>
    /// Gives null instead of throwing when the set has no screen material.
    /// </summary>
    public Texture? Shown => Tv.screenMaterial?.MainTexture;
    public bool LightOn => Light.ActiveSelf;

    public void Dispose() => T.Dispose();
}
