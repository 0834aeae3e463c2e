using System.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// Whether the next frame has to be drawn. Everything that changes what is drawn reports it here: transform
/// and rectangle setters, materials, meshes, textures, shader globals, interface graphics and groups, cameras,
/// renderers, activation and enabling. Setters report only a real change, so a frame where nothing moved draws
/// nothing and the host keeps showing the last one. Changes made while a frame is being drawn (canvas sizing,
/// layout, batch building) belong to that frame.
/// A component that draws from something the engine does not see (a clock in a shader) calls
/// <see cref="KeepDrawing"/> for as long as it animates; new components built on the engine's setters need nothing.
/// </summary>
public static class FrameChanges
{
    static bool changed = true;
    static bool drawing;
    static double keepUntil;
    static double lastDrawn = double.NegativeInfinity;
    static readonly bool trace = Environment.GetEnvironmentVariable("PICTUREBOOKS_TRACE_REDRAW") == "1";
    static int traced;

    internal static void ResetState()
    {
        changed = true; drawing = false; keepUntil = 0; lastDrawn = double.NegativeInfinity;
        SkipUnchangedFrames = false; RefreshSeconds = 1.0; DrawnFrames = SkippedFrames = 0;
        FrameDamage.ResetState();
    }

    /// <summary>
    /// Whether frames without changes are left undrawn. The window host switches it on (unless
    /// PICTUREBOOKS_DRAW_EVERY_FRAME=1); headless hosts draw every frame unless a test switches it on.
    /// </summary>
    public static bool SkipUnchangedFrames { get; set; }

    /// <summary>
    /// Longest stretch of real time without a drawn frame: the picture is drawn again after it even when nothing
    /// changed (a window uncovered on a desktop without a compositor, or a change nothing reported).
    /// </summary>
    public static double RefreshSeconds { get; set; } = 1.0;

    /// <summary>Frames drawn and frames that kept the last picture, since the last reset.</summary>
    public static long DrawnFrames { get; private set; }
    public static long SkippedFrames { get; private set; }

    /// <summary>Whether something changed since the last drawn frame.</summary>
    public static bool Pending => changed;

    /// <summary>Something drawn changed: the next frame is drawn.</summary>
    public static void MarkChanged()
    {
        if (drawing || changed) return;
        changed = true;
        if (trace && traced < 400)
        {
            traced++;
            Log.Info("Redraw: frame " + Time.FrameCount + " by " + new StackTrace(1, false).ToString().Replace(Environment.NewLine, " | "));
        }
    }

    /// <summary>Keeps frames drawn for <paramref name="seconds"/> of real time from now.</summary>
    public static void KeepDrawing(float seconds)
    {
        double until = EngineRuntime.Clock.Seconds + seconds;
        if (until > keepUntil) keepUntil = until;
    }

    /// <summary>Whether something asked for frames with <see cref="KeepDrawing"/> that are still to come.</summary>
    public static bool KeepingDrawing => EngineRuntime.Clock.Seconds < keepUntil;

    /// <summary>The decision at the draw step: true when this frame has to be drawn.</summary>
    public static bool ShouldDraw()
    {
        double now = EngineRuntime.Clock.Seconds;
        bool draw = changed || !SkipUnchangedFrames || now < keepUntil || now - lastDrawn >= RefreshSeconds;
        if (!draw) SkippedFrames++;
        return draw;
    }

    /// <summary>Brackets the drawing of a frame; what changes inside it is part of that frame.</summary>
    public static void BeginDraw() => drawing = true;

    public static void EndDraw()
    {
        drawing = false;
        changed = false;
        lastDrawn = EngineRuntime.Clock.Seconds;
        DrawnFrames++;
    }
}
