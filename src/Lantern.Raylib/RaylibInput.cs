using System.Numerics;
using Raylib_cs;

namespace Lantern.Raylib;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input, every press and release in order (not only the
/// state at the frame, which misses a tap shorter than a frame), and applies cursor lock and visibility when the
/// game changes them.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyOf = BuildReverseMap();
    private readonly int[] _presses = new int[(int)Key.Count];
    private bool? _appliedLocked, _appliedVisible;

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backquote] = KeyboardKey.Grave;
        return map;
    }

    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (var k in KeyMap) max = Math.Max(max, (int)k);
        var map = new Key[max + 1];
        for (int i = (int)Key.None + 1; i < KeyMap.Length; i++) map[(int)KeyMap[i]] = (Key)i;
        return map;
    }

    /// <summary>Starts listening for mouse-button events; call once the window is open.</summary>
    public void Open()
    {
        if (!MouseButtonEvents.Install())
            Log.Info("Mouse buttons are read once a frame; a click shorter than a frame may be missed.");
    }

    /// <summary>Copies the window input since the last frame into <paramref name="input"/>; call before the engine's frame.</summary>
    public void Feed(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        // raylib queues the presses of the last poll; the state says where each key ended. A press of a key that
        // was down is a release and a press; a press of a key that ended up is a press and a release.
        for (int rk; (rk = Raylib_cs.Raylib.GetKeyPressed()) != 0;)
            if (rk > 0 && rk < KeyOf.Length && KeyOf[rk] != Key.None) _presses[(int)KeyOf[rk]]++;
        for (int k = (int)Key.None + 1; k < (int)Key.Count; k++)
        {
            for (; _presses[k] > 0; _presses[k]--) { input.SetKey((Key)k, false); input.SetKey((Key)k, true); }
            input.SetKey((Key)k, Raylib_cs.Raylib.IsKeyDown(KeyMap[k]));
        }
        MouseButtonEvents.FeedInto(input);
        input.SetMouseButton(MouseButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.SetMousePosition(Raylib_cs.Raylib.GetMousePosition());
        input.AddMouseDelta(Raylib_cs.Raylib.GetMouseDelta());
        input.AddWheel(Raylib_cs.Raylib.GetMouseWheelMove());
    }

    /// <summary>Applies the cursor state the game asked for, only when it changed.</summary>
    public void ApplyCursor(InputState input)
    {
        if (_appliedLocked != input.CursorLocked)
        {
            _appliedLocked = input.CursorLocked;
            if (input.CursorLocked) Raylib_cs.Raylib.DisableCursor(); else Raylib_cs.Raylib.EnableCursor();
            _appliedVisible = null;   // locking hides the cursor; unlocking shows it: re-apply visibility
        }
        bool visible = input.CursorVisible && !input.CursorLocked;
        if (_appliedVisible != visible)
        {
            _appliedVisible = visible;
            if (visible) Raylib_cs.Raylib.ShowCursor(); else Raylib_cs.Raylib.HideCursor();
        }
    }
}
