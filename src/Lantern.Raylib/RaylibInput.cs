using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lantern.Raylib;

/// <summary>Feeds the window's keyboard and mouse into the engine's input once per frame, and applies the cursor state.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();
    private bool? _appliedLocked, _appliedVisible;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>Reads this frame's devices into <paramref name="input"/>; call before the engine's frame.</summary>
    public void Poll(InputState input)
    {
        input.ScreenSize = new System.Numerics.Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        foreach (var (key, native) in Keys) input.SetKey(key, RL.IsKeyDown(native));
        input.SetMouseButton(Lantern.MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(Lantern.MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Lantern.MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.SetMousePosition(RL.GetMousePosition());
        input.AddMouseDelta(RL.GetMouseDelta());
        input.AddWheel(RL.GetMouseWheelMove());
    }

    /// <summary>Applies the game's cursor wishes, only when they change (the calls are not free).</summary>
    public void ApplyCursor(InputState input)
    {
        bool locked = input.CursorLocked, visible = input.CursorVisible && !locked;
        if (_appliedLocked != locked)
        {
            if (locked) RL.DisableCursor(); else RL.EnableCursor();
            _appliedLocked = locked;
            _appliedVisible = null;
        }
        if (!locked && _appliedVisible != visible)
        {
            if (visible) RL.ShowCursor(); else RL.HideCursor();
            _appliedVisible = visible;
        }
    }
}
