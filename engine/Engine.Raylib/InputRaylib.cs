using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the raylib window's mouse, keyboard and typed characters.</summary>
public sealed class RaylibInputSource : InputSource
{
    static readonly (Key Key, KeyboardKey Raw)[] keyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
        (Key.Space, KeyboardKey.Space), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Z, KeyboardKey.Z),
    ];

    static readonly MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Desktop raylib mirrors the mouse as a touch; report touches only on touch platforms.</summary>
    public bool ReportTouches { get; set; }

    // Every press and release of the display, where the window system lets us read them (X11).
    readonly X11ButtonEvents? rawButtons = X11ButtonEvents.TryOpen();

    /// <summary>Whether buttons are read from the window system's events, so that no press is lost between frames.</summary>
    public bool SeesEveryPress => rawButtons != null;

    static readonly Func<(float X, float Y, float Width, float Height)> windowArea = static () =>
    {
        var at = RL.GetWindowPosition();
        return (at.X, at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    };

    public override void Refresh()
    {
        ScreenWidth = RL.GetScreenWidth();
        ScreenHeight = RL.GetScreenHeight();
        MousePosition = RL.GetMousePosition();
        if (rawButtons != null)
        {
            if (rawButtons.Drain(ButtonPresses, Buttons, ref Scroll, RL.IsCursorOnScreen(), windowArea, out var pointer))
                MousePosition = pointer;
        }
        else
        {
            // raylib keeps one state per button and overwrites it for every event of a poll, so a press released
            // within one frame leaves no trace (neither pressed nor released); only press edges can be reported.
            for (int i = 0; i < buttons.Length; i++)
            {
                Buttons[i] = RL.IsMouseButtonDown(buttons[i]);
                if (RL.IsMouseButtonPressed(buttons[i])) ButtonPresses[i]++;
            }
        }
        // raylib keeps the last wheel step of a poll only
        if (rawButtons == null) Scroll += RL.GetMouseWheelMoveV();
        KeysHeld.Clear();
        foreach (var (key, raw) in keyMap)
            if (RL.IsKeyDown(raw)) KeysHeld.Add(key);
        // A key pressed and released within one frame shows only in raylib's press queue: hold it for this frame.
        for (var raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
            foreach (var (key, mapped) in keyMap)
                if ((int)mapped == raw) KeysHeld.Add(key);
        // Key repeats of editing keys arrive as presses; keep them as typed control characters.
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) Typed.Append('\b');
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x20 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            Typed.Append(char.ConvertFromUtf32(c));
        }
        Touches.Clear();
        if (ReportTouches)
        {
            int n = RL.GetTouchPointCount();
            for (int i = 0; i < n; i++)
                Touches.Add(new TouchPoint { Id = RL.GetTouchPointId(i), Position = RL.GetTouchPosition(i), Phase = TouchPhase.Moved });
        }
    }
}

public static class RaylibInput
{
    /// <summary>Polls the window's input every frame; call once the window is open.</summary>
    public static void Install()
    {
        if (Input.Source is RaylibInputSource) return;
        var source = new RaylibInputSource();
        Input.Install(source);
        if (!source.SeesEveryPress) Log.Info("Input: mouse buttons read from the window's state only; a click within one frame may be lost");
    }
}
