/*
 * Renders draw lists with OpenGL 3.3 alongside raylib, which owns the window and its own batched
 * drawing. RenderFrame picks one of four paths: show nothing new, redraw the changed rectangles of
 * a kept target, draw the whole frame into that target, or draw straight to the window. The last
 * three run ExecutePasses, which binds a target for each pass, clears it and hands the items to
 * Draw; Draw uploads meshes, textures and programs when first needed or when their version has
 * moved on. BeginState and EndState bracket such work, because the cached program, render state
 * and texture units match GL only between them. Captures and screen reads go through the kept
 * target, refilled first if it does not hold the last frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GL 3.3 backend. A frame is drawn straight into the window; a frame whose draws use the stencil is drawn into
/// an offscreen colour + depth-stencil target the size of the screen and copied to the window, so masks always
/// have a stencil buffer. Screen captures read that target; after a frame drawn straight to the window the
/// capture draws the last frame's list into it again. Raw GL state changes are fenced by flushing raylib's batch.
/// </summary>
public sealed unsafe class GlRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// A null value records a shader whose build gave no program, so it is not built again and its
    /// items are skipped.
    /// </summary>
    readonly Dictionary<Shader, GlProgram?> programs = new();
    /// <summary>
    /// One object for the backend's whole life: EnsureFrameTarget replaces the GL names inside it
    /// when the size changes. Fbo 0 means there is no target yet.
    /// </summary>
    readonly GlTexture frame = new();
    /// <summary>
    /// Texture id bound to each unit as Draw last left it; 0 means unknown or none and forces a
    /// bind. Sampler units must stay below 16.
    /// </summary>
    readonly uint[] boundUnits = new uint[16];
    /// <summary>
    /// Scratch arrays that grow to the largest upload and are reused, so that repeated uploads
    /// allocate nothing.
    /// </summary>
    int[] indexScratch = new int[1024];
    Color32[] pixelScratch = new Color32[1024];
    /// <summary>
    /// 0 means the program in use is unknown, so the next Draw calls UseProgram.
    /// </summary>
    uint currentProgram;
    /// <summary>
    /// Null means GL's state is unknown, so the next ApplyState sets all of it. Code that changes
    /// masks or tests behind ApplyState's back must reset this.
    /// </summary>
    RenderState? currentState;
    int screenWidth, screenHeight;
    bool frameValid;        // the frame target holds the last drawn frame
    DrawList? lastList;     // the list of the last drawn frame, for captures after a frame drawn to the window

    /// <summary>Draws every frame through the offscreen target (captures then read it without drawing again).</summary>
    public bool AlwaysUseFrameTarget { get; set; } = Environment.GetEnvironmentVariable("PICTUREBOOKS_FRAME_TARGET") == "1";

    /// <summary>
    /// A capture during the frame that drew straight to the window copies the window (the default) rather than
    /// drawing the frame again; off for the bench's comparison.
    /// </summary>
    public bool CaptureCopiesWindow { get; set; } = true;

    /// <summary>Whether the last frame went through the offscreen target.</summary>
    public bool LastFrameUsedTarget { get; private set; }

    public GlRenderBackend()
    {
        // The GL functions are loaded before the first call to them, so a GL context must be
        // current when the backend is constructed.
        Gl.Load();
        var name = Gl.GetString(Gl.RENDERER);
        DeviceName = name == null ? "unknown" : Marshal.PtrToStringUTF8((nint)name) ?? "unknown";
    }

    public string DeviceName { get; }
    public int ShaderLevel => 40;

    /// <summary>
    /// Before the first RenderFrame the stored size is 0 and raylib's render size stands in.
    /// Afterwards this is the size the last drawn frame had, even if the window has been resized
    /// since.
    /// </summary>
    public int ScreenWidth => screenWidth > 0 ? screenWidth : RL.GetRenderWidth();
    public int ScreenHeight => screenHeight > 0 ? screenHeight : RL.GetRenderHeight();

    /// <summary>Draw calls issued by the last frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>
    /// Redraws only the rectangles that changed (<see cref="DrawList.Damage"/>) into the kept frame target and copies
    /// it to the window; off draws every frame whole (PICTUREBOOKS_WHOLE_FRAMES=1).
    /// </summary>
    public bool PartialRedraws { get; set; } = Environment.GetEnvironmentVariable("PICTUREBOOKS_WHOLE_FRAMES") != "1";

    /// <summary>Whether the last frame redrew only its changed rectangles, and how many pixels it redrew.</summary>
    public bool LastFramePartial { get; private set; }
    public long LastFrameRedrawnPixels { get; private set; }

    /// <summary>
    /// Draws one frame and leaves GL in raylib's state. The order matters: the path is chosen from
    /// the state the previous frame left, then raylib's batch is flushed, releases are drained, and
    /// only then do the cached GL state and the drawing begin.
    /// </summary>
    public void RenderFrame(DrawList list)
    {
        var damage = list.Damage;
        // A list without damage information counts as wholly changed, since the pattern fails on
        // null.
        bool changesPart = PartialRedraws && damage is { Whole: false };
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // A partial redraw needs a kept target that holds the last frame at exactly this size.
        // Lists with offscreen passes are left out because RedrawRects runs the screen passes
        // alone, and their render textures would go stale.
        bool partial = changesPart && frameValid && frame.Fbo != 0 && frame.Width == w && frame.Height == h && !HasOffscreenPasses(list);
        // nothing on screen changed: the window goes on showing the last frame (shown again once in a while)
        double now = EngineRuntime.Clock.Seconds;
        // With no changed rectangle the method returns before any GL call or BeginFrameDrawing,
        // unless the refresh interval has passed, a frame is already being drawn, or the host
        // insists on showing one. lastShown stays as it was, so the interval goes on counting from
        // the last frame really shown.
        if (partial && damage!.RectCount == 0 && now - lastShown < FrameChanges.RefreshSeconds && !RaylibHost.IsDrawingFrame
            && !RaylibHost.FrameMustShow)
        {
            lastList = list;
            LastFramePartial = true;
            LastFrameRedrawnPixels = 0;
            return;
        }
        lastShown = now;
        // the window is cleared only where no copy of the frame target covers it
        RaylibHost.BeginFrameDrawing(clear: !(partial || changesPart));
        // Raylib's queued geometry must reach GL under the state it was queued for, before this
        // backend changes bindings.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Comes before BeginState: deleting a bound texture unbinds it and GL may hand its name
        // out again, which would make a remembered entry in boundUnits wrong.
        DrainReleases();
        screenWidth = w;
        screenHeight = h;
        // a frame that changes in part goes through the kept target, so that the next one can redraw only its part
        bool useTarget = AlwaysUseFrameTarget || changesPart || UsesStencil(list);
        // This drops frameValid, yet cannot spoil a partial frame: frameValid first becomes true
        // after a frame has passed this point, and by then captureWarm is set.
        if (!captureWarm) WarmCapture();
        lastList = list;
        LastFrameDrawCalls = 0;
        BeginState();
        if (partial)
        {
            RedrawRects(list, damage!);
            CopyTargetToWindow();
            LastFrameRedrawnPixels = damage!.RedrawnPixels;
        }
        else if (useTarget)
        {
            // When the frame changes in part the window was not cleared above, so its old pixels
            // must not be copied in; the target starts from the host's background colour instead.
            DrawScreenPasses(list, toTarget: true, offscreenToo: true, copyWindow: !changesPart);
            CopyTargetToWindow();
            frameValid = true;
            LastFrameRedrawnPixels = (long)w * h;
        }
        else
        {
            // The target now lags behind the window, hence frameValid goes false. windowFrame lets
            // a capture later in this same frame copy the window instead of drawing the list
            // again.
            DrawScreenPasses(list, toTarget: false, offscreenToo: true);
            frameValid = false;
            windowFrame = Time.FrameCount;
            LastFrameRedrawnPixels = (long)w * h;
        }
        LastFramePartial = partial;
        LastFrameUsedTarget = useTarget || partial;
        EndState();
        FrameStats.FrameRedrawn(LastFrameRedrawnPixels, (long)w * h, partial);
    }

    /// <summary>
    /// Copies colour between equal rectangles, so nearest filtering moves pixels one to one. A
    /// scissor box would cut the blit, so RedrawRects turns the scissor test off before this runs.
    /// The read and draw bindings are left different; EndState binds both to the window again.
    /// </summary>
    void CopyTargetToWindow()
    {
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, frame.Fbo);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.BlitFramebuffer(0, 0, screenWidth, screenHeight, 0, 0, screenWidth, screenHeight, Gl.COLOR_BUFFER_BIT, (uint)Gl.NEAREST);
    }

    static bool HasOffscreenPasses(DrawList list)
    {
        for (int p = 0; p < list.PassCount; p++) if (list.GetPass(p).Target != null) return true;
        return false;
    }

    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the shortcut for unchanged frames
    /// cannot be taken before a frame has been shown.
    /// </summary>
    double lastShown = double.NegativeInfinity;
    /// <summary>
    /// Held in the same pixel coordinates as the viewport, with X1 and Y1 exclusive, because it
    /// goes to glScissor unconverted.
    /// </summary>
    ScreenRect clip;        // the rectangle being redrawn, while clipping
    /// <summary>
    /// True only inside RedrawRects. It makes ClearTarget and ExecutePasses cut their work on the
    /// screen to clip.
    /// </summary>
    bool clipping;

    /// <summary>
    /// Draws the frame again inside each changed rectangle of the kept target: the host's background, then every
    /// screen pass, all cut to the rectangle; what lies outside keeps the last frame.
    /// </summary>
    void RedrawRects(DrawList list, FrameDamage damage)
    {
        screenFbo = frame.Fbo;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, screenFbo);
        Gl.Viewport(0, 0, screenWidth, screenHeight);
        // Enabled once for the whole loop; ClearTarget sets the box for each rectangle.
        Gl.Enable(Gl.SCISSOR_TEST);
        clipping = true;
        var bg = RaylibHost.BackgroundColor;
        var screen = new ScreenRect(0, 0, screenWidth, screenHeight);
        for (int i = 0; i < damage.RectCount; i++)
        {
            // A changed rectangle may reach past the screen or lie outside it. For example, on a
            // screen 800 wide, X from 780 to 830 is cut to 780 to 800.
            clip = damage.GetRect(i).Intersect(screen);
            if (clip.IsEmpty) continue;
            Gl.Viewport(0, 0, screenWidth, screenHeight);
            // Besides wiping colour, depth and stencil inside the rectangle, this leaves the
            // scissor box at clip. A following pass with ClearMode.Nothing sets no box of its own
            // and relies on that. Where two rectangles overlap, the shared pixels are cleared and
            // drawn again, so blended items are not laid on twice.
            ClearTarget(ClearMode.Color, new Color(bg.r, bg.g, bg.b, 1f), 0, 0, screenWidth, screenHeight, full: true);
            ExecutePasses(list, offscreenOnly: false, screenOnly: true);
        }
        // Must be reset before any other drawing, or later clears would be cut to the last
        // rectangle.
        clipping = false;
        Gl.Disable(Gl.SCISSOR_TEST);
    }

    /// <summary>
    /// Draws the passes over what the screen target shows so far (unless the first screen camera repaints it all): the
    /// window as the host cleared it; for the offscreen target a copy of the window, or the host's background when the
    /// last frame is drawn again for a capture.
    /// </summary>
    void DrawScreenPasses(DrawList list, bool toTarget, bool offscreenToo, bool copyWindow = true)
    {
        // Runs before screenFbo is read, since it may replace the framebuffer with a new one.
        if (toTarget) EnsureFrameTarget(screenWidth, screenHeight);
        screenFbo = toTarget ? frame.Fbo : 0;
        bool repaintsAll = FirstScreenPassClearsAll(list);
        // The copy is skipped when the first screen pass covers everything with an opaque colour,
        // as each copied pixel would be overwritten.
        if (toTarget && !repaintsAll && copyWindow)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, 0);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, frame.Fbo);
            Gl.BlitFramebuffer(0, 0, screenWidth, screenHeight, 0, 0, screenWidth, screenHeight, Gl.COLOR_BUFFER_BIT, (uint)Gl.NEAREST);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, screenFbo);
        Gl.Viewport(0, 0, screenWidth, screenHeight);
        var bg = RaylibHost.BackgroundColor;
        // Colour is cleared here only when the target got neither a window copy nor a promise of a
        // full repaint. DepthOnly still resets both depth and stencil, so masks of an earlier
        // frame do not leak into this one.
        ClearTarget(toTarget && !repaintsAll && !copyWindow ? ClearMode.Color : ClearMode.DepthOnly, new Color(bg.r, bg.g, bg.b, 1f),
            0, 0, screenWidth, screenHeight, full: true);
        // When a capture draws the last list again, offscreen passes are left out and their render
        // textures are sampled as they stand.
        ExecutePasses(list, offscreenOnly: false, screenOnly: !offscreenToo);
    }

    /// <summary>
    /// Framebuffer that passes without a target draw into; 0 is the window. DrawScreenPasses and
    /// RedrawRects set it before calling ExecutePasses.
    /// </summary>
    uint screenFbo;

    /// <summary>
    /// Judges just the first pass that goes to the screen, since a later clear comes after others
    /// have drawn. It must clear colour, be fully opaque and cover the screen: on 1280x720, a
    /// viewport of 1280x719 or a background alpha of 0.9 gives false. A list without screen passes
    /// gives false too.
    /// </summary>
    bool FirstScreenPassClearsAll(DrawList list)
    {
        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list.GetPass(p);
            if (pass.Target != null) continue;
            return pass.Clear == ClearMode.Color && pass.Background.a >= 1f && pass.ViewportX <= 0 && pass.ViewportY <= 0
                && pass.ViewportWidth >= screenWidth && pass.ViewportHeight >= screenHeight;
        }
        return false;
    }

    /// <summary>
    /// Looks at the items of offscreen passes as well, so a stencil used only there also sends the
    /// screen through the target.
    /// </summary>
    static bool UsesStencil(DrawList list)
    {
        for (int i = 0; i < list.ItemCount; i++)
            if (list.GetItem(i).Material is { } m && m.Stencil.Enabled) return true;
        return false;
    }

    int windowFrame = -1;   // the frame last drawn straight to the window
    bool captureWarm;

    /// <summary>
    /// Copies a few pixels the way a capture does, once: software GL builds its copy code at the first copy, which
    /// would otherwise land in the first page curl's frame.
    /// </summary>
    void WarmCapture()
    {
        captureWarm = true;
        // A texture of zero size cannot make a complete framebuffer, so each side is at least 1.
        // Allocating at the real screen size also spares the first capture that work.
        EnsureFrameTarget(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, 0);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, frame.Fbo);
        Gl.BlitFramebuffer(0, 0, 4, 4, 0, 0, 4, 4, Gl.COLOR_BUFFER_BIT, (uint)Gl.NEAREST);
        uint id = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, 4, 4, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, TEXTURE_SWIZZLE_A, (int)Gl.ONE);
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, frame.Fbo);
        Gl.CopyTexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, 0, 0, 4, 4);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.Delete(Gl.DeleteTextures, id);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        // The trial copy overwrote a 4x4 corner of the target, so it no longer counts as holding a
        // frame.
        frameValid = false;
        InvalidateUnits();
    }

    /// <summary>
    /// Makes the frame target hold the last frame. After a frame drawn straight to the window: while that frame
    /// has not been shown yet, a copy of the window; later, its list drawn again.
    /// </summary>
    void EnsureLastFrameInTarget()
    {
        // Without a list to draw the target stays invalid, and the callers test frameValid again
        // after this call.
        if (frameValid || lastList == null || lastList.PassCount == 0) return;
        // The window's back buffer can be relied on only until it is swapped, so the copy needs
        // the same frame number, a frame still in progress and an unchanged size. Otherwise the
        // list is drawn again.
        if (CaptureCopiesWindow && EngineRuntime.IsInFrame && windowFrame == Time.FrameCount && screenWidth == RL.GetRenderWidth() && screenHeight == RL.GetRenderHeight())
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            EnsureFrameTarget(screenWidth, screenHeight);
            int was = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, 0);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, frame.Fbo);
            Gl.BlitFramebuffer(0, 0, screenWidth, screenHeight, 0, 0, screenWidth, screenHeight, Gl.COLOR_BUFFER_BIT, (uint)Gl.NEAREST);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)was);
            frameValid = true;
            return;
        }
        long started = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        DrainReleases();
        // EndState binds the window, so the caller's framebuffer is saved here and bound again
        // after it.
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        BeginState();
        // The window may already show something else, so the background comes from the host's
        // colour rather than a copy.
        DrawScreenPasses(lastList, toTarget: true, offscreenToo: false, copyWindow: false);
        EndState();
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        frameValid = true;
        if (started != 0) FrameProfile.FrameRedrawn(System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    /// <summary>
    /// Draws just the passes that have a render texture. The kept target, frameValid and lastList
    /// are untouched, so a later capture still shows the last screen frame.
    /// </summary>
    public void RenderOffscreen(DrawList list)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        DrainReleases();
        BeginState();
        ExecutePasses(list, offscreenOnly: true, screenOnly: false);
        EndState();
    }

    /// <summary>
    /// Runs the passes in list order, since later ones may sample what earlier ones drew.
    /// offscreenOnly drops the screen passes and screenOnly drops the render-texture passes; with
    /// both false all kinds run. BeginState must have been called, and screenFbo set if screen
    /// passes are included.
    /// </summary>
    void ExecutePasses(DrawList list, bool offscreenOnly, bool screenOnly)
    {
        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list.GetPass(p);
            if (pass.Target == null && offscreenOnly) continue;
            if (pass.Target != null && screenOnly) continue;
            int tw, th;
            if (pass.Target != null)
            {
                if (pass.Target.IsDestroyed) continue;
                // Creates the texture and framebuffer at first use; creation restores the old
                // binding, so the bind has to follow it.
                var rt = EnsureRenderTexture(pass.Target);
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, rt.Fbo);
                tw = rt.Width; th = rt.Height;
            }
            else
            {
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, screenFbo);
                tw = screenWidth; th = screenHeight;
            }
            // The viewport is kept inside the target. For example, X 700 and width 200 on a target
            // 800 wide give vx 700 and vw 100; a viewport starting at 800 gets width 0 and the
            // pass is skipped, its clear included.
            int vx = Math.Clamp(pass.ViewportX, 0, tw), vy = Math.Clamp(pass.ViewportY, 0, th);
            int vw = Math.Clamp(pass.ViewportWidth, 0, tw - vx), vh = Math.Clamp(pass.ViewportHeight, 0, th - vy);
            if (vw == 0 || vh == 0) continue;
            if (clipping && pass.Target == null && new ScreenRect(vx, vy, vx + vw, vy + vh).Intersect(clip).IsEmpty) continue;
            Gl.Viewport(vx, vy, vw, vh);
            ClearTarget(pass.Clear, pass.Background, vx, vy, vw, vh, full: vx == 0 && vy == 0 && vw == tw && vh == th);
            // System.Numerics multiplies row vectors, so transforms read left to right: world,
            // view, projection.
            var viewProj = pass.View * pass.Projection;
            var items = list.GetItems(pass);
            // Item rectangles are consulted only for screen passes during a partial redraw. They
            // are indexed over the whole list, hence pass.First + i below rather than i.
            var damage = clipping && pass.Target == null ? list.Damage : null;
            for (int i = 0; i < items.Length; i++)
            {
                // a rectangle being redrawn draws only what reaches into it
                if (damage != null && damage.ItemRect(pass.First + i).Intersect(clip).IsEmpty) continue;
                Draw(in items[i], in viewProj);
            }
        }
        // With no vertex array bound, a later index-buffer bind cannot alter the last mesh's
        // array.
        Gl.BindVertexArray(0);
    }

    /// <summary>
    /// Clears one viewport of the bound framebuffer. glClear ignores the viewport but obeys the
    /// scissor box and the write masks, so the box does the limiting and all masks are opened
    /// first. Depth and stencil go in both clearing modes, colour only with ClearMode.Color.
    /// </summary>
    void ClearTarget(ClearMode mode, Color c, int x, int y, int w, int h, bool full)
    {
        if (mode == ClearMode.Nothing) return;
        // while a rectangle is redrawn the scissor stays on, cut to it
        var cut = clipping ? new ScreenRect(x, y, x + w, y + h).Intersect(clip) : default;
        // While clipping, the box is the overlap of the viewport and clip: viewport X 0 to 400
        // with clip X 300 to 500 clears 300 to 400. Otherwise the scissor test is switched on just
        // for a viewport smaller than its target.
        if (clipping) { if (cut.IsEmpty) return; Scissor(cut.X0, cut.Y0, cut.Width, cut.Height); }
        else if (!full) { Gl.Enable(Gl.SCISSOR_TEST); Scissor(x, y, w, h); }
        Gl.DepthMask(1);
        Gl.StencilMask(0xFF);
        Gl.ColorMask(1, 1, 1, 1);
        // The masks were changed behind ApplyState, so its cached state no longer holds.
        currentState = null;
        uint bits = Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT;
        if (mode == ClearMode.Color)
        {
            Gl.ClearColor(c.r, c.g, c.b, c.a);
            bits |= Gl.COLOR_BUFFER_BIT;
        }
        Gl.ClearDepth(1.0);
        Gl.ClearStencil(0);
        Gl.Clear(bits);
        // The box goes back to the whole rectangle, because the items drawn next must be cut to it
        // as well.
        if (clipping) Scissor(clip.X0, clip.Y0, clip.Width, clip.Height);
        else if (!full) Gl.Disable(Gl.SCISSOR_TEST);
    }

    static delegate* unmanaged<int, int, int, int, void> scissor;
    static void Scissor(int x, int y, int w, int h)
    {
        if (scissor == null)
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            // The exported symbol is a variable that holds the function's address, not the
            // function, so it is dereferenced once. Raylib must have loaded GL by then for the
            // variable to be filled.
            scissor = (delegate* unmanaged<int, int, int, int, void>)*(nint*)NativeLibrary.GetExport(lib, "glad_glScissor");
        }
        scissor(x, y, w, h);
    }

    /// <summary>
    /// Draws one submesh into the bound framebuffer. An item with a destroyed mesh, an invalid
    /// submesh, no program or no indices is skipped without an error.
    /// </summary>
    void Draw(in DrawItem item, in Matrix4x4 viewProj)
    {
        var mesh = item.Mesh;
        var mat = item.Material;
        if (mesh.IsDestroyed || !mesh.IsSubMeshValid(item.SubMesh)) return;
        var prog = GetProgram(mat.Shader);
        if (prog == null) return;
        var gm = EnsureMesh(mesh);
        int count = gm.SubCounts.Length > item.SubMesh ? gm.SubCounts[item.SubMesh] : 0;
        if (count == 0) return;

        ApplyState(mat.State);
        if (currentProgram != prog.Id) { Gl.UseProgram(prog.Id); currentProgram = prog.Id; }
        // The matrices are passed untransposed: GL reads the row-major memory as columns, which
        // gives the shader the transpose it needs for column vectors.
        var mvp = item.World * viewProj;
        if (prog.MVP >= 0) Gl.UniformMatrix4fv(prog.MVP, 1, 0, (float*)&mvp);
        // Copied to a local because the address of a field behind an in parameter cannot be taken
        // without pinning it.
        if (prog.Model >= 0) { var w = item.World; Gl.UniformMatrix4fv(prog.Model, 1, 0, (float*)&w); }
        if (prog.ViewProjection >= 0) { var vp = viewProj; Gl.UniformMatrix4fv(prog.ViewProjection, 1, 0, (float*)&vp); }

        // Uniform values stay in the program between draws, so they are sent again only when the
        // material, its version or the globals differ from the last draw with this program. Ten
        // items sharing one unchanged material send them once.
        if (prog.LastMaterial != mat.Id || prog.LastMaterialVersion != mat.Version || prog.LastGlobals != Shaders.GlobalsVersion)
        {
            // A uniform with TextureOf set receives that texture's scale and offset; the rest are
            // looked up by name.
            foreach (var u in prog.Values)
                GlPrograms.SetValue(u, u.TextureOf != null ? mat.GetTextureScaleOffset(u.TextureOf) : mat.GetValue(u.Name));
            prog.LastMaterial = mat.Id; prog.LastMaterialVersion = mat.Version; prog.LastGlobals = Shaders.GlobalsVersion;
        }
        // Kept outside the material test above, since a texture can get new pixels while the
        // material's version stays the same; EnsureTexture uploads them here.
        foreach (var s in prog.Samplers)
        {
            var tex = mat.GetTexture(s.Name);
            // A missing or destroyed texture is replaced by plain white, so the sampler still has
            // something valid to read.
            if (tex == null || tex.IsDestroyed) tex = Texture2D.White;
            uint id = EnsureTexture(tex).Id;
            if (boundUnits[s.Unit] != id)
            {
                Gl.ActiveTexture(Gl.TEXTURE0 + (uint)s.Unit);
                Gl.BindTexture(Gl.TEXTURE_2D, id);
                boundUnits[s.Unit] = id;
            }
        }

        Gl.BindVertexArray(gm.Vao);
        // Streams the mesh lacks read a constant instead: normal (0, 0, -1), white, and texture
        // coordinates of zero. These constants belong to the context and not to the vertex array,
        // so they are set again at each draw.
        if (!gm.HasNormals) Gl.VertexAttrib4f(1, 0, 0, -1, 0);
        if (!gm.HasColors) Gl.VertexAttrib4f(2, 1, 1, 1, 1);
        if (!gm.HasUv0) Gl.VertexAttrib4f(3, 0, 0, 0, 1);
        if (!gm.HasUv1) Gl.VertexAttrib4f(4, 0, 0, 0, 1);
        // The last argument is a byte offset into the bound index buffer: a submesh starting at
        // index 36 begins at byte 144.
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (void*)(gm.SubOffsets[item.SubMesh] * sizeof(int)));
        LastFrameDrawCalls++;
    }

    GlProgram? GetProgram(Shader shader)
    {
        if (!programs.TryGetValue(shader, out var p))
        {
            p = GlPrograms.Build(shader);
            programs[shader] = p;
            // Building may leave another program in use, so the remembered one is dropped.
            currentProgram = 0;
        }
        return p;
    }

    // ---- state

    void BeginState()
    {
        // Raylib may have changed any of this since the last EndState, so nothing remembered is
        // trusted. A row of four-byte pixels is a multiple of 4 long, so an alignment of 4 adds no
        // padding.
        currentState = null;
        currentProgram = 0;
        Array.Clear(boundUnits);
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
    }

    /// <summary>Leaves GL as raylib expects it: window framebuffer, alpha blending, no depth or stencil test.</summary>
    void EndState()
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        // Uses the properties rather than the fields, because RenderOffscreen can run before any
        // frame has set the size.
        Gl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        // Unbinds just the units recorded as used, then makes unit 0 active again.
        for (int i = 0; i < boundUnits.Length; i++)
            if (boundUnits[i] != 0) { Gl.ActiveTexture(Gl.TEXTURE0 + (uint)i); Gl.BindTexture(Gl.TEXTURE_2D, 0); }
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.Disable(Gl.STENCIL_TEST);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.StencilMask(0xFF);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        // ApplyState treats clockwise triangles as front faces, so raylib's winding has to be put
        // back.
        Gl.FrontFace(Gl.CCW);
        currentState = null;
        currentProgram = 0;
        Array.Clear(boundUnits);
    }

    /// <summary>
    /// Translates a render state into GL calls, skipping all of them when it equals the one set
    /// last. Switches that are off leave their related settings alone, which is why ClearTarget
    /// opens the masks itself.
    /// </summary>
    void ApplyState(RenderState s)
    {
        if (currentState is { } c && c == s) return;
        currentState = s;
        switch (s.Blend)
        {
            case BlendMode.Opaque: Gl.Disable(Gl.BLEND); break;
            case BlendMode.Alpha:
                Gl.Enable(Gl.BLEND);
                // The alpha channel takes a source factor of ONE so that opaque targets stay
                // opaque: drawing alpha 0.5 over 1 gives 0.5 + 1 x 0.5 = 1, where SRC_ALPHA would
                // give 0.75.
                Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
                break;
            case BlendMode.Premultiplied:
                Gl.Enable(Gl.BLEND);
                Gl.BlendFuncSeparate(Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
                break;
            case BlendMode.Additive:
                Gl.Enable(Gl.BLEND);
                // The factors ZERO and ONE for alpha leave the target's alpha as it was; only
                // colour is added.
                Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE, Gl.ZERO, Gl.ONE);
                break;
        }
        Gl.BlendEquation(Gl.FUNC_ADD);
        // Turning the depth test off also stops depth writes in GL. A state that passes everywhere
        // but still writes depth therefore has to keep the test on, with the comparison set to
        // always.
        if (s.DepthTest == CompareFunction.Always && !s.DepthWrite) Gl.Disable(Gl.DEPTH_TEST);
        else
        {
            Gl.Enable(Gl.DEPTH_TEST);
            Gl.DepthFunc(Compare(s.DepthTest));
            Gl.DepthMask(s.DepthWrite ? (byte)1 : (byte)0);
        }
        switch (s.Cull)
        {
            case CullMode.Off: Gl.Disable(Gl.CULL_FACE); break;
            case CullMode.Back: Gl.Enable(Gl.CULL_FACE); Gl.FrontFace(Gl.CW); Gl.CullFace(Gl.BACK); break;
            case CullMode.Front: Gl.Enable(Gl.CULL_FACE); Gl.FrontFace(Gl.CW); Gl.CullFace(Gl.FRONT); break;
        }
        byte cw = s.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(cw, cw, cw, cw);
        var st = s.Stencil;
        if (!st.Enabled) Gl.Disable(Gl.STENCIL_TEST);
        else
        {
            Gl.Enable(Gl.STENCIL_TEST);
            Gl.StencilFunc(Compare(st.Compare), st.Reference, st.ReadMask);
            Gl.StencilOp(Op(st.Fail), Op(st.DepthFail), Op(st.Pass));
            Gl.StencilMask(st.WriteMask);
        }
    }

    /// <summary>
    /// GL numbers its eight comparisons consecutively from NEVER to ALWAYS, so CompareFunction must
    /// keep the same order starting at 0: value 0 gives NEVER and 7 gives ALWAYS.
    /// </summary>
    static uint Compare(CompareFunction f) => Gl.NEVER + (uint)f;

    static uint Op(StencilOperation o) => o switch
    {
        StencilOperation.Zero => Gl.ZERO,
        StencilOperation.Replace => Gl.REPLACE,
        StencilOperation.IncrementSaturate => Gl.INCR,
        StencilOperation.DecrementSaturate => Gl.DECR,
        StencilOperation.Invert => Gl.INVERT,
        StencilOperation.IncrementWrap => Gl.INCR_WRAP,
        StencilOperation.DecrementWrap => Gl.DECR_WRAP,
        _ => Gl.KEEP,
    };

    // ---- meshes

    GlMesh EnsureMesh(Mesh mesh)
    {
        // An equal version means the buffers are current, and no GL call is made. Otherwise only
        // the streams marked as changed are sent, or all of them when the layout changed or the
        // mesh is new.
        var gm = GpuResource.GetHandle(mesh) as GlMesh;
        if (gm != null && gm.Version == mesh.Version) return gm;
        bool create = gm == null;
        if (gm == null)
        {
            gm = new GlMesh { Vao = Gl.Gen(Gl.GenVertexArrays) };
            GpuResource.SetHandle(mesh, gm);
        }
        // The range is read before the changes are taken, so that it belongs to them; keep this
        // order.
        var (from, to) = mesh.ChangedVertices;
        var changes = mesh.TakeChanges();
        bool layout = create || gm.LayoutVersion != mesh.LayoutVersion;
        uint usage = mesh.Dynamic ? Gl.DYNAMIC_DRAW : Gl.STATIC_DRAW;
        // The vertex array records the attribute pointers and the index buffer, so it must be
        // bound before any stream is set up.
        Gl.BindVertexArray(gm.Vao);
        if (layout || (changes & MeshStreams.Positions) != 0)
            Stream(ref gm.Positions, 0, 3, Gl.FLOAT, false, mesh.Positions, from, to, layout, usage, out _);
        if (layout || (changes & MeshStreams.Normals) != 0)
            Stream(ref gm.Normals, 1, 3, Gl.FLOAT, false, mesh.Normals, from, to, layout, usage, out gm.HasNormals);
        if (layout || (changes & MeshStreams.Colors) != 0)
            Stream(ref gm.Colors, 2, 4, Gl.UNSIGNED_BYTE, true, mesh.Colors, from, to, layout, usage, out gm.HasColors);
        if (layout || (changes & MeshStreams.Uv0) != 0)
            Stream(ref gm.Uv0, 3, 2, Gl.FLOAT, false, mesh.Uv0, from, to, layout, usage, out gm.HasUv0);
        if (layout || (changes & MeshStreams.Uv1) != 0)
            Stream(ref gm.Uv1, 4, 2, Gl.FLOAT, false, mesh.Uv1, from, to, layout, usage, out gm.HasUv1);
        if (layout || (changes & MeshStreams.Indices) != 0) UploadIndices(gm, mesh, layout, usage);
        Gl.BindVertexArray(0);
        gm.LayoutVersion = mesh.LayoutVersion;
        gm.Version = mesh.Version;
        return gm;
    }

    /// <summary>
    /// Sends one vertex stream to its attribute slot. An empty stream disables the slot and reports
    /// present as false, which makes Draw supply a constant; its buffer, if any, is kept for later
    /// use.
    /// </summary>
    static void Stream<T>(ref uint buffer, uint attrib, int components, uint type, bool normalized,
        ReadOnlySpan<T> data, int from, int to, bool layout, uint usage, out bool present) where T : unmanaged
    {
        present = data.Length > 0;
        if (!present)
        {
            Gl.DisableVertexAttribArray(attrib);
            return;
        }
        // A fresh buffer has neither storage nor a pointer, so it takes the full path whatever the
        // caller asked for.
        if (buffer == 0) { buffer = Gl.Gen(Gl.GenBuffers); layout = true; }
        Gl.BindBuffer(Gl.ARRAY_BUFFER, buffer);
        fixed (T* p = data)
        {
            // Sizes are in bytes. With 12-byte positions and changed vertices 10 up to 20, the
            // partial path writes 120 bytes at offset 120; an empty range writes nothing.
            nint size = data.Length * sizeof(T);
            if (layout) Gl.BufferData(Gl.ARRAY_BUFFER, size, p, usage);
            // refilled at the same length: only the vertices that changed
            else if (to > from) Gl.BufferSubData(Gl.ARRAY_BUFFER, from * sizeof(T), (to - from) * sizeof(T), p + from);
        }
        // The pointer call captures the buffer bound now. A stream that was emptied and is filled
        // again is re-enabled only here, so the mesh must raise its LayoutVersion for that.
        if (layout)
        {
            Gl.VertexAttribPointer(attrib, components, type, normalized ? (byte)1 : (byte)0, 0, null);
            Gl.EnableVertexAttribArray(attrib);
        }
    }

    /// <summary>
    /// Packs the triangles of all submeshes into one index buffer. Submeshes of 36 and 12 indices
    /// get offsets 0 and 36 and a total of 48. Any change in a count reallocates the buffer, since
    /// the old storage may not fit.
    /// </summary>
    void UploadIndices(GlMesh gm, Mesh mesh, bool layout, uint usage)
    {
        int subs = mesh.SubMeshCount;
        if (gm.SubOffsets.Length != subs) { gm.SubOffsets = new int[subs]; gm.SubCounts = new int[subs]; layout = true; }
        int total = 0;
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (gm.SubCounts[s] != tris.Length) layout = true;
            gm.SubOffsets[s] = total;
            gm.SubCounts[s] = tris.Length;
            total += tris.Length;
        }
        if (indexScratch.Length < total) indexScratch = new int[Math.Max(total, indexScratch.Length * 2)];
        for (int s = 0; s < subs; s++) mesh.GetTriangles(s).CopyTo(indexScratch.AsSpan(gm.SubOffsets[s]));
        if (gm.Indices == 0) { gm.Indices = Gl.Gen(Gl.GenBuffers); layout = true; }
        // This binding is stored in the vertex array that EnsureMesh has bound.
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, gm.Indices);
        fixed (int* p = indexScratch)
        {
            // A mesh without indices still gets room for one, so the buffer never has size zero;
            // Draw skips it by its count of 0.
            if (layout) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, Math.Max(total, 1) * sizeof(int), p, usage);
            else if (total > 0) Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, 0, total * sizeof(int), p);
        }
    }

    // ---- textures

    GlTexture EnsureTexture(Texture tex)
    {
        // Render textures have their own path. Anything else must be a Texture2D, or the cast
        // throws.
        if (tex is RenderTexture rt) return EnsureRenderTexture(rt);
        var t2 = (Texture2D)tex;
        var gt = GpuResource.GetHandle(t2) as GlTexture;
        if (gt == null)
        {
            gt = new GlTexture { Id = Gl.Gen(Gl.GenTextures), Width = t2.Width, Height = t2.Height };
            GpuResource.SetHandle(t2, gt);
        }
        // Pixels are sent when the version differs and some are pending; with none pending, the
        // texture keeps its present contents.
        if (gt.ContentVersion != t2.ContentVersion && t2.PendingPixels is { } px)
        {
            long started = FrameProfile.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Gl.BindTexture(Gl.TEXTURE_2D, gt.Id);
            // GL takes the bottom row first while the pixels here are stored top row first.
            var bottomUp = FlipRows(px, t2.Width, t2.Height);
            fixed (Color32* p = bottomUp)
            {
                // storage is allocated once; later commits (video frames, painted textures) replace the pixels
                if (gt.ContentVersion < 0) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, t2.Width, t2.Height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                else Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t2.Width, t2.Height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            }
            if (t2.Mipmaps) Gl.GenerateMipmap(Gl.TEXTURE_2D);
            gt.ContentVersion = t2.ContentVersion;
            // An impossible version makes the check below set the filters and wrap again after an
            // upload.
            gt.SamplerVersion = -1;
            t2.Uploaded();
            InvalidateUnits();
            if (started != 0) FrameProfile.TextureUploaded(System.Diagnostics.Stopwatch.GetTimestamp() - started, (long)t2.Width * t2.Height * 4);
        }
        if (gt.SamplerVersion != tex.SamplerVersion) { ApplySampler(gt, tex); InvalidateUnits(); }
        return gt;
    }

    /// <summary>
    /// Returns the texture with its framebuffer, creating both on first use. The size is read only
    /// at creation; later calls just refresh the sampler settings.
    /// </summary>
    GlTexture EnsureRenderTexture(RenderTexture rt)
    {
        var gt = GpuResource.GetHandle(rt) as GlTexture;
        if (gt != null)
        {
            if (gt.SamplerVersion != rt.SamplerVersion) { ApplySampler(gt, rt); InvalidateUnits(); }
            return gt;
        }
        gt = new GlTexture { Id = Gl.Gen(Gl.GenTextures), Width = rt.Width, Height = rt.Height };
        Gl.BindTexture(Gl.TEXTURE_2D, gt.Id);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, rt.Width, rt.Height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        ApplySampler(gt, rt);
        // Creation can happen in the middle of a pass, through a sampler in Draw, so the current
        // framebuffer is restored at the end.
        int prevFbo = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        gt.Fbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, gt.Fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, gt.Id, 0);
        if (rt.HasDepthStencil)
        {
            gt.DepthStencil = Gl.Gen(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, gt.DepthStencil);
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, rt.Width, rt.Height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, gt.DepthStencil);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        }
        var status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        // An incomplete framebuffer is logged and still kept as the handle, so the error is not
        // repeated at each use.
        if (status != Gl.FRAMEBUFFER_COMPLETE) RenderLogSink.Error($"Render texture {rt.Name} {rt.Width}x{rt.Height} incomplete: 0x{status:X}");
        // New storage has undefined contents, so the texture starts as transparent black in case
        // it is sampled before a pass draws into it.
        Gl.ClearColor(0, 0, 0, 0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | (rt.HasDepthStencil ? Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT : 0));
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prevFbo);
        GpuResource.SetHandle(rt, gt);
        InvalidateUnits();
        return gt;
    }

    void InvalidateUnits()
    {
        // the texture bound for uploads replaced whatever unit was active
        Array.Clear(boundUnits);
    }

    /// <summary>
    /// Binds the texture to whichever unit is active and leaves it there, so callers follow with
    /// InvalidateUnits.
    /// </summary>
    static void ApplySampler(GlTexture gt, Texture tex)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, gt.Id);
        int mag = tex.Filter == TextureFilter.Point ? Gl.NEAREST : Gl.LINEAR;
        // Mip levels are used with bilinear filtering alone: a point-filtered texture stays on
        // nearest even if it has them. A mipmapped filter on a texture lacking its levels would
        // make it incomplete, hence the Mipmaps test.
        int min = tex.Mipmaps && tex.Filter == TextureFilter.Bilinear ? Gl.LINEAR_MIPMAP_LINEAR : mag;
        int wrap = tex.Wrap == TextureWrap.Repeat ? Gl.REPEAT : Gl.CLAMP_TO_EDGE;
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, mag);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, min);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, wrap);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, wrap);
        gt.SamplerVersion = tex.SamplerVersion;
    }

    /// <summary>
    /// Returns the shared scratch array, which may be longer than the image and is overwritten by
    /// the next call. With a height of 3, row 0 goes to row 2 and row 1 stays in place.
    /// </summary>
    Color32[] FlipRows(Color32[] src, int w, int h)
    {
        if (pixelScratch.Length < src.Length) pixelScratch = new Color32[src.Length];
        for (int y = 0; y < h; y++) src.AsSpan(y * w, w).CopyTo(pixelScratch.AsSpan((h - 1 - y) * w, w));
        return pixelScratch;
    }

    void EnsureFrameTarget(int w, int h)
    {
        // At an unchanged size this returns without touching any binding; otherwise it leaves the
        // window framebuffer bound, and callers bind what they need next.
        if (frame.Fbo != 0 && frame.Width == w && frame.Height == h) return;
        // On the first call all names are 0, which GL's delete functions ignore.
        DeleteTexture(frame);
        frameValid = false;
        frame.Width = w; frame.Height = h;
        frame.Id = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, frame.Id);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, w, h, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.NEAREST);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.NEAREST);
        frame.Fbo = Gl.Gen(Gl.GenFramebuffers);
        frame.DepthStencil = Gl.Gen(Gl.GenRenderbuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, frame.Fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, frame.Id, 0);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, frame.DepthStencil);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, w, h);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, frame.DepthStencil);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        var status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        if (status != Gl.FRAMEBUFFER_COMPLETE) RenderLogSink.Error($"Frame target {w}x{h} incomplete: 0x{status:X}");
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    // ---- read back and capture

    public Color32[] ReadPixels(Texture texture)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var gt = EnsureTexture(texture);
        // Render textures already have a framebuffer to read from. A plain texture gets a
        // temporary one, as GL 3.3 on its own reads single textures back most simply through a
        // framebuffer.
        if (gt.Fbo != 0) return ReadFramebuffer(gt.Fbo, gt.Width, gt.Height);
        uint fbo = Gl.Gen(Gl.GenFramebuffers);
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, gt.Id, 0);
        var px = ReadFramebuffer(fbo, gt.Width, gt.Height);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        Gl.Delete(Gl.DeleteFramebuffers, fbo);
        return px;
    }

    public Color32[] ReadScreen()
    {
        EnsureLastFrameInTarget();
        // Before anything has been drawn the result is a zeroed array of the screen's size, not
        // null.
        if (!frameValid) return new Color32[ScreenWidth * ScreenHeight];
        return ReadFramebuffer(frame.Fbo, frame.Width, frame.Height);
    }

    /// <summary>
    /// Reads a whole framebuffer and returns its rows top first, reversing GL's order. The previous
    /// binding is restored, so it can be called between other GL work.
    /// </summary>
    static Color32[] ReadFramebuffer(uint fbo, int w, int h)
    {
        var bottomUp = new Color32[w * h];
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        fixed (Color32* p = bottomUp) Gl.ReadPixels(0, 0, w, h, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        var topDown = new Color32[w * h];
        for (int y = 0; y < h; y++) bottomUp.AsSpan(y * w, w).CopyTo(topDown.AsSpan((h - 1 - y) * w, w));
        return topDown;
    }

    /// <summary>
    /// Texture parameter that picks what sampling returns for alpha; set to ONE, alpha reads as 1
    /// whatever is stored.
    /// </summary>
    const uint TEXTURE_SWIZZLE_A = 0x8E45;

    /// <summary>
    /// Returns a new texture that holds the last frame on the GPU, with no copy of the pixels in
    /// main memory. It is independent of the kept target, so later frames do not change it.
    /// </summary>
    public Texture2D CaptureScreen()
    {
        EnsureLastFrameInTarget();
        // Before the target exists its size is 0, and the capture becomes a 1x1 texture.
        int w = Math.Max(1, frame.Width), h = Math.Max(1, frame.Height);
        var gt = new GlTexture { Id = Gl.Gen(Gl.GenTextures), Width = w, Height = h, ContentVersion = 0 };
        Gl.BindTexture(Gl.TEXTURE_2D, gt.Id);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, w, h, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        // a capture is an opaque picture of the screen
        Gl.TexParameteri(Gl.TEXTURE_2D, TEXTURE_SWIZZLE_A, (int)Gl.ONE);
        if (frameValid)
        {
            int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, frame.Fbo);
            // Writes into the texture bound above, reading from the target, so the new texture
            // must still be bound at this point.
            Gl.CopyTexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        }
        var tex = Texture2D.DeviceOnly(w, h, gt);
        tex.Name = "screen capture";
        gt.SamplerVersion = -1;
        ApplySampler(gt, tex);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        InvalidateUnits();
        return tex;
    }

    // ---- release

    void DrainReleases()
    {
        // Handles of released resources wait in a queue until the backend reaches a point where it
        // may call GL. The loop empties the queue; a handle of another type is taken and dropped.
        while (GpuResource.TryTakeRelease(out var h))
        {
            switch (h)
            {
                case GlMesh m:
                    // Streams the mesh never had still have buffer name 0, which GL ignores.
                    Gl.Delete(Gl.DeleteBuffers, m.Positions); Gl.Delete(Gl.DeleteBuffers, m.Normals);
                    Gl.Delete(Gl.DeleteBuffers, m.Colors); Gl.Delete(Gl.DeleteBuffers, m.Uv0);
                    Gl.Delete(Gl.DeleteBuffers, m.Uv1); Gl.Delete(Gl.DeleteBuffers, m.Indices);
                    Gl.Delete(Gl.DeleteVertexArrays, m.Vao);
                    break;
                case GlTexture t:
                    DeleteTexture(t);
                    break;
            }
        }
    }

    static void DeleteTexture(GlTexture t)
    {
        Gl.Delete(Gl.DeleteFramebuffers, t.Fbo);
        Gl.Delete(Gl.DeleteRenderbuffers, t.DepthStencil);
        Gl.Delete(Gl.DeleteTextures, t.Id);
        // Zeroed names make a second delete harmless, and Fbo 0 tells EnsureFrameTarget to build
        // the target anew.
        t.Fbo = t.DepthStencil = t.Id = 0;
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window is closed. It deletes the queued
    /// releases, the frame target and the programs; meshes and textures that have not been released
    /// are left alone.
    /// </summary>
    public void Dispose()
    {
        DrainReleases();
        DeleteTexture(frame);
        foreach (var p in programs.Values) if (p != null) Gl.DeleteProgram(p.Id);
        programs.Clear();
    }
}
