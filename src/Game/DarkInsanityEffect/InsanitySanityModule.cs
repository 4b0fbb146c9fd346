using System.Collections;
using System.Numerics;
using HollowHours;
using Lantern;

namespace Vantor.Modules;

/// <summary>
/// What the player feels of the darkness detector: panting and a looping heartbeat at low sanity, a noise
/// shake of the camera that grows with insanity, and the collapse: the camera falls and the screen fades to
/// black, then the gameplay manager's death sequence runs. A hard-mode death fades to black with the controls
/// off for good. The gameplay manager calls <see cref="ForceRecovery"/> when it revives the player.
/// </summary>
public partial class InsanitySanityModule : PlayerModule
{
    private const string LogTag = "[InsanitySanityModule] ";
    public const string FadeCanvasName = "InsanityFadeCanvas";
    public const string FadeImageName = "FadeImage";
    /// <summary>Sorting order of the fade canvas; the death screen and the pause panel sort above it.</summary>
    public const int FadeSortingOrder = 999;
    // Pitch the fall ends on, degrees (looking down).
    private const float CollapsedPitch = 30f;
    // Least time between two periodic panting sounds, seconds of scaled time.
    private const float PantingInterval = 10f;
    private const float DeathFadeSeconds = 2f;

    // ---- scene values ----

    public PlayerDarknessDetector? darknessDetector;
    public bool enableCollapseAnimation = true;
    /// <summary>Length of the fall, seconds of scaled time.</summary>
    public float collapseFallDuration = 1.5f;
    /// <summary>Camera height at the end of the fall, m.</summary>
    public float collapsedCameraHeight = 0.3f;
    /// <summary>Camera roll at the end of the fall, degrees.</summary>
    public float collapsedCameraTilt = 45f;
    /// <summary>The full-screen fade image; built at initialisation when empty and <see cref="autoCreateFadeUI"/> is on.</summary>
    public Image? screenFadeImage;
    public bool autoCreateFadeUI = true;
    public Color fadeColor = Color.Black;
    public bool enableLowSanityShake = true;
    /// <summary>Pitch shake at insanity 1, degrees; the roll swings five times as far.</summary>
    public float maxShakeIntensity = 0.1f;
    /// <summary>Noise time advance per second.</summary>
    public float shakeFrequency = 15f;
    public bool enableSpeedReduction = true;
    /// <summary>Speed factor at sanity 0.</summary>
    public float minSpeedMultiplier = 0.5f;
    /// <summary>General one-shots (panting).</summary>
    public AudioSource? audioSource;
    public AudioSource? heartbeatSource;
    public AudioSource? collapseSource;
    /// <summary>Panting.</summary>
    public AudioClip? lowSanitySound;
    public AudioClip? collapseSound;
    public AudioClip? heartbeatSound;

    // ---- state ----

    private bool isCollapsing;
    private bool isCollapsed;
    private float currentSpeedModifier = 1f;
    private float standingCameraHeight = 1.5f;
    private float crouchingCameraHeight = 0.6f;
    private SceneObject? fadeCanvas;
    private float shakeTimer;
    private float lastLowSanityPlayTime;
    private Routine? collapseRoutine;
    // The hard-mode fade runs once; only a revive clears it.
    private Routine? deathRoutine;

    private PlayerDarknessDetector? subscribed;
    private Action? onCollapse, onRecovery, onVeryLow, onCritical, onDeath;

    public bool IsCollapsing => isCollapsing;
    public bool IsCollapsed => isCollapsed;
    public bool IsInCollapseState => isCollapsing || isCollapsed;
    /// <summary>The fade canvas this module built, or null.</summary>
    public SceneObject? FadeCanvas => fadeCanvas;

    /// <summary>The low-sanity speed factor, 1 down to <see cref="minSpeedMultiplier"/>. Nothing applies it to the movement.</summary>
    public float GetSpeedModifier() => currentSpeedModifier;

    // ---- the screen-effect controller: linked where it exists (a partial of this class), skipped until then ----

    partial void LinkInsanityController();

    public override void Initialize()
    {
        if (darknessDetector == null) darknessDetector = Engine.Current!.Scenes.FindFirst<PlayerDarknessDetector>();
        LinkInsanityController();

        var player = Player;
        if (player != null)
        {
            standingCameraHeight = player.Main.CameraHeight;
            crouchingCameraHeight = player.Movement.Crouch.CrouchCameraHeight;
        }

        if (darknessDetector != null) Subscribe(darknessDetector);

        if (audioSource == null) audioSource = CreateSource(loop: false);
        if (heartbeatSource == null) heartbeatSource = CreateSource(loop: true);
        if (collapseSource == null) collapseSource = CreateSource(loop: false);

        if (screenFadeImage == null && autoCreateFadeUI) BuildFadeOverlay();
        KeepGameplayPanelsAboveFade();

        Log.Info(LogTag + "Initialized and linked to Vantor Player!", this);
    }

    private void Subscribe(PlayerDarknessDetector detector)
    {
        onCollapse ??= OnPlayerCollapse;
        onRecovery ??= OnPlayerRecovery;
        onVeryLow ??= OnSanityVeryLow;
        onCritical ??= OnSanityCritical;
        onDeath ??= OnPlayerDeath;
        detector.OnCollapse += onCollapse;
        detector.OnRecovery += onRecovery;
        detector.OnSanityVeryLow += onVeryLow;
        detector.OnSanityCritical += onCritical;
        detector.OnDeath += onDeath;
        subscribed = detector;
    }

    private AudioSource CreateSource(bool loop)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        source.PlayOnAwake = false;
        source.Loop = loop;
        return source;
    }

    // A canvas of its own, without a hit-tester: the fade never takes a tap.
    private void BuildFadeOverlay()
    {
        var root = new SceneObject(FadeCanvasName);
        root.AddComponent<RectTransform>().StretchToParent();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = FadeSortingOrder;
        root.AddComponent<CanvasScaler>();
        var image = Ui.CreateRect(FadeImageName, root.Transform).SceneObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = false;
        screenFadeImage = image;
        fadeCanvas = root;
    }

    // The death screen (and the pause panel) must show over a finished fall, and take its taps.
    private static void KeepGameplayPanelsAboveFade()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay == null) return;
        LiftAboveFade(gameplay.deathScreenPanel);
        LiftAboveFade(gameplay.configPanel);
    }

    private static void LiftAboveFade(SceneObject? panel)
    {
        if (panel == null) return;
        var canvas = Canvas.RootOf(panel);
        if (canvas != null && canvas.SortingOrder <= FadeSortingOrder) canvas.SortingOrder = FadeSortingOrder + 1;
    }

    // ---- every frame ----

    public override void BeforeUpdate()
    {
        var detector = darknessDetector;
        if (!Enabled || detector == null || isCollapsing || isCollapsed) return;
        float max = detector.maxSanity;
        float p = max > 0f ? detector.currentSanity / max : 0f;

        if (enableSpeedReduction)
        {
            float a = max > 0f ? detector.sanityVeryLowLimit / max : 0f;
            currentSpeedModifier = p < a ? minSpeedMultiplier + (1f - minSpeedMultiplier) * MathUtil.Clamp01(p / a) : 1f;
        }

        // Only once the detector has raised its very-low event: that one pants first, at full volume.
        if (detector.IsVeryLow() && !detector.IsCritical() && detector.HasSignalledVeryLow && lowSanitySound is not null
            && Time.Now - lastLowSanityPlayTime > PantingInterval)
        {
            if (audioSource != null) audioSource.PlayOneShot(lowSanitySound, 0.5f);
            lastLowSanityPlayTime = Time.Now;
        }
    }

    public override void AfterUpdate()
    {
        var detector = darknessDetector;
        if (!Enabled || !enableLowSanityShake || isCollapsing || isCollapsed || detector == null) return;
        float level = detector.currentInsanityLevel;
        if (level <= 0.01f) return;
        var camera = Camera;
        if (camera == null) return;
        shakeTimer += Time.DeltaTime * shakeFrequency;
        float r = Noise.Perlin(shakeTimer, 0f);
        float q = Noise.Perlin(0f, shakeTimer);
        float amount = maxShakeIntensity * level;
        var t = camera.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X + amount * (2f * q - 1f), e.Y, amount * (2f * r - 1f) * 5f);
    }

    // ---- the detector's events ----

    private void OnSanityVeryLow()
    {
        if (isCollapsing || isCollapsed) return;
        Log.Info(LogTag + "Player sanity VERY LOW - panting...", this);
        if (lowSanitySound is not null && audioSource != null) audioSource.PlayOneShot(lowSanitySound);
        // The periodic panting counts from this one.
        lastLowSanityPlayTime = Time.Now;
    }

    private void OnSanityCritical()
    {
        Log.Info(LogTag + "Player sanity CRITICAL - collapse imminent!", this);
        if (heartbeatSound is null || heartbeatSource == null || heartbeatSource.IsPlaying) return;
        heartbeatSource.Clip = heartbeatSound;
        heartbeatSource.Volume = 0.7f;
        heartbeatSource.Loop = true;
        heartbeatSource.Play();
    }

    private void OnPlayerCollapse()
    {
        if (!enableCollapseAnimation || isCollapsing || isCollapsed) return;
        if (collapseRoutine != null) StopRoutine(collapseRoutine);
        collapseRoutine = StartRoutine(CollapseSequence());
    }

    private void OnPlayerRecovery() => Log.Info(LogTag + "Player recovery triggered", this);

    private void OnPlayerDeath()
    {
        Log.Info(LogTag + "PLAYER DEATH - Hard mode triggered!", this);
        StopSources();
        if (deathRoutine != null) return;
        deathRoutine = StartRoutine(DeathFade());
    }

    // ---- the fall and the death fade ----

    private IEnumerator CollapseSequence()
    {
        isCollapsing = true;
        Log.Info(LogTag + "=== COLLAPSE SEQUENCE START ===", this);
        SetPlayerControls(false);
        if (heartbeatSource != null && heartbeatSource.IsPlaying) heartbeatSource.Stop();
        if (collapseSound is not null && collapseSource != null) collapseSource.PlayOneShot(collapseSound);

        var player = Player;
        var camera = Camera;
        float fallTime = 0f;
        float startHeight = player != null ? player.CurrentCameraHeight : collapsedCameraHeight;
        var startAngles = camera != null ? camera.Transform.LocalEulerAngles : Vector3.Zero;
        // Signed, so a camera looking up (350) swings down through level, never over the top.
        float startPitch = MathUtil.Signed(startAngles.X), startYaw = startAngles.Y;

        var pose = startAngles;
        while (fallTime < collapseFallDuration)
        {
            fallTime += Time.DeltaTime;
            float t = fallTime / collapseFallDuration;
            float k = MathF.Min(t * t, 1f);
            float height = startHeight + (collapsedCameraHeight - startHeight) * k;
            if (player != null)
            {
                player.Main.CameraHeight = height;
                player.Movement.Crouch.CrouchCameraHeight = height;
            }
            pose = new Vector3(startPitch + k * (CollapsedPitch - startPitch), startYaw, k * collapsedCameraTilt);
            if (camera != null) camera.Transform.LocalEulerAngles = pose;
            if (t > 0.7f && screenFadeImage != null) screenFadeImage.Color = fadeColor with { A = MathUtil.Clamp01((t - 0.7f) / 0.3f) };
            yield return null;
        }

        isCollapsing = false;
        isCollapsed = true;
        if (screenFadeImage != null) screenFadeImage.Color = fadeColor;
        Log.Info(LogTag + "Player collapsed - triggering death after 1 second...", this);
        // A second of scaled time on the floor; the look step would stand the view up again each frame.
        float held = 0f;
        do
        {
            if (camera != null) camera.Transform.LocalEulerAngles = pose;
            yield return null;
            held += Time.DeltaTime;
        }
        while (held < 1f);

        var gameplay = GameplayManager.Instance;
        if (gameplay != null) gameplay.TriggerDeathSequence();
        else Log.Warning(LogTag + "GameplayManager not found! Cannot show death screen.", this);
        collapseRoutine = null;
        isCollapsed = false;
        Log.Info(LogTag + "=== COLLAPSE SEQUENCE END - Death triggered ===", this);
    }

    private IEnumerator DeathFade()
    {
        SetPlayerControls(false);
        float timer = 0f;
        do
        {
            timer += Time.DeltaTime;
            if (screenFadeImage != null) screenFadeImage.Color = fadeColor with { A = MathUtil.Clamp01(timer / DeathFadeSeconds) };
            yield return null;
        }
        while (timer < DeathFadeSeconds);
        Log.Info(LogTag + "GAME OVER - Death by insanity", this);
    }

    // ---- revive ----

    /// <summary>
    /// The revive: ends a fall or a fade, silences the sounds, stands the camera up at its stored heights with
    /// the roll levelled, clears the fade and gives movement, look and controls back.
    /// </summary>
    public void ForceRecovery()
    {
        if (collapseRoutine != null) { StopRoutine(collapseRoutine); collapseRoutine = null; }
        if (deathRoutine != null) { StopRoutine(deathRoutine); deathRoutine = null; }
        isCollapsing = false;
        isCollapsed = false;
        StopSources();

        var player = Player;
        if (player != null)
        {
            player.Main.CameraHeight = standingCameraHeight;
            player.Movement.Crouch.CrouchCameraHeight = crouchingCameraHeight;
        }
        if (screenFadeImage != null) screenFadeImage.Color = new Color(0f, 0f, 0f, 0f);
        SetPlayerControls(true);

        var camera = Camera;
        if (camera != null)
        {
            var e = camera.Transform.LocalEulerAngles;
            camera.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0f);
        }
    }

    /// <summary>Starts the fall unless one is running.</summary>
    public void ForceCollapse()
    {
        if (isCollapsing || isCollapsed) return;
        collapseRoutine = StartRoutine(CollapseSequence());
    }

    private void SetPlayerControls(bool on)
    {
        var player = Player;
        if (player == null) return;
        player.Movement.AllowMovement = on;
        player.Movement.AllowMouseMove = on;
        player.Controls.Holds.Set(this, !on);
    }

    private void StopSources()
    {
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
        if (heartbeatSource != null && heartbeatSource.IsPlaying) heartbeatSource.Stop();
        if (collapseSource != null && collapseSource.IsPlaying) collapseSource.Stop();
    }

    protected override void OnDestroy()
    {
        var detector = subscribed;
        if (detector != null)
        {
            detector.OnCollapse -= onCollapse;
            detector.OnRecovery -= onRecovery;
            detector.OnSanityVeryLow -= onVeryLow;
            detector.OnSanityCritical -= onCritical;
            detector.OnDeath -= onDeath;
        }
        subscribed = null;
        if (fadeCanvas != null) Destroy(fadeCanvas);
        fadeCanvas = null;
    }
}
