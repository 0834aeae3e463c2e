using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.UI;

/// <summary>
/// The curl overlay of the player scene: a still picture of the old page curls away over the new one
/// (forward), or the new page, drawn live into a render texture, curls in over a still picture of the old
/// one (backward). Idle between curls: overlay off, no capture, no render texture, no redirected camera.
/// </summary>
public class ScreenFlip : Behaviour
{
    public const string SheetName = "screen-flip";
    public const float FLIP_TIME = 0.75f;
    public const float TIME_START = 0.1f;
    public const float TIME_END = 0.81f;
    /// <summary>Frames drawn with the new page's camera on the render texture before it goes back to the screen.</summary>
    public const int LIVE_FRAMES = 3;

    static ScreenFlip? current;

    /// <summary>The canvas that draws the curl above every camera and canvas; enabled only during a curl.</summary>
    public Canvas? renderCamera;
    public PageFlip? forward;
    public PageFlip? backward;
    /// <summary>The still picture of the old page under the backward curl.</summary>
    public RawImage? backwardImage;
    public SoundSource? flipSound;
    public Player? player;

    /// <summary>The last screen capture; owned here.</summary>
    public Texture2D? texture;
    /// <summary>The render texture of the backward curl; owned here.</summary>
    public RenderTexture? renderTexture;
    /// <summary>The new page's camera while it draws into <see cref="renderTexture"/>.</summary>
    public Camera? backwardSceneCamera;

    long flipStartFrame;
    /// <summary>The new page's camera, switched off under the covering overlay after its live frames.</summary>
    Camera? restingCamera;
    /// <summary>The continuation of the running flip, called exactly once.</summary>
    Action? pending;

    /// <summary>The screen flip of the loaded player scene, or none.</summary>
    public static ScreenFlip? Find() => current is { IsDestroyed: false } c && c.SceneObject.ActiveInHierarchy ? c : null;

    /// <summary>True from a preparation until <see cref="PostFlip"/>.</summary>
    public bool IsCurling => renderCamera is { Enabled: true };

    protected override void OnCreate() => current = this;

    protected override void OnDestroyed()
    {
        Release();
        if (current == this) current = null;
    }

    /// <summary>Replaces the capture with a picture of what the screen showed at the end of the last drawn frame.</summary>
    public void MakeCurrentScreenshot()
    {
        DestroyTexture();
        texture = ScreenCapture.CaptureLastFrame();
    }

    /// <summary>
    /// Switches the HUD's camera off for the frame that is captured, so the page's picture holds only the page (its
    /// back would show the arrows mirrored); the overlay covers the HUD while the page curls.
    /// </summary>
    Camera? HideHudForCapture()
    {
        if (Player.SceneCamera(player?.project?.hudScene) is not { Enabled: true } camera) return null;
        camera.Enabled = false;
        return camera;
    }

    static void RestoreHud(Camera? camera)
    {
        if (camera is { IsDestroyed: false }) camera.Enabled = true;
    }

    /// <summary>At the end of this frame: captures the screen and shows it flat above everything.</summary>
    public void PrepareForward(Action onComplete) => StartRoutine(PreparingForward(onComplete));

    IEnumerator PreparingForward(Action onComplete)
    {
        FinishRunningFlip();
        var hud = HideHudForCapture();
        FrameChanges.MarkChanged(); // a frame drawn now is copied for the capture, not drawn twice
        yield return WaitEndOfFrame.Instance;
        MakeCurrentScreenshot();
        RestoreHud(hud);
        if (forward != null)
        {
            forward.Time = 0f;
            forward.texture = texture;
        }
        Show(forward, true);
        onComplete();
    }

    /// <summary>
    /// Points the new page's camera (when given) at a render texture of the screen's size, and at the end of this
    /// frame shows the captured old page flat with the fully curled new page above it.
    /// </summary>
    public void PrepareBackward(Camera? camera, Action onComplete)
    {
        FinishRunningFlip();
        backwardSceneCamera = camera;
        StartRoutine(PreparingBackward(onComplete));
    }

    IEnumerator PreparingBackward(Action onComplete)
    {
        var hud = HideHudForCapture();
        FrameChanges.MarkChanged();
        yield return WaitEndOfFrame.Instance;
        renderTexture ??= new RenderTexture(Math.Max(1, RenderSystem.ScreenWidth), Math.Max(1, RenderSystem.ScreenHeight), false) { Name = "screen flip" };
        if (backwardSceneCamera is { IsDestroyed: false } camera) camera.Target = renderTexture;
        if (backward != null) backward.texture = renderTexture;
        MakeCurrentScreenshot();
        RestoreHud(hud);
        if (backward != null) backward.Time = 1f;
        if (backwardImage != null) backwardImage.Texture = texture;
        Show(backward, true);
        onComplete();
    }

    /// <summary>Curls the captured old page away, 0.1 to 0.81 linearly in 0.75 s, then drops the capture.</summary>
    public void FlipForward(Action onComplete, bool playSound)
    {
        FinishRunningFlip();
        pending = onComplete;
        PlaySound(playSound);
        Tween.Value(FLIP_TIME).From(TIME_START).To(TIME_END)
            .OnUpdate(SetForwardTime)
            .OnComplete(EndFlip)
            .Target(this).Start();
    }

    /// <summary>
    /// Curls the new page in over the old one, 0.81 to 0.1 easing out in 0.75 s. The new page's camera goes back
    /// to the screen after more than three frames; the render texture keeps its last picture until the end.
    /// </summary>
    public void FlipBackward(Action onComplete, bool playSound)
    {
        FinishRunningFlip();
        pending = onComplete;
        PlaySound(playSound);
        flipStartFrame = FrameChanges.DrawnFrames;
        Tween.Value(FLIP_TIME).From(TIME_END).To(TIME_START)
            .OnUpdate(StepBackward)
            .Ease(Tween.EaseType.easeOutQuad)
            .OnComplete(EndFlip)
            .Target(this).Start();
    }

    /// <summary>The end of a flip: the camera back on the screen, the pictures dropped, the continuation called once.</summary>
    void EndFlip()
    {
        ReturnCamera();
        DestroyTexture();
        DestroyRenderTexture();
        var done = pending;
        pending = null;
        done?.Invoke();
    }

    /// <summary>A flip still running when another begins ends at once, so that its switch goes on.</summary>
    void FinishRunningFlip()
    {
        if (pending == null) return;
        Tween.Stop(this);
        EndFlip();
    }

    void SetForwardTime(float value)
    {
        if (forward != null) forward.Time = value;
    }

    void StepBackward(float value)
    {
        if (backwardSceneCamera != null && FrameChanges.DrawnFrames - flipStartFrame > LIVE_FRAMES)
        {
            var camera = backwardSceneCamera;
            ReturnCamera();
            // the overlay covers the whole screen until the end: the page need not be drawn beneath it meanwhile
            if (camera is { IsDestroyed: false, Enabled: true })
            {
                camera.Enabled = false;
                restingCamera = camera;
            }
        }
        if (backward != null) backward.Time = value;
    }

    /// <summary>Hides the overlay.</summary>
    public void PostFlip()
    {
        if (renderCamera != null) renderCamera.Enabled = false;
        Parent(forward)?.SetActive(false);
        Parent(backward)?.SetActive(false);
    }

    /// <summary>
    /// Ends a curl at once without going on with its switch (the overlay is going away): stops its tween, gives the
    /// camera back, drops the pictures and hides the overlay.
    /// </summary>
    public void Release()
    {
        Tween.Stop(this);
        pending = null;
        ReturnCamera();
        DestroyTexture();
        DestroyRenderTexture();
        if (forward != null && !forward.IsDestroyed) forward.texture = null;
        if (backward != null && !backward.IsDestroyed) backward.texture = null;
        if (backwardImage != null && !backwardImage.IsDestroyed) backwardImage.Texture = null;
        if (!IsDestroyed) PostFlip();
    }

    void Show(PageFlip? page, bool show)
    {
        if (renderCamera != null) renderCamera.Enabled = true;
        Parent(page)?.SetActive(show);
    }

    static SceneObject? Parent(PageFlip? page) => page is { IsDestroyed: false } ? page.Transform.Parent?.SceneObject : null;

    void PlaySound(bool playSound)
    {
        if (!playSound || flipSound == null || flipSound.IsDestroyed || flipSound.Clip == null) return;
        var services = player?.Services;
        if (services?.Audio is { } tags && !tags.Get(AudioManager.SOUND_FX)) return;
        flipSound.Volume = services?.Volumes?.SoundFXVolume ?? 1f;
        flipSound.Stop();
        flipSound.Play();
    }

    void ReturnCamera()
    {
        if (restingCamera is { IsDestroyed: false } resting) resting.Enabled = true;
        restingCamera = null;
        var camera = backwardSceneCamera;
        backwardSceneCamera = null;
        if (camera is { IsDestroyed: false } && camera.Target == renderTexture) camera.Target = null;
    }

    void DestroyTexture()
    {
        if (backwardImage is { IsDestroyed: false } image && image.Texture == texture) image.Texture = null;
        if (forward is { IsDestroyed: false } page && page.texture == texture) page.texture = null;
        texture?.Destroy();
        texture = null;
    }

    void DestroyRenderTexture()
    {
        if (backward is { IsDestroyed: false } page && page.texture == renderTexture) page.texture = null;
        renderTexture?.Destroy();
        renderTexture = null;
    }

    // ---------------------------------------------------------------- the overlay

    /// <summary>
    /// Builds the player scene's curl overlay: a screen canvas above every other, and per direction a container
    /// stretched over it holding (backward: the still old page,) the shadow and the curling page.
    /// </summary>
    public static ScreenFlip Build(Player? player)
    {
        var sheet = TuningSheet.Load(SheetName);
        var obj = new SceneObject("ScreenFlip", transform: new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sheet.Int("canvas.sorting_order");
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = sheet.Vec2("canvas.reference_resolution");
        canvas.MatchWidthOrHeight = sheet.Float("canvas.match_width_or_height");
        canvas.Enabled = false;
        var flip = obj.AddComponent<ScreenFlip>();
        flip.player = player;
        flip.renderCamera = canvas;
        // outside the scene's mixer group, which fades down while the switch runs
        flip.flipSound = obj.AddComponent<SoundSource>();
        flip.flipSound.Clip = PageSound;
        var shadowTexture = ShadowTexture(sheet.Float("shadow.alpha"));

        var forwardRoot = Container(obj.Transform, "Forward");
        flip.forward = Page(forwardRoot, "Page", shadowTexture, sheet);
        var backwardRoot = Container(obj.Transform, "Backward");
        var still = Container(backwardRoot.Transform, "OldPage");
        still.SetActive(true);
        flip.backwardImage = still.AddComponent<RawImage>();
        flip.backward = Page(backwardRoot, "Page", shadowTexture, sheet);
        return flip;
    }

    static SceneObject Container(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        ((RectTransform)obj.Transform).Stretch();
        obj.SetActive(false);
        return obj;
    }

    static PageFlip Page(SceneObject root, string name, Texture2D shadowTexture, TuningSheet sheet)
    {
        var shadow = new SceneObject("Shadow", root.Transform, new RectTransform());
        var shadowRect = (RectTransform)shadow.Transform;
        shadowRect.Place(new Vector2(0.5f), Vector2.Zero, sheet.Vec2("shadow.size"), new Vector2(0.5f));
        var shadowImage = shadow.AddComponent<RawImage>();
        shadowImage.Texture = shadowTexture;
        shadowImage.RaycastTarget = false;

        var obj = new SceneObject(name, root.Transform, new RectTransform());
        ((RectTransform)obj.Transform).Stretch();
        var page = obj.AddComponent<PageFlip>();
        var shader = Shaders.Find(BuiltinShaders.Prefix + "PageCurl");
        if (shader != null)
        {
            page.Material = new Material(shader) { Name = "Page curl " + root.Name };
            page.Material.SetColor("_PaperColor", sheet.Color("page.paper_color"));
            page.Material.SetFloat("_EdgeShade", sheet.Float("page.edge_shade"));
            page.UpdateMaterial();
        }
        page.shadowTransform = shadow.Transform;
        // the curl takes every touch while it runs
        page.RaycastTarget = true;
        return page;
    }

    static SoundClip? pageSound;

    /// <summary>The rustle of a turned sheet, made in code: 0.4 s of noise, brightening as it swells, then fading.</summary>
    public static SoundClip PageSound => pageSound is { IsDisposed: false } ? pageSound : pageSound = MakePageSound();

    static SoundClip MakePageSound()
    {
        const int rate = 44100;
        int frames = rate * 400 / 1000;
        var samples = new float[frames];
        uint seed = 0x2545F491;
        float low = 0, band = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float noise = (seed & 0xFFFF) / 32768f - 1f;
            // a low pass whose corner rises with the swell, minus a slower one: a rustle without hiss or rumble
            float swell = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.4f));
            float corner = 0.05f + 0.25f * swell;
            low += corner * (noise - low);
            band += 0.02f * (low - band);
            float envelope = swell * swell * MathF.Min(1f, i / 200f);
            samples[i] = (low - band) * envelope * 0.9f;
        }
        return SoundClip.FromSamples("page turn", samples, 1, rate);
    }

    /// <summary>A soft band across its width: darkest at the fold's side, clear on the other.</summary>
    static Texture2D ShadowTexture(float alpha)
    {
        const int width = 64;
        var pixels = new Color32[width];
        for (int x = 0; x < width; x++)
        {
            float t = x / (float)(width - 1);
            float fade = (1f - t) * (1f - t);
            pixels[x] = new Color32(0, 0, 0, (byte)MathF.Round(255f * Math.Clamp(alpha, 0f, 1f) * fade));
        }
        var tex = Texture2D.FromPixels(width, 1, pixels);
        tex.Name = "page curl shadow";
        tex.Commit(false);
        return tex;
    }
}
