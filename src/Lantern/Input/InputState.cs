using System.Numerics;

namespace Lantern;

/// <summary>
/// Keyboard, mouse and the touch-input layer's virtual axes and buttons. A host (or a test) feeds presses and
/// releases as they happen, however many fall between two frames; readers see the same "pressed this frame" all
/// frame long. Each key or button takes at most one change a frame, so a press and release inside one frame is
/// seen down for that frame and up the next: no tap is lost at a low frame rate, and none is counted twice.
/// </summary>
public sealed class InputState
{
    private readonly Engine _engine;
    private readonly PressState[] _keys = new PressState[(int)Key.Count];
    private readonly PressState[] _mouse = new PressState[3];
    private readonly Dictionary<string, float> _axes = new();
    private readonly Dictionary<string, VirtualButton> _buttons = new();
    private readonly Dictionary<string, SmoothedAxis> _smoothed = new();
    private Vector2 _mouseDeltaRaw;
    private float _wheelRaw;
    private int _lockedFrames;

    private sealed class VirtualButton
    {
        public PressState State;
        public int HoldSources;
    }

    private sealed class SmoothedAxis
    {
        public float Value;
    }

    public InputState(Engine engine) { _engine = engine; }

    /// <summary>Units per second a smoothed axis moves toward a held input.</summary>
    public float AxisSensitivity { get; set; } = 3f;
    /// <summary>Units per second a smoothed axis falls back to rest once the input is let go.</summary>
    public float AxisGravity { get; set; } = 3f;

    /// <summary>Key bindings of virtual buttons and axes, editable by the game.</summary>
    public InputMap Map { get; } = InputMap.CreateDefault();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>Pixels of the screen the input is measured in.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>The game's wish for a visible cursor; reads true while anyone holds <see cref="CursorHolds"/>.</summary>
    public bool CursorVisible { get => _cursorVisible || _cursorHolds.IsHeld; set => _cursorVisible = value; }
    /// <summary>The game's wish for a locked cursor (the look); reads false while anyone holds <see cref="CursorHolds"/>.</summary>
    public bool CursorLocked { get => _cursorLocked && !_cursorHolds.IsHeld; set => _cursorLocked = value; }
    private bool _cursorVisible = true, _cursorLocked;

    /// <summary>The owners that want the cursor free and shown (the pause, an advertisement, a panel).</summary>
    public Holds CursorHolds => _cursorHolds;
    private readonly Holds _cursorHolds = new();

    /// <summary>
    /// The owners that take the input from the game (a full-screen advertisement): while anyone holds it, keys,
    /// mouse buttons, virtual buttons and axes read as idle. The engine's own overlay reads on through the
    /// unheld reads.
    /// </summary>
    public Holds Holds => _holds;
    private readonly Holds _holds = new();
    /// <summary>Scale from mouse pixels to "Mouse X" / "Mouse Y" units.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    // ---- feeding (hosts and tests) ----

    /// <summary>A key went down or up (or is still so: feeding the same state again changes nothing).</summary>
    public void SetKey(Key key, bool down) { if (key > Key.None && key < Key.Count) _keys[(int)key].Set(down); }
    /// <summary>A mouse button went down or up (or is still so).</summary>
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b].Set(down);
    public void SetMousePosition(Vector2 p) => MousePosition = p;
    public void AddMouseDelta(Vector2 d) => _mouseDeltaRaw += d;
    public void AddWheel(float w) => _wheelRaw += w;

    /// <summary>Presses a virtual button for the next frame only.</summary>
    public void Press(string button)
    {
        var b = Button(button);
        if (b.State.Latest) return;   // already held: a press adds nothing
        b.State.Set(true);
        b.State.Set(false);
    }
    /// <summary>Holds a virtual button from the next frame until released.</summary>
    public void Hold(string button) => Button(button).State.Set(true);
    /// <summary>Releases a held virtual button; a button held and released before a frame is still down for one frame.</summary>
    public void Release(string button) => Button(button).State.Set(false);
    /// <summary>Sets a virtual axis; it keeps the value until set again.</summary>
    public void SetAxis(string axis, float value) => _axes[axis] = float.IsFinite(value) ? value : 0f;

    /// <summary>An on-screen control holds or frees a button (counted, so two controls may share one).</summary>
    public void SetVirtualButtonHeld(string button, bool held)
    {
        var b = Button(button);
        if (held) { b.HoldSources++; b.State.Set(true); }
        else if (b.HoldSources > 0 && --b.HoldSources == 0) b.State.Set(false);
    }

    private VirtualButton Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new VirtualButton();
        return b;
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].Step();
        for (int i = 0; i < _mouse.Length; i++) _mouse[i].Step();
        MouseDelta = _mouseDeltaRaw; _mouseDeltaRaw = Vector2.Zero;
        MouseWheel = _wheelRaw; _wheelRaw = 0;
        // The host applies a lock the frame after the game asks for it, so the motion read at the first locked
        // frame was still made with a free cursor (its travel to a Close button): only later frames turn the view.
        _lockedFrames = CursorLocked ? Math.Min(_lockedFrames + 1, 2) : 0;
        foreach (var b in _buttons.Values) b.State.Step();
        float dt = _engine.Clock.UnscaledDeltaTime;
        foreach (var pair in _smoothed) Smooth(pair.Value, GetAxisRaw(pair.Key), dt);
    }

    // Moves toward the raw input; a reversed input first snaps to rest, so turning round is not sluggish.
    private void Smooth(SmoothedAxis axis, float raw, float dt)
    {
        float v = axis.Value;
        if (raw != 0f && v != 0f && MathF.Sign(raw) != MathF.Sign(v)) v = 0f;
        float rate = raw == 0f ? AxisGravity : AxisSensitivity;
        axis.Value = MathUtil.MoveTowards(v, raw, MathF.Max(rate, 0f) * dt);
    }

    internal void EndFrame() { }

    // ---- reading ----

    private bool Open => !_holds.IsHeld;

    public bool GetKey(Key k) => Open && _keys[(int)k].Down;
    public bool GetKeyDown(Key k) => Open && KeyDownUnheld(k);
    public bool GetKeyUp(Key k) => Open && _keys[(int)k].Released;
    public bool GetMouseButton(MouseButton b) => Open && MouseButtonUnheld(b);
    public bool GetMouseButtonDown(MouseButton b) => Open && MouseButtonDownUnheld(b);
    public bool GetMouseButtonUp(MouseButton b) => Open && _mouse[(int)b].Released;

    // The engine's own overlay (the UI's pointer, an advertisement's keys) reads past the holds.
    internal bool KeyDownUnheld(Key k) => _keys[(int)k].Pressed;
    internal bool MouseButtonUnheld(MouseButton b) => _mouse[(int)b].Down;
    internal bool MouseButtonDownUnheld(MouseButton b) => _mouse[(int)b].Pressed;

    private bool VirtualHeld(string name) => Open && _buttons.TryGetValue(name, out var b) && b.State.Down;
    private bool VirtualHeldPrev(string name) => Open && _buttons.TryGetValue(name, out var b) && b.State.DownBefore;

    /// <summary>The button is held this frame (virtual or bound key).</summary>
    public bool GetButton(string name) => VirtualHeld(name) || AnyKey(name, held: true);
    /// <summary>The button went down this frame.</summary>
    public bool GetButtonDown(string name) => (VirtualHeld(name) && !VirtualHeldPrev(name)) || AnyKey(name, down: true);
    /// <summary>The button came up this frame.</summary>
    public bool GetButtonUp(string name) => (!VirtualHeld(name) && VirtualHeldPrev(name)) || AnyKey(name, up: true);

    private bool AnyKey(string name, bool held = false, bool down = false, bool up = false)
    {
        var keys = Map.KeysFor(name);
        if (keys is null) return false;
        foreach (var k in keys)
        {
            if (held && GetKey(k)) return true;
            if (down && GetKeyDown(k)) return true;
            if (up && GetKeyUp(k)) return true;
        }
        return false;
    }

    /// <summary>
    /// An axis eased toward its raw value at <see cref="AxisSensitivity"/> and <see cref="AxisGravity"/>
    /// units per second of real time. The mouse axes are per-frame motion and are never eased.
    /// </summary>
    public float GetAxis(string name)
    {
        if (!Open) return 0f;
        if (IsMouseAxis(name)) return GetAxisRaw(name);
        if (!_smoothed.TryGetValue(name, out var axis))
        {
            // First read: start at rest and catch up with this frame, as if it had been read all along.
            _smoothed[name] = axis = new SmoothedAxis();
            Smooth(axis, GetAxisRaw(name), _engine.Clock.UnscaledDeltaTime);
        }
        return axis.Value;
    }

    private bool LookMotion => CursorLocked && _lockedFrames >= 2;

    private static bool IsMouseAxis(string name) => name is "Mouse X" or "Mouse Y";

    /// <summary>
    /// An axis in -1..1 (mouse axes unbounded): a virtual value when non-zero, else the keys or the mouse.
    /// The mouse's motion feeds "Mouse X" / "Mouse Y" only while the cursor is locked: a free cursor points at
    /// the screen (on-screen controls, menus) instead of turning the view, and not at the first frame of a lock.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        if (!Open) return 0f;
        if (_axes.TryGetValue(name, out float v) && v != 0f) return v;
        if (name == "Mouse X") return LookMotion ? MouseDelta.X * MouseAxisScale : 0f;
        if (name == "Mouse Y") return LookMotion ? -MouseDelta.Y * MouseAxisScale : 0f;
        var axis = Map.AxisFor(name);
        if (axis is null) return 0f;
        float value = 0;
        foreach (var k in axis.Value.Positive) if (GetKey(k)) { value += 1; break; }
        foreach (var k in axis.Value.Negative) if (GetKey(k)) { value -= 1; break; }
        return value;
    }
}

/// <summary>Names of virtual buttons and axes and the keys that feed them.</summary>
public sealed class InputMap
{
    private readonly Dictionary<string, Key[]> _buttons = new();
    private readonly Dictionary<string, (Key[] Positive, Key[] Negative)> _axes = new();

    public void BindButton(string name, params Key[] keys) => _buttons[name] = keys;
    public void BindAxis(string name, Key[] positive, Key[] negative) => _axes[name] = (positive, negative);
    public Key[]? KeysFor(string name) => _buttons.TryGetValue(name, out var k) ? k : null;
    public (Key[] Positive, Key[] Negative)? AxisFor(string name) => _axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>The engine's bindings: "Horizontal" and "Vertical" on WASD and the arrows, "Jump" on Space. The game binds the rest.</summary>
    public static InputMap CreateDefault()
    {
        var m = new InputMap();
        m.BindAxis("Horizontal", new[] { Key.D, Key.Right }, new[] { Key.A, Key.Left });
        m.BindAxis("Vertical", new[] { Key.W, Key.Up }, new[] { Key.S, Key.Down });
        m.BindButton("Jump", Key.Space);
        return m;
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState S => Engine.Require().Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static bool GetButton(string n) => S.GetButton(n);
    public static bool GetButtonDown(string n) => S.GetButtonDown(n);
    public static bool GetButtonUp(string n) => S.GetButtonUp(n);
    public static float GetAxis(string n) => S.GetAxis(n);
    public static float GetAxisRaw(string n) => S.GetAxisRaw(n);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
    /// <summary>The owners that want the cursor free; see <see cref="InputState.CursorHolds"/>.</summary>
    public static Holds CursorHolds => S.CursorHolds;
    /// <summary>The owners that take the input from the game; see <see cref="InputState.Holds"/>.</summary>
    public static Holds Holds => S.Holds;
}
