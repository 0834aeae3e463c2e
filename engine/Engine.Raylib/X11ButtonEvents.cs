using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Every mouse button press and release of an X11 display, read on a connection of our own as XInput2 raw events
/// (which any number of clients may select, beside the window's own button events). raylib keeps one state per
/// button per poll, so a click pressed and released between two frames never reaches it; this sees it.
/// Only on X11 with libXi; <see cref="TryOpen"/> returns null elsewhere.
/// </summary>
sealed unsafe class X11ButtonEvents : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    // XEvent is a union of 24 longs; the offsets below are those of XGenericEventCookie and XIRawEvent on 64-bit.
    const int EventSize = 192, TypeOffset = 0, ExtensionOffset = 32, EvtypeOffset = 36, DataOffset = 48, DetailOffset = 56;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    readonly IntPtr display;
    readonly int opcode;
    readonly IntPtr ev = Marshal.AllocHGlobal(EventSize);

    X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the reader when the window is on an X11 display with XInput 2.1 or later, else null.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (Environment.GetEnvironmentVariable("PICTUREBOOKS_NO_RAW_BUTTONS") == "1") return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            ReadOnlySpan<byte> name = "XInputExtension\0"u8;
            int opcode;
            fixed (byte* n = name)
                if (XQueryExtension(display, n, out opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Presses (and wheel steps) made while the window did not yet know the pointer was over it: the window's
    // enter event and these come on two connections, so the enter may be read a frame later.
    readonly int[] waitingPresses = new int[3];
    readonly bool[] waitingHeld = new bool[3];
    System.Numerics.Vector2 waitingScroll;
    int waitingFrames;
    const int MaxWaitingFrames = 3;

    /// <summary>
    /// Applies the presses and releases since the last call, in order: a press counts (in <paramref name="presses"/>,
    /// and holds the button in <paramref name="held"/>) when the pointer is over the window; a release ends it.
    /// Indices: 0 left, 1 right, 2 middle. Wheel steps over the window (X buttons 4 to 7) add to
    /// <paramref name="scroll"/>, y positive away from the user, every step of the frame.
    /// </summary>
    /// <returns>True when a press or wheel step came, with <paramref name="pointer"/> the pointer's place in the
    /// window then (the window's own motion events may not have been read yet).</returns>
    public bool Drain(int[] presses, bool[] held, ref System.Numerics.Vector2 scroll, bool pointerOverWindow,
        Func<(float X, float Y, float Width, float Height)> windowArea, out System.Numerics.Vector2 pointer)
    {
        bool asked = false, placed = false;
        var at = System.Numerics.Vector2.Zero;
        // where the pointer is, asked of the server once per drain that has a press in it: the window's own
        // motion and enter events come on another connection and may be read a frame later
        bool Over()
        {
            if (asked) return pointerOverWindow;
            asked = true;
            if (XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _) == 0) return pointerOverWindow;
            var area = windowArea();
            at = new System.Numerics.Vector2(x - area.X, y - area.Y);
            placed = true;
            pointerOverWindow = at.X >= 0 && at.Y >= 0 && at.X < area.Width && at.Y < area.Height;
            return pointerOverWindow;
        }
        if (pointerOverWindow)
        {
            for (int i = 0; i < waitingPresses.Length; i++)
            {
                presses[i] += waitingPresses[i];
                held[i] |= waitingHeld[i];
            }
            scroll += waitingScroll;
            ForgetWaiting();
        }
        else if (++waitingFrames > MaxWaitingFrames) ForgetWaiting();
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            byte* p = (byte*)ev;
            if (*(int*)(p + TypeOffset) != GenericEvent || *(int*)(p + ExtensionOffset) != opcode) continue;
            int type = *(int*)(p + EvtypeOffset);
            if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
            if (XGetEventData(display, ev) == 0) continue;
            int detail = *(int*)(*(byte**)(p + DataOffset) + DetailOffset);
            XFreeEventData(display, ev);
            if (detail is >= 4 and <= 7)
            {
                if (type != XI_RawButtonPress) continue;
                var step = detail switch { 4 => new System.Numerics.Vector2(0, 1), 5 => new(0, -1), 6 => new(-1, 0), _ => new(1, 0) };
                if (Over()) scroll += step;
                else { waitingScroll += step; waitingFrames = 0; }
                continue;
            }
            int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0) continue;
            if (type == XI_RawButtonPress)
            {
                if (Over())
                {
                    presses[button]++;
                    held[button] = true;
                }
                else
                {
                    waitingPresses[button]++;
                    waitingHeld[button] = true;
                    waitingFrames = 0;
                }
            }
            else held[button] = waitingHeld[button] = false;
        }
        pointer = at;
        return placed;
    }

    void ForgetWaiting()
    {
        Array.Clear(waitingPresses);
        Array.Clear(waitingHeld);
        waitingScroll = default;
        waitingFrames = 0;
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(ev);
    }
}
