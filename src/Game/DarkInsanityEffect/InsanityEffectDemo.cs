/*
 * Runs a sanity test bench from two per-frame passes. Update copies the state to be shown, from
 * the detector if there is one and otherwise from its own manualSanity, then lets the auto demo or
 * the darkness simulation write, and reads the keys last. LateUpdate draws those copies, so a
 * change made after the copying shows on the panel a frame later. Both passes do nothing until a
 * controller is known, while a null detector is a valid state that selects the simulated mode.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// A developer panel of the sanity and insanity system in the top-left corner, with keys that damage, heal,
/// preset and reset sanity, toggle the zoom pulse, simulate darkness and run an automatic demonstration.
/// Without a darkness detector it simulates sanity itself.
/// </summary>
public sealed class InsanityEffectDemo : Behaviour
{
    public InsanityController? insanityController;
    public PlayerDarknessDetector? darknessDetector;
    /// <summary>
    /// ReadKeys multiplies this by 20, so 0.5 moves sanity by 10 points per second while a key is
    /// held.
    /// </summary>
    public float insanityChangeSpeed = 0.5f;
    public bool autoDemo;
    public bool simulateDarkness;
    /// <summary>
    /// Points per second, used only without a detector; 10 empties a full 100 in ten seconds.
    /// </summary>
    public float darknessSanityDrain = 10f;
    /// <summary>
    /// The sanity of the simulated mode. Start sets it to 100, so a value given in the scene does
    /// not last.
    /// </summary>
    public float manualSanity = 100f;
    public float sanityEffectsThreshold = 80f;

    // Shown on the panel, refreshed every frame.
    public float currentInsanityLevel;
    public bool sanityLossActive;
    public float drainVolume;
    public float currentSanity = 100f;
    public bool isInDarkness;
    public float lightLevel = 1f;

    /// <summary>
    /// The demo wave counts from Start, not from the moment the demo is switched on, so switching
    /// it on joins the wave midway.
    /// </summary>
    [NonSerialized] private float _startTime;
    [NonSerialized] private Texture2D? _boxTexture;
    [NonSerialized] private GuiStyle? _header, _sub, _label, _box;
    /// <summary>
    /// One slot for each line with changing numbers; branches share a slot only where one of them
    /// runs per frame. It must stay an array: Format changes the struct in place, and a List would
    /// hand out copies and lose the cached text.
    /// </summary>
    [NonSerialized] private readonly ShownText[] _lines = new ShownText[12];

    private static readonly Key[] PresetKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

    protected override void Start()
    {
        var scenes = Engine.Current!.Scenes;
        if (insanityController == null) insanityController = scenes.FindFirst<InsanityController>();
        if (insanityController == null)
            Log.Warning("[InsanityEffectDemo] No InsanityController found. Please assign it in the Inspector or add one to your scene.", this);
        if (darknessDetector == null) darknessDetector = scenes.FindFirst<PlayerDarknessDetector>();
        manualSanity = 100f;
        _startTime = Time.Now;
    }

    /// <summary>The simulated level: 0 at or above the threshold, rising to 1 at no sanity.</summary>
    private float SimulatedLevel()
    {
        // Guarded: a threshold of 0 would divide by zero; then only no sanity at all is insane.
        if (sanityEffectsThreshold <= 0f) return manualSanity <= 0f ? 1f : 0f;
        // With a threshold of 80, sanity 60 gives 1 - 60/80 = 0.25 and sanity 80 gives 0.
        return manualSanity >= sanityEffectsThreshold ? 0f : 1f - manualSanity / sanityEffectsThreshold;
    }

    protected override void Update()
    {
        var controller = insanityController;
        if (controller == null) return;
        float dt = Time.DeltaTime;
        var detector = darknessDetector;

        if (detector != null)
        {
            currentSanity = detector.currentSanity;
            isInDarkness = detector.isInDarkness;
            lightLevel = detector.currentLightLevel;
            currentInsanityLevel = detector.currentInsanityLevel;
        }
        else
        {
            // The level is taken before this frame's drain or regain, so the value written to the
            // controller below trails manualSanity by one step.
            currentSanity = manualSanity;
            currentInsanityLevel = SimulatedLevel();
        }
        sanityLossActive = controller.simulateSanityLoss;
        drainVolume = controller.sanityDrainVolume;

        if (autoDemo)
        {
            float t = Time.Now - _startTime;
            // Maps the sine from -1..1 to 0..1. It starts at 0.5, peaks after about 5.2 seconds
            // and repeats about every 21.
            float level = (MathF.Sin(0.3f * t) + 1f) * 0.5f;
            if (detector != null)
            {
                // The detector writes the controller every frame: drive its sanity instead of fighting it.
                detector.SetSanity((1f - level) * EffectsStart(detector));
            }
            else
            {
                controller.insanityLevel = level;
                // On for the first five seconds of every ten.
                controller.simulateSanityLoss = t % 10f < 5f;
            }
        }
        else if (detector == null)
        {
            if (simulateDarkness)
            {
                isInDarkness = true;
                // Scaled by the frame time, so the drain does not depend on the frame rate: a 0.02
                // s frame at 10 per second takes 0.2 points.
                manualSanity = MathF.Max(0f, manualSanity - darknessSanityDrain * dt);
                controller.simulateSanityLoss = true;
            }
            else
            {
                isInDarkness = false;
                // Regain has a fixed rate of 5 points per second, twenty seconds from empty to
                // full.
                manualSanity = MathF.Min(100f, manualSanity + 5f * dt);
                controller.simulateSanityLoss = false;
            }
            // manualSanity is public and may be set below 0, which would give a level above 1: -8
            // with a threshold of 80 gives 1.1.
            controller.insanityLevel = Math.Clamp(currentInsanityLevel, 0f, 1f);
        }

        // Read last, so that what a key writes replaces what the simulation wrote in the same
        // frame.
        ReadKeys(controller, detector, dt);
    }

    /// <summary>
    /// The sanity at which the demo's level is 0. A start of 80 and a level of 0.25 give sanity 60;
    /// a start of 0 or less falls back to full sanity, so the wave still has a range to sweep.
    /// </summary>
    private static float EffectsStart(PlayerDarknessDetector d) => d.sanityEffectsStart > 0f ? d.sanityEffectsStart : d.maxSanity;

    private void ReadKeys(InsanityController controller, PlayerDarknessDetector? detector, float dt)
    {
        // Tested before the demo check below, or the demo could not be switched off by key.
        if (Input.GetKeyDown(Key.A))
        {
            autoDemo = !autoDemo;
            Log.Info("[Insanity Demo] Auto demo: " + (autoDemo ? "ON" : "OFF"), this);
            return;
        }
        if (autoDemo) return;

        // The index gives the level: 0, 0.25, 0.5, 0.75 and 1. If two of these keys go down in one
        // frame, the later one wins.
        for (int i = 0; i < PresetKeys.Length; i++)
        {
            if (!Input.GetKeyDown(PresetKeys[i])) continue;
            Preset(i * 0.25f, controller, detector);
            Log.Info($"[Insanity Demo] Set to {i * 25}% insanity", this);
        }
        float step = insanityChangeSpeed * 20f * dt;
        if (Input.GetKey(Key.Up))
        {
            // The level is worked out again from the lowered sanity, because currentInsanityLevel
            // still holds the value from before the key.
            if (detector != null) detector.DamageSanity(step);
            else { manualSanity = MathF.Max(0f, manualSanity - step); controller.insanityLevel = Math.Clamp(SimulatedLevel(), 0f, 1f); }
        }
        if (Input.GetKey(Key.Down))
        {
            // Healing writes the detector's field directly, so the cap has to be applied here; the
            // fixed 100 belongs to the simulated mode.
            if (detector != null) detector.currentSanity = MathF.Min(detector.currentSanity + step, detector.maxSanity);
            else { manualSanity = MathF.Min(100f, manualSanity + step); controller.insanityLevel = Math.Clamp(SimulatedLevel(), 0f, 1f); }
        }
        if (Input.GetKeyDown(Key.Space))
        {
            controller.simulateSanityLoss = !controller.simulateSanityLoss;
            Log.Info(controller.simulateSanityLoss ? "[Insanity Demo] Sanity loss triggered!" : "[Insanity Demo] Sanity loss stopped", this);
        }
        if (Input.GetKeyDown(Key.D))
        {
            simulateDarkness = !simulateDarkness;
            Log.Info("[Insanity Demo] Darkness simulation: " + (simulateDarkness ? "ON" : "OFF"), this);
        }
        if (Input.GetKeyDown(Key.R))
        {
            if (detector != null) detector.ResetSanity();
            else { manualSanity = 100f; controller.Reset(); }
            // Cleared in both modes; left on, the simulation would start draining the restored
            // sanity in the next frame.
            simulateDarkness = false;
            Log.Info("[Insanity Demo] Effect reset", this);
        }
    }

    private void Preset(float level, InsanityController controller, PlayerDarknessDetector? detector)
    {
        // The inverse of SimulatedLevel: with a threshold of 80, level 0.25 gives 60 and level 1
        // gives 0. Level 0 gives the threshold itself, not full sanity.
        float s = (1f - level) * sanityEffectsThreshold;
        // The inner Max keeps the upper bound at 0 or more, since Math.Clamp throws when the
        // maximum is below the minimum.
        if (detector != null) detector.currentSanity = Math.Clamp(s, 0f, MathF.Max(0f, detector.maxSanity));
        else { manualSanity = s; controller.insanityLevel = Math.Clamp(level, 0f, 1f); }
    }

    // ---- the panel ----

    protected override void LateUpdate()
    {
        var controller = insanityController;
        if (controller == null) return;
        var gui = Engine.Current!.Service<DebugGui>();
        // Must come before BeginArea, which already uses _box.
        EnsureStyles();
        var detector = darknessDetector;
        gui.BeginArea(new Rect(10, 10, 340, detector != null ? 480 : 420), _box);
        gui.Label("🌙 MORVALE INSANITY SYSTEM", _header);
        gui.Space(5);
        gui.Label("<color=#aaaaff>═══ SANITY STATUS ═══</color>", _sub);

        // The bar sits in the layout, under the sub-header, whatever height this font gives the lines above.
        float a = Math.Clamp(currentSanity / 100f, 0f, 1f);
        float y = gui.LayoutCursor + 4f;
        gui.DrawRect(new Rect(5, y, 300, 22), new Color(0.15f, 0.15f, 0.15f));
        // Blends from red (0.9, 0.2, 0.2) at empty to green (0.3, 0.8, 0.4) at full.
        gui.DrawRect(new Rect(5, y, a * 300f, 22), new Color(0.9f - 0.6f * a, 0.2f + 0.6f * a, 0.2f + 0.2f * a));
        // The threshold mark is 2 wide and centred on its value: 80 lies at 5 + 240 = 245, so the
        // mark starts at 244.
        gui.DrawRect(new Rect(sanityEffectsThreshold / 100f * 300f + 4, y - 2, 2, 26), new Color(1f, 1f, 0f, 0.8f));
        // Makes room in the layout for the bar: 4 for the gap above it, 22 for its height and 6
        // below.
        gui.Space(28 + 4);

        // Rounded to the digits shown before it is compared, so 87.61 and 87.64 both count as 87.6
        // and the cached text is kept.
        gui.Label(_lines[0].Format("<b>Sanity:</b> {0:F1} / 100 (Effects start below {1})", Round(currentSanity, 1), sanityEffectsThreshold), _label);
        gui.Label(_lines[1].Format("<b>Insanity Level:</b> {0:F2} ({1:F0}%)", Round(currentInsanityLevel, 2), Round(currentInsanityLevel * 100f, 0)), _label);
        gui.Space(8);
        gui.Label("<color=#aaaaff>═══ DARKNESS STATUS ═══</color>", _sub);
        gui.Label(isInDarkness ? "<b>Status:</b> <color=#ff4444>⚫ IN DARKNESS</color>" : "<b>Status:</b> <color=#44ff44>☀ In Light</color>", _label);
        if (detector != null)
        {
            gui.Label(_lines[2].Format("<b>Light Level:</b> {0:F3}", Round(lightLevel, 3)), _label);
            float ramp = detector.sanityLossMul;
            string rampColor = ramp > 0.5f ? "#ff6666" : ramp > 0f ? "#ffaa66" : "#66ff66";
            gui.Label(_lines[3].Format("<b>Drain Ramp:</b> <color={0}>{1:F0}%</color> (10s to 100%)", rampColor, Round(ramp * 100f, 0)), _label);
            // Positive means losing. Within 0.001 either way it reads as stable, and a gain is
            // negated so that the text can carry its own plus sign.
            float net = detector.currentNetDrain;
            gui.Label(net > 0.001f ? _lines[4].Format("<b>Net Effect:</b> <color=#ff4444>-{0:F3}/s LOSING</color>", Round(net, 3))
                : net < -0.001f ? _lines[4].Format("<b>Net Effect:</b> <color=#44ff44>+{0:F3}/s GAINING</color>", Round(-net, 3))
                : "<b>Net Effect:</b> <color=#ffff66>STABLE (regen ≈ drain)</color>", _label);
            gui.Label(detector.currentSanity < detector.sanityRegainLimit
                ? _lines[5].Format("<b>Regen:</b> <color=#66ff66>+{0:F2}/s</color> (cap: {1})", detector.sanityRegainSpeed, detector.sanityRegainLimit)
                : _lines[5].Format("<b>Regen:</b> <color=#888888>Capped at {0}</color>", detector.sanityRegainLimit), _label);
            if (detector.IsDrainBlocked()) gui.Label("<b>⚠ DRAIN BLOCKED</b> (script/flashback/etc)", _label);
        }
        else gui.Label(simulateDarkness ? "<b>Darkness Sim:</b> <color=#ff8844>SIMULATING</color>" : "<b>Darkness Sim:</b> Not active", _label);

        gui.Space(8);
        gui.Label("<color=#aaaaff>═══ EFFECT STATUS ═══</color>", _sub);
        gui.Label(sanityLossActive ? "<b>Sanity Loss:</b> <color=#ff6666>ACTIVE (Zoom Pulse)</color>" : "<b>Sanity Loss:</b> <color=#66ff66>Inactive</color>", _label);
        gui.Label(_lines[6].Format("<b>Drain Volume:</b> {0:F2}", Round(drainVolume, 2)), _label);
        if (controller.cameraSway != null)
        {
            float sway = controller.cameraSway.currentSwayAlpha;
            gui.Label(sway > 0.01f ? _lines[7].Format("<b>Camera Sway:</b> <color=#ffaa66>{0:F2}</color>", Round(sway, 2)) : "<b>Camera Sway:</b> <color=#66ff66>0</color>", _label);
        }
        if (controller.enableImageTrail)
        {
            gui.Label(currentInsanityLevel >= controller.trailStartInsanity
                ? _lines[8].Format("<b>Image Trail:</b> <color=#ff66ff>{0:F2}</color>", Round(ImageTrailVolumeComponent.TrailRule(currentInsanityLevel, controller.trailStartInsanity, controller.trailMaxInsanity, controller.maxTrailAmount), 2))
                : _lines[8].Format("<b>Image Trail:</b> <color=#888888>0 (starts at {0:F0}%)</color>", Round(controller.trailStartInsanity * 100f, 0)), _label);
        }
        gui.Label(autoDemo ? "<b>Auto Demo:</b> <color=#66ccff>ON</color>" : "<b>Auto Demo:</b> OFF", _label);
        gui.Space(10);
        gui.Label("<color=#aaaaff>═══ CONTROLS ═══</color>", _sub);
        gui.Label("↑/↓ = Damage/Heal sanity", _label);
        gui.Label("Space = Toggle zoom pulse", _label);
        gui.Label("D = Toggle darkness simulation", _label);
        gui.Label("R = Reset all effects", _label);
        gui.Label("A = Toggle auto demo", _label);
        gui.Label("1-5 = Quick insanity presets", _label);
        gui.EndArea();
    }

    private static float Round(float v, int digits) => MathF.Round(v, digits);

    private void EnsureStyles()
    {
        // _box stands for the whole set, so the texture and styles are built once, on the first
        // frame drawn.
        if (_box is not null) return;
        _boxTexture = new Texture2D(2, 2) { Name = "Demo Panel" };
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) _boxTexture.SetPixel(x, y, new Color(0f, 0f, 0f, 0.8f));
        _boxTexture.Apply();
        _box = new GuiStyle { Background = _boxTexture, Padding = new RectOffset(12, 12, 12, 12) };
        _header = new GuiStyle { Bold = true, FontSize = 18, TextColor = new Color(0.9f, 0.7f, 0.3f) };
        _sub = new GuiStyle { Bold = true, FontSize = 12, TextColor = new Color(0.7f, 0.7f, 0.9f) };
        _label = new GuiStyle { TextColor = Color.White };
    }

    protected override void OnDestroy()
    {
        // The panel made this texture itself and so destroys it; it is still null if nothing was
        // ever drawn.
        if (_boxTexture is not null) Destroy(_boxTexture);
        _boxTexture = null;
    }

    /// <summary>A panel line formatted again only when what it shows changed, so the panel allocates nothing while it stands.</summary>
    private struct ShownText
    {
        private string? _format, _text, _s;
        private float _a, _b;

        public string Format(string format, float a, float b = 0f)
        {
            // The format is compared by reference, which works because callers pass literals; a
            // string built each frame would be formatted each time. A non-null _s means the other
            // overload filled this slot last, so its text cannot be reused.
            if (_text is null || !ReferenceEquals(format, _format) || a != _a || b != _b || _s is not null)
            {
                _format = format; _a = a; _b = b; _s = null;
                _text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, a, b);
            }
            return _text;
        }

        public string Format(string format, string s, float a)
        {
            // The string is also compared by reference, which suits the literal colour codes. _b
            // is left as it was, because the set _s forces the other overload to format again
            // anyway.
            if (_text is null || !ReferenceEquals(format, _format) || a != _a || !ReferenceEquals(s, _s))
            {
                _format = format; _a = a; _s = s;
                _text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, s, a);
            }
            return _text;
        }
    }
}
