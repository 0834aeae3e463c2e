/*
 * Builds nested scroll views, a pager inside a vertical list, with dots and animated tiles, and
 * reports where they come to rest so that their movement can be checked from the log. Register
 * keeps the screenshot path for Build, which runs when the scene is loaded and gives the finished
 * parts to a LayoutDemo behaviour. A clicked tile tells that behaviour before destroying itself.
 * From then on LayoutDemo looks at the pager, the list and the tiles in each late frame, and logs
 * a resting position only when it differs from the last one. Each such report also asks for a
 * screenshot at the end of the frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace App;

/// <summary>
/// A vertical list holding a paged row of cards with page dots and a grid of tiles that slide together when one
/// is clicked away. It logs "LayoutDemo: ..." lines when things come to rest (and saves a screenshot to the
/// --screenshot path then); Escape quits.
/// </summary>
public static class LayoutDemoScene
{
    public const string Name = "layout-demo";

    /// <summary>Page width of the card pager.</summary>
    public const float PageWidth = 540;
    /// <summary>
    /// Must not exceed the length of CardColors, which Build indexes by card number; a sixth card
    /// without a sixth colour would throw.
    /// </summary>
    public const int Cards = 5;

    public static readonly Color[] CardColors =
    [
        new(0.95f, 0.45f, 0.40f, 1), new(0.98f, 0.76f, 0.25f, 1), new(0.45f, 0.80f, 0.45f, 1),
        new(0.36f, 0.62f, 0.95f, 1), new(0.72f, 0.50f, 0.90f, 1),
    ];

    /// <summary>
    /// Kept here because Build receives only the scene.
    /// </summary>
    static string? screenshotPath;

    public static void Register(AppOptions options)
    {
        screenshotPath = options.ScreenshotPath;
        Scenes.Register(Name, Build);
    }

    static void Build(AppScene scene)
    {
        AppScenes.EnsureSceneRenderer();
        if (RaylibHost.IsOpen) RaylibInput.Install();
        var camObj = new SceneObject("Layout demo camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().Background = new Color(0.14f, 0.17f, 0.30f, 1);

        var canvasObj = new SceneObject("Layout demo canvas", null, new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;
        var demo = canvasObj.AddComponent<LayoutDemo>();
        demo.ScreenshotPath = screenshotPath;

        Place(Text(root, "Title", "Cards, dots and tiles", 30, Color.White), 40, 20, 600, 44);
        demo.Status = Place(Text(root, "Status", "", 22, new Color(1f, 0.92f, 0.7f, 1)), 640, 90, 360, 200);
        demo.Status.Wrap = true;

        // the vertical list
        var listView = Place(Panel(root, "List", new Color(0.22f, 0.26f, 0.42f, 1)), 40, 80, 560, 660).RectTransform;
        listView.SceneObject.AddComponent<RectClip>();
        var listContent = Node("List content", listView);
        // The height of 100 is only a start value: the SizeFitter added below sets it from the
        // preferred heights of the children.
        listContent.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(560, 100), new Vector2(0, 1));
        var column = listContent.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Leaves 560 - 2 × 10 = 540 across for the children, which equals PageWidth. Change the
        // list width, this padding or PageWidth together, or a card no longer fills the pager
        // exactly.
        column.Padding = new Padding(10);
        column.Spacing = 12;
        // Children keep their preferred heights instead of sharing out spare room.
        column.ChildForceExpandHeight = false;
        listContent.SceneObject.AddComponent<SizeFitter>().Vertical = SizeFitter.Fit.PreferredSize;
        var list = listView.SceneObject.AddComponent<CustomScrollRect>();
        list.content = listContent;
        // Limits the list to vertical movement, while the pager inside it moves only sideways.
        list.horizontal = false;
        demo.List = list;

        Height(Text(listContent, "Cards label", "Swipe the cards", 22, Color.White), 30);

        // the pager: one card per page, centred on the card at its left edge
        var pagerView = Height(Panel(listContent, "Pager", new Color(0.1f, 0.12f, 0.2f, 1)), 240).RectTransform;
        pagerView.SceneObject.AddComponent<RectClip>();
        var cards = Node("Cards", pagerView);
        // Five pages of 540 make a strip 2700 wide.
        cards.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(PageWidth * Cards, 240), new Vector2(0, 1));
        var row = cards.SceneObject.AddComponent<AnimatedHorizontalLayoutGroup>();
        row.childForceExpandWidth = false;
        row.animate = false;
        cards.SceneObject.AddComponent<SizeFitter>().Horizontal = SizeFitter.Fit.PreferredSize;
        for (int i = 0; i < Cards; i++)
        {
            var card = Node("Card " + (i + 1), cards);
            var e = card.SceneObject.AddComponent<LayoutElement>();
            // The card is the full page; the coloured face inside it is smaller, so the gap
            // between faces does not disturb the page steps.
            e.PreferredWidth = PageWidth;
            var face = Panel(card, "Face", CardColors[i]).RectTransform;
            face.Stretch();
            // 16 pixels off each side leave a face 540 - 32 = 508 wide.
            face.OffsetMin = new Vector2(16, 16);
            face.OffsetMax = new Vector2(-16, -16);
            var caption = Text(face, "Caption", "Card " + (i + 1), 40, new Color(0.2f, 0.15f, 0.1f, 1), Alignment.MiddleCenter);
            caption.RectTransform.Stretch();
        }
        var pager = pagerView.SceneObject.AddComponent<CustomScrollRect>();
        pager.content = cards;
        pager.vertical = false;
        // Makes the pager stop on a whole card. LayoutDemo listens to the matching event to learn
        // the card's index.
        pager.centerOnChild = true;
        demo.Pager = pager;

        // the page dots: child 0 is the template
        var dotsRow = Height(Node("Dots", listContent), 20);
        // The row stays inactive while it is put together, so ScrollRectDots is not active before
        // it has its scroll view and template. It is switched on again after both are set.
        dotsRow.SceneObject.SetActive(false);
        var dotsLayout = dotsRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.ChildAlignment = Alignment.MiddleCenter;
        dotsLayout.Spacing = 10;
        // The layout only positions the dots; their size comes from the template's SizeDelta of 16
        // by 16.
        dotsLayout.ChildControlWidth = dotsLayout.ChildControlHeight = false;
        dotsLayout.ChildForceExpandWidth = dotsLayout.ChildForceExpandHeight = false;
        var template = Panel(dotsRow, "Dot", new Color(1, 1, 1, 0.3f));
        template.RectTransform.SizeDelta = new Vector2(16, 16);
        template.SceneObject.SetActive(false);
        var dots = dotsRow.SceneObject.AddComponent<ScrollRectDots>();
        dots.scrollRect = pager;
        dots.dotTemplate = template.SceneObject;
        dotsRow.SceneObject.SetActive(true);

        Height(Text(listContent, "Tiles label", "Click a tile to take it away", 22, Color.White), 30);

        var tiles = Node("Tiles", listContent);
        var grid = tiles.SceneObject.AddComponent<AnimatedGridLayoutGroup>();
        grid.cellSize = new Vector2(120, 80);
        grid.spacing = new Vector2(12, 12);
        grid.constraint = AnimatedGridLayoutGroup.Constraint.FixedColumnCount;
        // Four columns take 4 × 120 + 3 × 12 = 516 of the 540 available, so the eight tiles form
        // two rows. Taking one away moves the later tiles forward, across the row break too.
        grid.constraintCount = 4;
        grid.animate = true;
        demo.Tiles = grid;
        for (int i = 0; i < 8; i++)
        {
            // i / 7f runs from 0 for the first tile to 1 for the eighth, blending from blue to
            // pink. The float divisor matters: whole-number division would give 0 for all but the
            // last.
            var tile = Panel(tiles, "Tile " + (i + 1), Color.Lerp(new Color(0.55f, 0.85f, 0.9f, 1), new Color(0.95f, 0.6f, 0.75f, 1), i / 7f));
            tile.SceneObject.AddComponent<RemoveOnClick>().Demo = demo;
            var label = Text(tile.RectTransform, "Caption", (i + 1).ToString(CultureInfo.InvariantCulture), 28, new Color(0.15f, 0.15f, 0.2f, 1), Alignment.MiddleCenter);
            label.RectTransform.Stretch();
            // Keeps the caption from catching the pointer, so the click lands on the tile that
            // carries RemoveOnClick.
            label.RaycastTarget = false;
        }

        // Eight rows of 56 add 448 pixels before spacing, which makes the content taller than the
        // 660 of the view and gives the list something to scroll.
        for (int i = 0; i < 8; i++)
        {
            var line = Height(Panel(listContent, "Row " + (i + 1), new Color(0.3f, 0.34f, 0.52f, 1)), 56);
            var label = Text(line.RectTransform, "Caption", "Row " + (i + 1), 22, Color.White);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(14, 0);
            label.RaycastTarget = false;
        }
        Log.Info("LayoutDemo: built");
    }

    /// <summary>
    /// The SceneObject constructor ties the new transform to its object and parent, so the object
    /// itself can be dropped here and reached again through the transform.
    /// </summary>
    static RectTransform Node(string name, Transform parent)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, parent, rt);
        return rt;
    }

    static SolidGraphic Panel(Transform parent, string name, Color color)
    {
        var g = Node(name, parent).SceneObject.AddComponent<SolidGraphic>();
        g.Color = color;
        return g;
    }

    static Label Text(Transform parent, string name, string text, int size, Color color, Alignment alignment = Alignment.MiddleLeft)
    {
        var l = Node(name, parent).SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = alignment;
        return l;
    }

    /// <summary>
    /// Adds a LayoutElement, which the column reads for the row's height, and returns its argument
    /// for chaining. Call it once per object, as each call adds another element.
    /// </summary>
    static T Height<T>(T c, float height) where T : Component
    {
        c.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return c;
    }

    static RectTransform Height(RectTransform rt, float height)
    {
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rt;
    }

    /// <summary>
    /// Measures from the top-left corner with y downwards: (40, 80) is passed on as (40, -80)
    /// because the interface's y axis points up.
    /// </summary>
    static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        ((RectTransform)c.Transform).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return c;
    }
}

/// <summary>A tile that takes itself away when clicked.</summary>
public sealed class RemoveOnClick : Behaviour, IPointerClickHandler
{
    public LayoutDemo? Demo;

    public void OnPointerClick(PointerEvent e)
    {
        Log.Info("LayoutDemo: removed " + Name);
        // Told first, so the behaviour notes the frame of the click before the tile goes. Without
        // a Demo set, the tile still disappears, but nothing is reported.
        Demo?.TileRemoved();
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The demo's frame work: rest reports, the status text, screenshots and Escape.</summary>
public sealed class LayoutDemo : Behaviour
{
    public CustomScrollRect? List, Pager;
    public AnimatedGridLayoutGroup? Tiles;
    public Label? Status;
    public string? ScreenshotPath;

    int frames;
    /// <summary>
    /// Index from 0 of the card last centred; -1 until the pager first reports one, which the texts
    /// show as card 0.
    /// </summary>
    int centred = -1;
    /// <summary>
    /// The last resting text of each view. Null means none seen yet: the first is stored silently,
    /// so the opening position is not reported as a movement.
    /// </summary>
    string? pagerReport, listReport;
    bool tilesMoving;
    int removedAt;

    /// <summary>
    /// Rounds to one decimal with a point in any culture: 12.34 gives "12.3" and 5 gives "5".
    /// Adding 0f turns a negative zero into plain zero, so -0.04 prints as "0" and not "-0".
    /// </summary>
    static string F(float v) => (MathF.Round(v, 1) + 0f).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>A rectangle on screen as "x,y,w,h" in window pixels from the top left.</summary>
    static string ScreenRect(RectTransform rt)
    {
        // Corners as used here: 0 is bottom left, 1 top left, 2 top right. Their y counts up from
        // the bottom, so the top edge is turned over: in a window 768 high, a top corner at 688
        // gives y = 80.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        int h = Input.ScreenHeight;
        return $"{F(c[0].X)},{F(h - c[1].Y)},{F(c[2].X - c[0].X)},{F(c[1].Y - c[0].Y)}";
    }

    public void TileRemoved()
    {
        tilesMoving = true;
        // The check for moving tiles waits until more than two frames after this. A click noted at
        // frame 100 is first checked at 103; checked sooner, the slides might not have begun and
        // the tiles would seem settled already. Another click restarts the wait.
        removedAt = frames;
    }

    protected override void OnFirstFrame()
    {
        // Subscribed in the first frame and not on creation, because Build sets Pager only after
        // adding this component.
        if (Pager != null) Pager.onCenterOnChild += i => centred = i;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Log.Info("LayoutDemo: quit");
            EngineRuntime.RequestQuit();
        }
    }

    protected override void OnLateFrame()
    {
        frames++;
        if (List == null || Pager == null || Tiles == null) return;
        // Logs the start positions once, after a few frames for the layout to take effect. It
        // needs at least one tile, as it reads child 0.
        if (frames == 3)
        {
            var tile = (RectTransform)Tiles.Transform.GetChild(0);
            Log.Info($"LayoutDemo: ready pager={ScreenRect(Pager.viewRect)} tile={ScreenRect(tile)}");
        }
        if (frames < 3) return;

        var pagerAt = Pager.GetAnchoredPosition();
        if (AtRest(Pager))
        {
            string report = $"pager settled on card {centred + 1} at x={F(pagerAt.X)}";
            // A resting view passes here in every frame; comparing the rounded text lets through
            // only a real change of card or position.
            if (report != pagerReport)
            {
                bool first = pagerReport == null;
                pagerReport = report;
                if (!first) Report(report);
            }
        }
        var listAt = List.GetAnchoredPosition();
        if (AtRest(List))
        {
            string report = $"list settled at y={F(listAt.Y)}";
            if (report != listReport)
            {
                bool first = listReport == null;
                listReport = report;
                if (!first) Report(report);
            }
        }
        // the tile goes at the end of its frame; the next layout pass starts the slides
        if (tilesMoving && frames > removedAt + 2 && !AnyTileMoving())
        {
            // Cleared before looking for a tile, so the wait ends even when the last tile has gone
            // and there is nothing to report.
            tilesMoving = false;
            // Skips tiles that are destroyed but still listed.
            var first = Tiles.RectChildren.FirstOrDefault(c => !c.SceneObject.IsDestroyed);
            if (first != null)
            {
                var p = first.AnchoredPosition;
                // Gives the tile's top-left corner wherever its pivot is. A 120 by 80 tile with a
                // central pivot at (60, -40) has Rect.X = -60 and YMax = 40, so it prints "0,0"; y
                // is negated to count downwards.
                Report($"tiles settled, {first.SceneObject.Name} at {F(p.X + first.Rect.X)},{F(-(p.Y + first.Rect.YMax))}");
            }
        }
        if (Status != null)
            Status.Text = $"Card {centred + 1} of {LayoutDemoScene.Cards}\nList at {F(listAt.Y)}\nTiles: {Tiles.Transform.ChildCount}";
    }

    /// <summary>
    /// All three are needed: a held view can have no speed, a released one may still glide, and a
    /// tween can move it without either.
    /// </summary>
    static bool AtRest(CustomScrollRect s) => !s.isDragging && s.velocity == Vector2.Zero && s.ScrollTween == null;

    /// <summary>
    /// Visits each tile's tweens and counts any not yet stopped. The caller has already made sure
    /// that Tiles is set.
    /// </summary>
    bool AnyTileMoving()
    {
        bool moving = false;
        for (int i = 0; i < Tiles!.Transform.ChildCount; i++)
            Tween.Iterate(Tiles.Transform.GetChild(i), t => moving |= !t.stop);
        return moving;
    }

    /// <summary>
    /// Logs always, but takes a picture only with a path and an open window. Every report uses the
    /// same path.
    /// </summary>
    void Report(string what)
    {
        Log.Info("LayoutDemo: " + what);
        if (ScreenshotPath == null || !RaylibHost.IsOpen) return;
        StartRoutine(Shot());
    }

    System.Collections.IEnumerator Shot()
    {
        // Reports are made before the status text is updated in the same late frame; waiting for
        // the frame's end lets the picture include the new text.
        yield return WaitEndOfFrame.Instance;
        RaylibHost.SaveScreenshot(ScreenshotPath!);
        Log.Info("LayoutDemo: screenshot " + ScreenshotPath);
    }
}
