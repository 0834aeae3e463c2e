/*
 * Turns the book in two ways: by tween, through FlipPage, OpenCover and OpenBook, or by finger,
 * where OnLateFrame leads each ray hit through HandleHit and FingerTurn, then lets RunOn and
 * EndTurns finish a released turn. Both ways write progress and materials into the Cover. Page
 * progress runs from 0 to 1; the cover stands at 1 shut in front, 0 open and -1 shut at the back.
 * The processing flag holds off a new finger turn while other work runs, and autoFlip keeps the
 * finger code away from a tweened turn.
 */
using System.Numerics;
using BookPlayer;
using BookPlayer.Components;
using BookPlayer.Misc;
using Engine;
using Engine.Audio;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;

namespace FlipBook;

/// <summary>
/// The 3D book of a 3D project: a book lying on a table whose cover opens and whose pages turn by tween (page
/// switches) or by a finger dragging a page; taps on the open pages reach the current scene's buttons.
/// </summary>
public class Book : Behaviour, IPlayerFlipBook, IHandCameraFreeze
{
    public const string COVER_TAG = "Cover";
    public const float FLIP_TIME = 0.5f;
    public const float OPEN_TIME = 0.5f;
    /// <summary>World distance from the spine a finger turn must start beyond.</summary>
    public const float START_DISTANCE = 12f;
    /// <summary>
    /// Horizontal screen travel since the press that a finger turn needs, so that a tap near the
    /// page edge does not start one.
    /// </summary>
    public const float START_PIXELS = 14f;
    const float FLOOR_DB = -40f;

    public SceneObject? tableGo, floorGo, wallGo;
    public Cover? cover;
    public CameraControl? cameraControl;
    CameraControl? IPlayerFlipBook.CameraRig => cameraControl;
    public Material? defaultLeftPage { get; set; }
    public Material? defaultRightPage { get; set; }
    public Material? backgroundMaterial, floorMaterial, tableMaterial;
    public Texture? defaultBackground, defaultFloor, defaultTable;
    /// <summary>The sparkles that follow the corner of the turning page; its rate is the emission switch (0: off).</summary>
    public ParticleSystem? flipParticles;
    /// <summary>Sparkles per second while the emission is on.</summary>
    public float flipParticlesRate = 60f;
    public SoundClip? pageFlipSound;
    public bool processing { get; set; }
    public bool isHideBook;
    public Player? player { get; set; }
    public Material? leftFlippingPage, rightFlippingPage;
    /// <summary>
    /// One thickness value per page, filled by UpdatePages; read it through ThicknessAt, which
    /// clamps the index and copes with an empty array.
    /// </summary>
    public float[] pagesProgress = Array.Empty<float>();
    /// <summary>
    /// Thickness before and after the running turn; OnLateFrame blends between them by the page's
    /// progress, and the end of the turn makes them equal.
    /// </summary>
    public float currentBookProgress, targetBookProgress;
    /// <summary>
    /// flipping covers tweened and finger turns, and autoFlip marks the tweened one.
    /// flippingByFinger lasts while the finger holds a page or the cover, so a released turn has
    /// flipping or coverFlipping set without it.
    /// </summary>
    public bool loading, cancelLoading, flipping, flippingByFinger, coverFlipping, autoFlip;
    public Vector3 flipStartPoint, mouseDownPosition;
    /// <summary>
    /// Page index a finger turn leads to; -1 while the cover is being turned.
    /// </summary>
    public int flipTargetPage = -1;
    public float flipPrevPos, flipSpeed, mouseDownTime;
    /// <summary>
    /// Set by a press on a page or on the shut cover and cleared by the next press, so a release
    /// counts as a tap if its press landed on the same kind of target.
    /// </summary>
    public bool pageHit, bookHit;
    readonly RayHit[] hits = new RayHit[8];
    public ButtonComponent? activeButton;
    public Scene? loadedScene;
    /// <summary>The layer of the book's objects; the finger's ray tests only it.</summary>
    public int bookLayer = 12;
    public float soundVolume = 1f;

    /// <summary>The cover progress a cover turn by finger started from.</summary>
    float coverTurnStart;
    /// <summary>Bumped by every finger load, so a late answer of an older load is recognised.</summary>
    int loadGeneration;
    /// <summary>The running tween of <see cref="FlipPage"/> or <see cref="OpenCover"/>, finished early when the book closes.</summary>
    Tween.Base? flipTween, coverTween;
    Action? flipDone;

    /// <summary>
    /// Passed to both Load and Unload of a finger turn, so the release covers the same page-tagged
    /// assets that the load asked for.
    /// </summary>
    static readonly Func<string, string?, bool> OnlyPage = static (_, tag) => tag == Scene.PAGE_TAG;

    // ---------------------------------------------------------------- player-facing contract

    public SceneObject BookObject => SceneObject;

    /// <summary>The camera rig's hand-rotation freeze counter (node drags and mask scratching hold it).</summary>
    public int freezeMoveByHand
    {
        get => cameraControl?.freezeMoveByHand ?? 0;
        // Clamped at 0, so one release too many cannot leave the counter negative and swallow a
        // later freeze.
        set { if (cameraControl != null) cameraControl.freezeMoveByHand = Math.Max(0, value); }
    }

    public bool HasCover => cover != null;

    IFrameClock Clock => (player?.Services ?? PlayerServices.Detached).Clock;

    public float CoverProgress
    {
        get => cover?.progress ?? 0f;
        set { if (cover != null) cover.progress = value; }
    }

    public BookCameraView CameraView
    {
        get => cameraControl?.cameraView is FlipBook.CameraView.Front ? BookCameraView.Front : BookCameraView.Top;
        set { if (cameraControl != null) cameraControl.cameraView = value == BookCameraView.Front ? FlipBook.CameraView.Front : FlipBook.CameraView.Top; }
    }

    public bool AccelerometerEnabled
    {
        get => cameraControl?.accelerometerEnabled ?? false;
        set { if (cameraControl != null) cameraControl.accelerometerEnabled = value; }
    }

    public PhysicsRaycaster2D? RayCameraRaycaster => cameraControl?.rayCamera?.SceneObject.GetComponent<PhysicsRaycaster2D>();

    public void SetRayCameraBackground(Color32 color)
    {
        if (cameraControl?.rayCamera is { } camera) camera.Background = color;
    }

    public void CloseCover()
    {
        // Progress 1 is the cover shut at the front, with no turned pages under it.
        if (cover == null) return;
        cover.progress = 1f;
        cover.bookProgress = 0f;
        cover.pagesProgress = 0f;
    }

    public void HideBook(bool value)
    {
        isHideBook = value;
        cover?.SceneObject.SetActive(!value);
    }

    public void UpdateEnvironmentVisibility(bool wall, bool floor, bool table)
    {
        wallGo?.SetActive(wall);
        floorGo?.SetActive(floor);
        tableGo?.SetActive(table);
    }

    // ---------------------------------------------------------------- page thickness

    /// <summary>One thickness value per page: pages before the first 3D page up to 0.5, 3D pages 0.5, later ones up to 1.</summary>
    public static float[] PageThickness(IReadOnlyList<Scene.Type> types)
    {
        int n = types.Count;
        var values = new float[n];
        if (n == 0) return values;
        // These start values stand for "no 3D page": first is the last index and after is 0, so
        // the last loop then starts at page 0 and fills every value, writing over the first
        // loop's.
        int first = n - 1, after = 0;
        for (int j = 0; j < n; j++)
        {
            if (types[j] != Scene.Type.Scene3D) continue;
            if (j < first) first = j;
            if (j >= after) after = j + 1;
        }
        for (int j = 0; j < first; j++) values[j] = j * 0.5f / first;
        for (int j = first; j < after; j++) values[j] = 0.5f;
        // Example with five pages and the 3D one at index 2: first is 2 and after is 3, giving 0,
        // 0.25, 0.5, 0.75, 1. The divisor n - after makes the last page come out at exactly 1.
        for (int b = 1; after + b - 1 < n; b++) values[after + b - 1] = b * 0.5f / (n - after) + 0.5f;
        return values;
    }

    public void UpdatePages()
    {
        var pages = player?.project?.pages;
        int n = pages?.Length ?? 0;
        if (n == 0)
        {
            pagesProgress = Array.Empty<float>();
            if (cover != null) cover.bookProgress = 0f;
            return;
        }
        var types = new Scene.Type[n];
        for (int i = 0; i < n; i++) types[i] = pages![i].type;
        pagesProgress = PageThickness(types);
        float v = ThicknessAt(player!.GetCurrentPageIndex());
        // Both ends of the blend are set to the same value, so the thickness stays put until a
        // turn picks a new target.
        currentBookProgress = targetBookProgress = v;
        if (cover != null) cover.bookProgress = v;
    }

    float ThicknessAt(int index)
    {
        if (pagesProgress.Length == 0) return 0f;
        // Clamping lets callers pass -1 for "no page" and get the first page's thickness.
        return pagesProgress[Math.Clamp(index, 0, pagesProgress.Length - 1)];
    }

    // ---------------------------------------------------------------- materials and textures

    public void SetLeftPage(Material? m) => SetPage(1, m);
    public void SetRightPage(Material? m) => SetPage(2, m);

    /// <summary>
    /// Slot 1 is the left page and slot 2 the right; slot 0 of the same array holds the page edge
    /// that SetPageSide textures. The collider of the changed side is updated along with its
    /// material.
    /// </summary>
    void SetPage(int slot, Material? m)
    {
        if (cover == null) return;
        cover.pagesMaterialsInstance[slot] = m;
        cover.materialsChanged = true;
        if (slot == 1) cover.UpdateLeftPageCollider();
        else cover.UpdateRightPageCollider();
    }

    public void SetLeftFlippingPage(Material? m) => SetFlipping(0, m, ref leftFlippingPage);
    public void SetRightFlippingPage(Material? m) => SetFlipping(1, m, ref rightFlippingPage);

    /// <summary>
    /// The turning page gets a private copy of the material, because its render queue is changed
    /// and the resting page may use the same material. The copy is made once per side and refilled
    /// for later turns; null empties the cover's slot but keeps the copy.
    /// </summary>
    void SetFlipping(int slot, Material? m, ref Material? own)
    {
        if (cover == null) return;
        if (m != null)
        {
            if (own == null) own = new Material(m);
            else
            {
                own.Shader = m.Shader;
                own.CopyPropertiesFrom(m);
            }
            own.RenderQueue = 2900;
        }
        cover.flippingPageMaterialsInstance[slot] = m != null ? own : null;
        cover.materialsChanged = true;
    }

    public void SetBackground(Texture? t) { if (backgroundMaterial != null) backgroundMaterial.MainTexture = t; }
    public void SetFloor(Texture? t) { if (floorMaterial != null) floorMaterial.MainTexture = t; }
    public void SetTable(Texture? t) { if (tableMaterial != null) tableMaterial.MainTexture = t; }
    public void SetCoverLeft(Texture? t) => SetCoverTexture(0, t);
    public void SetCoverRight(Texture? t) => SetCoverTexture(1, t);
    public void SetCoverInsideLeft(Texture? t) => SetCoverTexture(2, t);
    public void SetCoverInsideRight(Texture? t) => SetCoverTexture(3, t);
    public void SetCoverBinding(Texture? t) => SetCoverTexture(4, t);

    public void SetPageSide(Texture? t)
    {
        if (cover?.pagesMaterialsInstance[0] is { } m) m.MainTexture = t;
    }

    void SetCoverTexture(int slot, Texture? t)
    {
        if (cover?.coverMaterialsInstance[slot] is { } m) m.MainTexture = t;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate() => CloseCover();

    protected override void OnFirstFrame()
    {
        SetBackground(defaultBackground);
        SetFloor(defaultFloor);
        SetTable(defaultTable);
        UpdatePages();
    }

    protected override void OnDeactivate()
    {
        // a turn or an opening cut short by hiding or closing the book ends in a whole page
        FinishRunning();
        flipParticles?.Stop(clear: true);
        // Dropping the copies makes the next turn build new ones. This comes after FinishRunning,
        // whose completion callbacks may still work with the book's materials.
        leftFlippingPage = null;
        rightFlippingPage = null;
        if (cover != null)
        {
            cover.flippingPageMaterialsInstance[0] = null;
            cover.flippingPageMaterialsInstance[1] = null;
            cover.materialsChanged = true;
        }
    }

    protected override void OnDestroyed() => FinishRunning();

    /// <summary>Ends whatever runs at once: the tweened turn or opening completes, a finger turn falls back.</summary>
    public void FinishRunning()
    {
        // The field is cleared before Finish, so completion code that comes back here does not
        // finish the same tween twice.
        var t = flipTween;
        flipTween = null;
        if (t != null && !t.stop) t.Finish();
        var c = coverTween;
        coverTween = null;
        if (c != null && !c.stop) c.Finish();
        // After the tweens are finished, what is left in flipping without autoFlip is a finger
        // turn. It goes back to progress 0, and cancelLoading makes a late answer of its load
        // leave the materials alone.
        if (flipping && !autoFlip)
        {
            if (cover != null) cover.pagesProgress = 0f;
            if (loading) cancelLoading = true;
            SparklesOff();
            CancelFlippingByHand();
            loading = false;
        }
        // A cover dragged half way returns to where the drag found it, not to the nearer end.
        if (coverFlipping && cover != null) cover.progress = coverTurnStart;
        flipping = flippingByFinger = coverFlipping = autoFlip = false;
        // While the scene switch of a completed finger turn is running, processing stays set; the
        // switch's last callback clears it.
        if (!Busy) processing = false;
        activeButton = null;
    }

    /// <summary>A switch started by a finger turn is still running.</summary>
    bool Busy => immediateRunning;
    /// <summary>
    /// True from the start of ImmediateSwitch in CompleteFlippingByHand until its final callback.
    /// </summary>
    bool immediateRunning;

    // ---------------------------------------------------------------- opening and turning by tween

    public void OpenBook(int newPageIndex, Material? leftPage, Material? rightPage, Action? onComplete)
    {
        SetLeftPage(leftPage);
        SetRightPage(rightPage);
        // The thickness is set before the cover moves, so the book opens with the stack already
        // split at the new page.
        float v = ThicknessAt(Math.Max(newPageIndex, 0));
        currentBookProgress = targetBookProgress = v;
        if (cover != null) cover.bookProgress = v;
        OpenCover(onComplete);
    }

    public void OpenCover(Action? onComplete)
    {
        processing = true;
        // Starting from the present progress lets the same tween open the book from the front (1
        // to 0) and from the back (-1 to 0).
        float from = cover?.progress ?? 0f;
        coverTween = Tween.Value(OPEN_TIME).From(from).To(0f)
            .OnUpdate(v => { if (cover != null) cover.progress = v; })
            .OnComplete(() =>
            {
                // State is cleared before the callback, so onComplete may start a page turn
                // straight away.
                coverTween = null;
                processing = false;
                Log.Info("FlipBook: cover open on page " + (PageIndex + 1));
                onComplete?.Invoke();
            })
            .Start();
    }

    public void FlipPage(int newPageIndex, Cover.FlipSide flipSide, Material? oldLeftPage, Material? oldRightPage,
        Material? newLeftPage, Material? newRightPage, Action? onComplete)
    {
        // With no cover there is nothing to animate, but the callback still runs so that the
        // caller's page switch can go on.
        if (cover == null)
        {
            onComplete?.Invoke();
            return;
        }
        cover.flipSide = flipSide;
        cover.activateFlippingPages = true;
        targetBookProgress = ThicknessAt(Math.Max(newPageIndex, 0));
        StartSparkles();
        flipping = processing = autoFlip = true;
        // The turning sheet shows the old page on the side that lifts and the new page on the side
        // that lands. Turning right to left, its right face is the old right page and its left
        // face the new left page.
        bool r2l = flipSide == Cover.FlipSide.right2left;
        if (r2l)
        {
            SetLeftFlippingPage(newLeftPage);
            SetRightFlippingPage(oldRightPage);
        }
        else
        {
            SetLeftFlippingPage(oldLeftPage);
            SetRightFlippingPage(newRightPage);
        }
        cover.pagesProgress = 0.01f;
        PlayFlipSound(fromPlayerWhenHidden: true);
        // The tween is reused and its callbacks take no arguments of this turn, so what they need
        // is stored in fields before Start.
        turnRightToLeft = r2l;
        turnNewLeft = newLeftPage;
        turnNewRight = newRightPage;
        turnPage = newPageIndex;
        turnFirstStep = true;
        flipDone = onComplete;
        var tween = TurnTween();
        // The tween object still holds the time of its last run and must be set back before it
        // starts again.
        tween.runningTime = 0f;
        flipTween = tween;
        tween.Start();
    }

    // the tweened turn: one tween per book, started again for every turn, so a turn allocates nothing
    Tween.TweenValue? turnTween;
    bool turnRightToLeft, turnFirstStep;
    Material? turnNewLeft, turnNewRight;
    int turnPage;
    static string?[] turnedLines = [];

    Tween.TweenValue TurnTween()
    {
        // a copy of the template holds the template's tween, bound to the template: it makes its own
        if (turnTween == null || !ReferenceEquals(turnTween.onUpdateFloat?.Target, this))
        {
            turnTween = Tween.Value(FLIP_TIME).From(0.01f).To(0.99f);
            turnTween.OnUpdate(TurnStep);
            turnTween.OnComplete(TurnEnd);
        }
        return turnTween;
    }

    /// <summary>
    /// The first step swaps the resting page that the lifting sheet uncovers: the right one in a
    /// right-to-left turn. The page on the other side stays old until TurnEnd, when the sheet has
    /// come down over it.
    /// </summary>
    void TurnStep(float v)
    {
        if (turnFirstStep)
        {
            turnFirstStep = false;
            if (turnRightToLeft) SetRightPage(turnNewRight); else SetLeftPage(turnNewLeft);
        }
        if (cover != null) cover.pagesProgress = v;
    }

    void TurnEnd()
    {
        flipTween = null;
        if (turnRightToLeft) SetLeftPage(turnNewLeft); else SetRightPage(turnNewRight);
        turnNewLeft = turnNewRight = null;
        if (cover != null) cover.pagesProgress = 1f;
        SparklesOff();
        autoFlip = flipping = processing = false;
        currentBookProgress = targetBookProgress;
        Log.Info(TurnedLine(turnPage + 1));
        // Taken out of the field before the call, because the callback may start the next
        // FlipPage, which stores its own flipDone.
        var done = flipDone;
        flipDone = null;
        done?.Invoke();
    }

    /// <summary>"FlipBook: turned to page n", made once per page number.</summary>
    static string TurnedLine(int page)
    {
        // A negative number cannot index the cache, so its text is built each time.
        if (page < 0) return "FlipBook: turned to page " + page;
        // Grows to 16 entries beyond the page asked for, so turning on through the book does not
        // resize the array at every page.
        if (page >= turnedLines.Length) Array.Resize(ref turnedLines, page + 16);
        return turnedLines[page] ??= "FlipBook: turned to page " + page;
    }

    /// <summary>Starts the sparkle system with its emission off (the turning page switches it on).</summary>
    void StartSparkles()
    {
        if (flipParticles == null) return;
        flipParticles.RatePerSecond = 0f;
        flipParticles.Play();
    }

    /// <summary>Emission off; the live sparkles finish their lives.</summary>
    void SparklesOff()
    {
        if (flipParticles == null) return;
        flipParticles.Stop();
        flipParticles.RatePerSecond = 0f;
    }

    void PlayFlipSound(bool fromPlayerWhenHidden)
    {
        if (pageFlipSound == null) return;
        float volume = (player?.playerStoreBinding?.SoundFXVolume ?? 1f) * soundVolume;
        Behaviour source = this;
        // A hidden book hands the sound to the player, so that a tweened turn is heard even when
        // the book's own object is inactive.
        if (fromPlayerWhenHidden && !SceneObject.ActiveInHierarchy && player != null) source = player;
        source.PlaySound(pageFlipSound, volume);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnLateFrame()
    {
        if (cameraControl == null || cover == null) return;
        float dt = (player?.Services.Clock ?? PlayerServices.Detached.Clock).DeltaTime;

        // the turning page's follow-up needs no player (a book turned by a bench or a test follows too)
        if (flipping && flipParticles != null)
        {
            // the corner of the turning page, from the cover's frame into the world
            flipParticles.Transform.Position = Vector3.Transform(cover.flipPageCornerCenter, cover.Transform.LocalToWorld);
            flipParticles.Transform.LocalEulerAngles = new Vector3(0, -cover.flipPageAngle, 0);
            // Sparkles are emitted from progress 0.1 to 0.9, which leaves out the moments when the
            // sheet lies almost flat. The rate is tested for 0 so it is written once per turn.
            if (flipParticles.RatePerSecond == 0f && cover.pagesProgress > 0.1f && cover.pagesProgress < 0.9f) flipParticles.RatePerSecond = flipParticlesRate;
            // Finger turns do not call StartSparkles, so the system is started here for them.
            if (!flipParticles.IsPlaying) flipParticles.Play();
            // Example: going from thickness 0.25 to 0.5, a sheet at progress 0.4 gives 0.35.
            cover.bookProgress = Lerp(currentBookProgress, targetBookProgress, cover.pagesProgress);
        }
        if (player == null) return;

        bool touches = PhysicsRaycaster2D.touchesEnabled;
        // a second finger ends a finger turn as a release would: the page then decides by where it is
        bool second = Input.TouchCount > 1;
        if (second && flippingByFinger) LetGo();
        bool down = Input.GetButtonDown(0) && !second, held = Input.GetButton(0) && !second, up = Input.GetButtonUp(0) && !second;
        var pointer = Input.MousePosition;
        if (down && touches)
        {
            mouseDownPosition = new Vector3(pointer, 0);
            pageHit = bookHit = false;
            mouseDownTime = (float)Clock.RealTimeSinceStartup;
        }
        // The button that got the press gets its release wherever the finger now is, and before
        // the ray test below can send it a click.
        if (activeButton != null && up)
        {
            var b = activeButton;
            activeButton = null;
            b.OnPointerUp(null);
        }

        bool skip = false;
        // The release frame is still tested against the colliders, since taps are decided on
        // release. A dragged page is therefore let go one frame later, by the else branch.
        if ((held && touches) || up)
        {
            if (cameraControl.rayCamera is { } camera)
            {
                var ray = camera.RayFromScreen(pointer);
                int count = Collisions.Raycast(ray, hits, 1000f, 1 << bookLayer);
                for (int i = 0; i < count; i++)
                {
                    HandleHit(in hits[i], down && touches, up);
                    // Clears the entry so the reused array does not hold on to colliders between
                    // frames.
                    hits[i] = default;
                }
            }
            if (flippingByFinger) skip = true;
        }
        else if (flippingByFinger) LetGo();

        if (!skip) RunOn(dt);
        EndTurns();
    }

    /// <summary>The finger has left the page: a flick toward the turn sounds now; the page then runs on by itself.</summary>
    void LetGo()
    {
        // Below progress 0.8 and with a speed of at least 0.05, the threshold that makes RunOn
        // carry the page forward.
        if (flipping && cover!.pagesProgress < 0.8f && flipSpeed >= 0.05f) PlayFlipSound(fromPlayerWhenHidden: false);
        flippingByFinger = false;
    }

    void HandleHit(in RayHit hit, bool pressed, bool released)
    {
        var go = hit.Collider?.SceneObject;
        if (go == null || cover == null) return;
        bool noPopup = player!.GetCurrentPopup() == null;
        bool onPage = go == cover.leftPageGo || go == cover.rightPageGo;
        // Pages take taps when the cover is fully open, hence the exact 0. The shut cover, at 1 or
        // -1 with a tolerance of 0.01, takes a tap that opens it.
        if (cover.progress == 0f && onPage && noPopup)
        {
            PageTap(hit, go == cover.leftPageGo, pressed, released);
        }
        else if (MathF.Abs(1f - MathF.Abs(cover.progress)) < 0.01f && go.Tag == COVER_TAG)
        {
            if (pressed) bookHit = true;
            else if (released && bookHit && IsTap()) OpenCover(null);
        }

        // A hit on the book's own object drives the drag, in the top view and with no popup open.
        // The point is in world space, with the spine at X 0.
        if (go == cover.SceneObject && cameraControl!.cameraView == FlipBook.CameraView.Top && noPopup && Engine.UI.PointerSystem.Enabled)
            FingerTurn(hit.Point);
    }

    bool IsTap()
    {
        var moved = new Vector3(Input.MousePosition, 0) - mouseDownPosition;
        // A tap lasts under half a second and moves less than a quarter of the screen width.
        return moved.Length() < Input.ScreenWidth / 4 && (float)Clock.RealTimeSinceStartup - mouseDownTime < 0.5f;
    }

    void PageTap(in RayHit hit, bool left, bool pressed, bool released)
    {
        var bounds = hit.Collider.WorldBounds;
        var C = bounds.Center;
        var S = bounds.Size;
        var P = hit.Point;
        // Turns the world hit into a position on the whole spread: x runs from 0 to 0.5 on the
        // left page and from 0.5 to 1 on the right, and y from 0 at the edge with the highest Z to
        // 1. A hit a quarter of the way across the right page gives x = 0.625. A collider without
        // size counts as hit in the middle.
        float u = S.X != 0 ? (P.X - C.X) / S.X + 0.5f : 0.5f;
        float x = left ? u * 0.5f : u * 0.5f + 0.5f;
        float y = S.Z != 0 ? (C.Z - P.Z) / S.Z + 0.5f : 0.5f;
        var scene = player!.GetCurrentScene();
        if (scene == null) return;
        if (pressed)
        {
            pageHit = true;
            // A press goes to the first button found and is remembered for OnPointerUp, while a
            // tap's release clicks every button at the spot.
            foreach (var b in ButtonsAt(scene, x, y))
            {
                b.OnPointerDown(null);
                activeButton = b;
                break;
            }
        }
        else if (released && pageHit && IsTap())
        {
            foreach (var b in ButtonsAt(scene, x, y)) b.OnPointerClick(null);
        }
    }

    /// <summary>The active buttons of a scene, in hierarchy order, whose page rectangle holds (x, y).</summary>
    public static IEnumerable<ButtonComponent> ButtonsAt(Scene scene, float x, float y)
    {
        foreach (var item in scene.ChildrenEnumerator())
        {
            if (item is not Node node || node.buttonComponent is not ButtonComponent b || !b.IsActiveAndEnabled) continue;
            var t = node.Transform;
            // Node positions and sizes are measured on a spread of 1024 by 768 units, with the
            // position at the rectangle's low corner. A button at X 512 with width 256 covers x
            // from 0.5 up to but not including 0.75, so buttons that touch do not both match on
            // their shared edge.
            float cx = t.LocalPosition.X / 1024f, cy = t.LocalPosition.Y / 768f;
            float w = t.LocalScale.X / 1024f, h = t.LocalScale.Y / 768f;
            if (cx <= x && x < cx + w && cy <= y && y < cy + h) yield return b;
        }
    }

    void FingerTurn(Vector3 point)
    {
        var c = cover!;
        float x = point.X;
        // A start needs an idle book, a point far enough from the spine and enough sideways travel
        // with the button held. The side of the start point sets the direction: from the right
        // half the sheet goes right to left.
        if (!flipping && !coverFlipping && !processing && !player!.loading && !loading && MathF.Abs(x) > START_DISTANCE
            && MathF.Abs(Input.MousePosition.X - mouseDownPosition.X) > START_PIXELS && Input.GetButton(0))
        {
            flipStartPoint = point;
            c.flipSide = x >= 0 ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
            bool r2l = c.flipSide == Cover.FlipSide.right2left;
            if (c.progress != 0f)
            {
                // A shut cover can be pulled open from its free side only: the front one (1) from
                // the right, the back one (-1) from the left.
                if ((c.progress == 1f && r2l) || (c.progress == -1f && !r2l)) StartCoverTurn(-1);
            }
            else
            {
                int index = player!.GetCurrentPageIndex();
                if (!r2l && !player.IsFirstPage || r2l && !player.IsLastPage)
                {
                    flipping = flippingByFinger = processing = true;
                    flipTargetPage = index + (r2l ? 1 : -1);
                    // When there is no page in that direction, the else branch shuts the cover
                    // instead.
                    StartFlippingByHand();
                }
                else StartCoverTurn(-1);
            }
            flipPrevPos = x;
            flipSpeed = 0f;
            autoFlip = false;
            return;
        }

        if (flipping && flippingByFinger)
        {
            bool r2l = c.flipSide == Cover.FlipSide.right2left;
            float s = r2l ? -1f : 1f;
            // Speed in world units per frame, positive toward the turn's goal and smoothed with a
            // tenth of the previous value. It keeps its last value after release, where RunOn
            // reads it as a flick.
            flipSpeed = s * (x - flipPrevPos) * 0.9f + flipSpeed * 0.1f;
            flipPrevPos = x;
            float start = flipStartPoint.X;
            // The drag is measured in units of the start distance, so the spine is 1 and the
            // mirrored point 2. Starting at X 20, a finger at 10 gives d 0.5, k 0.75 and progress
            // 0.39; at 0 it gives 0.625, and at -20 the clamp's upper limit.
            float d = start != 0 ? (start - x) / MathF.Abs(start) : 0f;
            float k = 1f - MathF.Abs(d) * 0.5f;
            float t = r2l ? 1f : -1f;
            // The clamp stops just short of 0 and 1, because EndTurns reads those exact values as
            // a finished turn.
            c.pagesProgress = Math.Clamp(Math.Clamp((0.5f + k * k * 0.5f) * d * t, 0f, 1f), 0.0001f, 0.9999f);
            FlipByHandProgress(c.pagesProgress);
        }
        else if (coverFlipping && flippingByFinger)
        {
            bool r2l = c.flipSide == Cover.FlipSide.right2left;
            float start = flipStartPoint.X;
            // Dragging from the start point to the spine moves the cover by 0.6. A front cover
            // pulled from X 20 to 0 goes from 1 to 0.4. Past the first page the result is shifted
            // by -1, so the same sum runs between 0 and -1 for the back cover.
            float p = (r2l ? 1f : 0f) + (start != 0 ? (start - x) * -0.6f / MathF.Abs(start) : 0f);
            c.progress = OnFirstPage ? Math.Clamp(p, 0f, 1f) : Math.Clamp(p, 0f, 1f) - 1f;
            FlipByHandProgress(c.progress);
        }
    }

    bool OnFirstPage => player != null && player.GetCurrentPageIndex() <= 0;

    int PageIndex => player?.GetCurrentPageIndex() ?? -1;

    void StartCoverTurn(int target)
    {
        flipTargetPage = target;
        processing = flippingByFinger = coverFlipping = true;
        // Kept so that FinishRunning can put the cover back if the drag is cut short.
        coverTurnStart = cover!.progress;
    }

    void RunOn(float dt)
    {
        var c = cover!;
        if (flipping && !autoFlip)
        {
            // A flick carries the page forward from anywhere; without one it goes on from progress
            // 0.6 and falls back below that. At 1.5 per second, a page let go at 0.6 lands in
            // about 0.27 seconds.
            float g = flipSpeed >= 0.05f ? 1f : (c.pagesProgress - 0.6f >= 0f ? 1f : -1f);
            c.pagesProgress = Math.Clamp(c.pagesProgress + g * dt * 1.5f, 0f, 1f);
            FlipByHandProgress(c.pagesProgress);
        }
        if (coverFlipping && !autoFlip)
        {
            // The cover ignores the flick speed and moves 1 per second toward shut from 0.6 up,
            // toward open below it. The back cover is computed on its negated progress, so both
            // follow the same rule.
            if (OnFirstPage) c.progress = Math.Clamp(c.progress + dt * Sign(c.progress - 0.6f), 0f, 1f);
            else
            {
                float q = -c.progress;
                c.progress = -Math.Clamp(q + dt * Sign(q - 0.6f), 0f, 1f);
            }
        }
    }

    void EndTurns()
    {
        var c = cover!;
        if (flipping && !autoFlip && !flippingByFinger)
        {
            // Comparing with exact 0 and 1 works because RunOn's clamp returns those limits
            // themselves.
            if (c.pagesProgress == 0f)
            {
                // With the load still pending the turn stays in flipping. The answer then clears
                // loading without touching the materials, and a later frame ends the turn.
                if (loading) cancelLoading = true;
                else
                {
                    SparklesOff();
                    flipping = false;
                    processing = false;
                    CancelFlippingByHand();
                }
            }
            else if (c.pagesProgress == 1f)
            {
                if (loading) cancelLoading = true;
                else
                {
                    SparklesOff();
                    flipping = false;
                    // Cleared before the call, because CompleteFlippingByHand sets processing
                    // again for the scene switch.
                    processing = false;
                    CompleteFlippingByHand();
                }
            }
        }
        if (coverFlipping)
        {
            bool r2l = c.flipSide == Cover.FlipSide.right2left;
            // On the first page a right-to-left drag opens the front cover (1 to 0) and the other
            // direction shuts it. On later pages right to left shuts the back cover (0 to -1) and
            // the other direction opens it.
            float start = OnFirstPage ? (r2l ? 1f : 0f) : (r2l ? 0f : -1f);
            float goal = OnFirstPage ? (r2l ? 0f : 1f) : (r2l ? -1f : 0f);
            // Reaching the goal ends the turn even under the finger, but the start value ends it
            // only after release, since the drag begins there.
            if (c.progress == goal || (!flippingByFinger && c.progress == start))
            {
                coverFlipping = false;
                processing = false;
                FlipByHandProgress(0f);
            }
        }
    }

    static float Sign(float v) => v >= 0f ? 1f : -1f;

    void FlipByHandProgress(float value)
    {
        // Fades the scene's sound with the turn: progress 0.5 sets the mixer parameter to -20. The
        // negative progress of the back cover clamps to 0, which leaves the volume alone.
        player?.audioMixer?.SetParameter(SceneSwitch.SCENE_VOLUME, Math.Clamp(value, 0f, 1f) * FLOOR_DB);
    }

    // ---------------------------------------------------------------- turning by finger

    void StartFlippingByHand()
    {
        if (coverFlipping || cover == null || player == null) return;
        targetBookProgress = ThicknessAt(flipTargetPage);
        var pages = player.project?.pages;
        loadedScene = pages != null && flipTargetPage >= 0 && flipTargetPage < pages.Length ? pages[flipTargetPage] : null;
        // The turning sheet and its shadow stay hidden until OnPageLoaded has given them the new
        // page's materials.
        cover.flippingPageGo?.SetActive(false);
        cover.shadow?.SceneObject.SetActive(false);
        cover.activateFlippingPages = false;
        loading = true;
        cancelLoading = false;
        int generation = ++loadGeneration;
        var target = loadedScene;
        if (player.Assets is not { } assets || target == null)
        {
            // With nothing to load, the answer is given at once, so that loading does not stay set
            // and block the end of the turn.
            OnPageLoaded(generation, target);
            return;
        }
        try
        {
            assets.Load(target, () => OnPageLoaded(generation, target), OnlyPage);
        }
        catch (Exception e)
        {
            Log.Error("The next page could not be loaded: " + e.Message);
            Faults.Notify("Book page load", e);
            // After a failed load the answer must leave the materials alone but still clear
            // loading, or EndTurns would wait forever.
            cancelLoading = true;
            OnPageLoaded(generation, target);
        }
    }

    void OnPageLoaded(int generation, Scene? target)
    {
        // An answer of an older load must not clear the loading flag or set the pages of the turn
        // now running.
        if (generation != loadGeneration) return;
        if (!cancelLoading && target != null && cover != null)
        {
            var current = player?.GetCurrentPage();
            if (cover.flipSide == Cover.FlipSide.right2left)
            {
                if (current != null) SetRightFlippingPage(current.RightPage);
                SetLeftFlippingPage(target.LeftPage);
                // The resting page under the lifting sheet changes now, while the page on the
                // landing side stays until the turn is completed.
                SetRightPage(target.RightPage);
            }
            else
            {
                if (current != null) SetLeftFlippingPage(current.LeftPage);
                SetRightFlippingPage(target.RightPage);
                SetLeftPage(target.LeftPage);
            }
            if (!flipping) processing = false;
            cover.activateFlippingPages = true;
        }
        loading = false;
    }

    void CancelFlippingByHand()
    {
        // Gives back the page assets the finger load took, then puts the current page's materials
        // on both sides. A failed release is reported but does not stop the rest.
        if (loadedScene != null && player?.project != null && player.Assets is { } assets)
        {
            var scene = loadedScene;
            try { assets.Unload(scene, null, null, OnlyPage); }
            catch (Exception e) { Log.Error("The page could not be released: " + e.Message); Faults.Notify("Book page release", e); }
        }
        loadedScene = null;
        var current = player?.GetCurrentPage();
        SetLeftPage(current?.LeftPage);
        SetRightPage(current?.RightPage);
        // An answer that comes after this point finds the flag set and leaves the restored pages
        // alone.
        cancelLoading = true;
        FlipByHandProgress(0f);
    }

    void CompleteFlippingByHand()
    {
        var target = loadedScene;
        if (target != null && player?.sceneSwitch is { } sw)
        {
            processing = true;
            immediateRunning = true;
            SetLeftPage(target.LeftPage);
            SetRightPage(target.RightPage);
            var from = player.GetCurrentPage();
            loadedScene = null;
            int index = flipTargetPage;
            sw.ImmediateSwitch(from, target,
                () =>
                {
                    if (player?.Assets is { } assets) assets.Unload(target, null, null, OnlyPage);
                    player?.SetCurrentScene(target);
                },
                () =>
                {
                    immediateRunning = false;
                    processing = false;
                    UpdatePages();
                    Log.Info("FlipBook: turned by hand to page " + (index + 1));
                });
        }
        currentBookProgress = targetBookProgress;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
