using System.Runtime.InteropServices;

namespace Gui.Tests;

/// <summary>
/// Binds the characters of a text that the X keyboard map lacks to spare key codes, for as long as it lives.
/// Without it xdotool maps each such character to a scratch key only around its own key press, and the
/// character is lost when the app reads the press after that mapping is gone (a slow frame is enough).
/// </summary>
sealed class SpareKeys : IDisposable
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport(X11)] static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int symsPerCode);
    [DllImport(X11)] static extern int XChangeKeyboardMapping(IntPtr display, int first, int symsPerCode, nuint[] syms, int count);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, nuint sym);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);

    readonly IntPtr display;
    readonly List<int> bound = new();

    SpareKeys(IntPtr display) => this.display = display;

    /// <summary>The binding for the text's missing characters, or null when the X library or display is not at hand.</summary>
    public static SpareKeys? For(string text)
    {
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        var keys = new SpareKeys(display);
        XDisplayKeycodes(display, out int min, out int max);
        var map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out int per);
        var spare = new Queue<int>();
        // The lowest code is left alone: it is no real key, and xdotool takes its scratch key from the bottom.
        for (int code = min + 1; code <= max; code++)
        {
            bool empty = true;
            for (int j = 0; j < per && empty; j++) empty = Marshal.ReadIntPtr(map, ((code - min) * per + j) * IntPtr.Size) == IntPtr.Zero;
            if (empty) spare.Enqueue(code);
        }
        XFree(map);
        foreach (var c in text.Distinct())
        {
            nuint sym = c < 0x100 ? c : 0x1000000u + c;
            if (XKeysymToKeycode(display, sym) != 0 || spare.Count < 2) continue;
            int code = spare.Dequeue();
            XChangeKeyboardMapping(display, code, 2, [sym, sym], 1);
            keys.bound.Add(code);
        }
        XSync(display, 0);
        return keys;
    }

    /// <summary>Gives the key codes back (the app must have read its key presses by now).</summary>
    public void Dispose()
    {
        foreach (var code in bound) XChangeKeyboardMapping(display, code, 1, [0], 1);
        XSync(display, 0);
        XCloseDisplay(display);
    }
}
