using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Keys the application reads.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, A, C, V, X, Z, PageUp, PageDown,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on a touch screen; positions in pixels from the top-left of the window.</summary>
public struct TouchPoint
{
    public int Id;
    public Vector2 Position;
    public TouchPhase Phase;
}

/// <summary>
/// The raw input of one frame as the platform reports it. A backend subclass fills it in <see cref="Refresh"/>;
/// tests set the fields by hand. Positions are pixels from the top-left corner of the window.
/// </summary>
public class InputSource
{
    public const int ButtonCount = 3;

    public int ScreenWidth = 1024;
    public int ScreenHeight = 768;
    public bool MousePresent = true;
    public Vector2 MousePosition;
    public readonly bool[] Buttons = new bool[ButtonCount];
    /// <summary>
    /// Presses of each button the platform reported this frame, for sources that see press events: a press
    /// released again within the frame shows here while <see cref="Buttons"/> is already false. Sources that
    /// only know states leave it at 0 and a press is taken from the state change.
    /// </summary>
    public readonly int[] ButtonPresses = new int[ButtonCount];
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 Scroll;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder Typed = new();
    public readonly List<TouchPoint> Touches = new();

    /// <summary>Reads the platform's state for a new frame.</summary>
    public virtual void Refresh() { }

    /// <summary>Clears the per-frame parts (wheel, typed text) after the frame has read them.</summary>
    public virtual void EndFrame()
    {
        Scroll = Vector2.Zero;
        Typed.Clear();
        Array.Clear(ButtonPresses);
    }
}

/// <summary>
/// Polled input. State changes once per frame, when the engine polls the installed <see cref="InputSource"/>.
/// Pointer positions are pixels; the y-up variants measure from the bottom of the window.
/// </summary>
public static class Input
{
    static InputSource? source;
    static readonly bool[] held = new bool[InputSource.ButtonCount];
    static readonly bool[] down = new bool[InputSource.ButtonCount];
    static readonly bool[] up = new bool[InputSource.ButtonCount];
    // Presses not yet shown, the source's state last frame, and whether the press shown now has already ended.
    static readonly int[] pendingPresses = new int[InputSource.ButtonCount];
    static readonly bool[] sourceHeld = new bool[InputSource.ButtonCount];
    static readonly bool[] shownEnded = new bool[InputSource.ButtonCount];
    const int MAX_PENDING_PRESSES = 4;
    static readonly HashSet<Key> keysHeld = new(), keysDown = new(), keysUp = new();
    static readonly List<TouchPoint> touches = new();
    static string typed = "";
    static Vector2 lastMouse;
    static bool hasLastMouse;

    public static InputSource? Source => source;

    /// <summary>Makes <paramref name="input"/> the frame's input and has the engine poll it every frame.</summary>
    public static void Install(InputSource input)
    {
        ResetState();
        source = input;
        EngineRuntime.InputPoller = Poll;
    }

    /// <summary>Reads the installed source into this frame's state (called by the engine before behaviours run).</summary>
    public static void Poll()
    {
        var s = source;
        if (s == null) return;
        s.Refresh();
        ScreenWidth = s.ScreenWidth;
        ScreenHeight = s.ScreenHeight;
        for (int i = 0; i < held.Length; i++)
        {
            bool now = ShownButton(i, s.Buttons[i], s.ButtonPresses[i]);
            down[i] = now && !held[i];
            up[i] = !now && held[i];
            held[i] = now;
        }
        keysDown.Clear();
        keysUp.Clear();
        foreach (var k in s.KeysHeld) if (!keysHeld.Contains(k)) keysDown.Add(k);
        foreach (var k in keysHeld) if (!s.KeysHeld.Contains(k)) keysUp.Add(k);
        keysHeld.Clear();
        keysHeld.UnionWith(s.KeysHeld);
        MousePresent = s.MousePresent;
        var m = s.MousePosition;
        MouseDelta = hasLastMouse ? new Vector2(m.X - lastMouse.X, lastMouse.Y - m.Y) : Vector2.Zero;
        lastMouse = m;
        hasLastMouse = true;
        MousePositionTopDown = m;
        ScrollDelta = s.Scroll;
        typed = s.Typed.ToString();
        touches.Clear();
        touches.AddRange(s.Touches);
        s.EndFrame();
    }

    // Every press shows as at least one frame held, so a press released within one frame is not lost: it is
    // held this frame and up the next. A new press while one is shown waits for the frame after its release.
    static bool ShownButton(int i, bool sourceNow, int presses)
    {
        if (!sourceHeld[i] && sourceNow) presses = Math.Max(presses, 1);
        sourceHeld[i] = sourceNow;
        pendingPresses[i] = Math.Min(pendingPresses[i] + presses, MAX_PENDING_PRESSES);
        if (shownEnded[i])
        {
            shownEnded[i] = false;
            return false;
        }
        if (pendingPresses[i] == 0) return sourceNow;
        if (held[i]) return false; // the press shown before ends first
        pendingPresses[i]--;
        shownEnded[i] = pendingPresses[i] > 0 || !sourceNow;
        return true;
    }

    internal static void ResetState()
    {
        source = null;
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(pendingPresses); Array.Clear(sourceHeld); Array.Clear(shownEnded);
        keysHeld.Clear(); keysDown.Clear(); keysUp.Clear();
        touches.Clear();
        typed = "";
        hasLastMouse = false;
        MousePositionTopDown = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        MousePresent = true;
        ScreenWidth = 1024;
        ScreenHeight = 768;
    }

    public static int ScreenWidth { get; private set; } = 1024;
    public static int ScreenHeight { get; private set; } = 768;
    public static bool MousePresent { get; private set; } = true;

    /// <summary>Pointer position in pixels from the top-left corner.</summary>
    public static Vector2 MousePositionTopDown { get; private set; }
    /// <summary>Pointer position in pixels from the bottom-left corner (y up).</summary>
    public static Vector2 MousePosition => ToYUp(MousePositionTopDown);
    /// <summary>Movement since the last frame, y up.</summary>
    public static Vector2 MouseDelta { get; private set; }
    public static Vector2 ScrollDelta { get; private set; }

    public static bool GetButton(int button) => (uint)button < (uint)held.Length && held[button];
    public static bool GetButtonDown(int button) => (uint)button < (uint)down.Length && down[button];
    public static bool GetButtonUp(int button) => (uint)button < (uint)up.Length && up[button];

    public static bool GetKey(Key key) => keysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => keysDown.Contains(key);
    public static bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => typed;

    public static int TouchCount => touches.Count;
    /// <summary>A touch with its position converted to y up.</summary>
    public static TouchPoint GetTouch(int index)
    {
        var t = touches[index];
        t.Position = ToYUp(t.Position);
        return t;
    }

    public static Vector2 ToYUp(Vector2 topDown) => new(topDown.X, ScreenHeight - topDown.Y);
}
