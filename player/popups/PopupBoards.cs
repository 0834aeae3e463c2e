using System.Numerics;
using BookPlayer.Popups.Jigsaw;
using BookPlayer.Popups.MatchGame;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups;

/// <summary>
/// Builds the four game boards of the player's popup canvas. The jigsaw and card matching boards are laid out in
/// units of a 1920 × 1080 area that <see cref="BoardFit"/> fits whole into the canvas (and into the popup's frame
/// when the popup is windowed); the pipe and maze boards each fill a layer of their own that follows the popup
/// scene's frame (<see cref="PopupLayer"/>).
/// </summary>
public static class PopupBoards
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    static SceneObject Child(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name, parent, new RectTransform()) { Layer = Constants.Layer.Popup };
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A drawing layer of its own: a nested canvas that sorts apart from its parent and follows the popup's camera.</summary>
    static Canvas Layer(SceneObject obj)
    {
        var layer = obj.AddComponent<Canvas>();
        layer.Mode = CanvasMode.Camera;
        layer.OverrideSorting = true;
        obj.AddComponent<PopupLayer>().canvas = layer;
        return layer;
    }

    /// <summary>The board's root: the reference area centred in the parent, fitted by <see cref="BoardFit"/>.</summary>
    static SceneObject Root(string name, Transform parent)
    {
        var root = Child(name, parent, ReferenceSize, Vector2.Zero);
        root.AddComponent<BoardFit>();
        return root;
    }

    public static Jigsaw.Jigsaw BuildJigsaw(Player player, Transform parent)
    {
        var root = Root("Jigsaw", parent);
        var jigsaw = root.AddComponent<Jigsaw.Jigsaw>();
        jigsaw.player = player;
        jigsaw.jigsawCanvas = Layer(root);
        jigsaw.shader = Shaders.Find(BuiltinShaders.Prefix + "Jigsaw");
        jigsaw.defaultImageShader = Shaders.Find(BuiltinShaders.Prefix + "Default");
        jigsaw.whiteImageShader = Shaders.Find(BuiltinShaders.Prefix + "WhiteImage");

        // the picture's layer: a light frame with the faint picture in it, under the pieces
        var frame = Child("Picture layer", root.Transform, new Vector2(Jigsaw.Jigsaw.BOARD_WIDTH + 24, Jigsaw.Jigsaw.BOARD_HEIGHT + 24), new Vector2(0, Jigsaw.Jigsaw.TRAY_RAISE));
        var frameImage = frame.AddComponent<RawImage>();
        frameImage.Color = new Color(1f, 0.97f, 0.9f, 0.95f);
        frameImage.RaycastTarget = false;
        jigsaw.imageLayer = Layer(frame);
        var picture = Child("Picture", frame.Transform, new Vector2(Jigsaw.Jigsaw.BOARD_WIDTH, Jigsaw.Jigsaw.BOARD_HEIGHT), Vector2.Zero);
        jigsaw.image = picture.AddComponent<RawImage>();
        jigsaw.image.RaycastTarget = false;

        var board = Child("Board", root.Transform, new Vector2(Jigsaw.Jigsaw.BOARD_WIDTH, Jigsaw.Jigsaw.BOARD_HEIGHT), new Vector2(0, Jigsaw.Jigsaw.TRAY_RAISE));
        jigsaw.board = (RectTransform)board.Transform;
        jigsaw.boardLayer = Layer(board);

        // the tray: a horizontal scroll view along the bottom, under the board
        float trayY = Jigsaw.Jigsaw.TRAY_RAISE - Jigsaw.Jigsaw.BOARD_HEIGHT / 2 - 12 - Jigsaw.Jigsaw.TRAY_HEIGHT / 2;
        var tray = Child("Tray", root.Transform, new Vector2(Jigsaw.Jigsaw.TRAY_WIDTH, Jigsaw.Jigsaw.TRAY_HEIGHT), new Vector2(0, trayY));
        var trayBack = tray.AddComponent<RawImage>();
        trayBack.Color = new Color(0.35f, 0.25f, 0.45f, 0.55f);
        tray.AddComponent<RectClip>();
        var scroll = tray.AddComponent<CustomScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = CustomScrollRect.MovementType.Elastic;
        jigsaw.trayLayer = Layer(tray);
        jigsaw.panelScrollRect = scroll;

        var content = new SceneObject("Content", tray.Transform, new RectTransform()) { Layer = Constants.Layer.Popup };
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 0.5f);
        crt.AnchorMax = new Vector2(1, 0.5f);
        crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(0, Jigsaw.Jigsaw.TRAY_HEIGHT);
        var row = content.AddComponent<AnimatedHorizontalLayoutGroup>();
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        row.spacing = 14;
        row.Padding = new Padding(20, 20, 30, 30);
        row.ChildAlignment = Alignment.MiddleLeft;
        var fitter = content.AddComponent<SizeFitter>();
        fitter.Horizontal = SizeFitter.Fit.PreferredSize;
        scroll.content = crt;
        jigsaw.panelContent = crt;
        jigsaw.panelHorizontalLayout = row;

        root.SetActive(false);
        return jigsaw;
    }

    public static MatchGame.MatchGame BuildMatchGame(Player player, Transform parent)
    {
        var root = Root("Match game", parent);
        var game = root.AddComponent<MatchGame.MatchGame>();
        game.player = player;
        var background = Child("Background", root.Transform, ReferenceSize, Vector2.Zero);
        game.background = background.AddComponent<RawImage>();
        game.background.RaycastTarget = false;
        var board = Child("Board", root.Transform, new Vector2(MatchGame.MatchGame.AREA_WIDTH, MatchGame.MatchGame.AREA_HEIGHT), Vector2.Zero);
        game.board = (RectTransform)board.Transform;
        game.boardLayer = Layer(root);
        root.SetActive(false);
        return game;
    }

    /// <summary>A drawing layer of its own stretched over the parent, sorting at the given order.</summary>
    static RectTransform StretchedLayer(string name, Transform parent, int sortingOrder)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.Stretch();
        Layer(obj).SortingOrder = sortingOrder;
        return rt;
    }

    public static Pipe.Pipe BuildPipe(Player player, Transform parent)
    {
        var layer = StretchedLayer("Pipe", parent, 0);
        var board = (RectTransform)new SceneObject("Board", layer, new RectTransform()).Transform;
        board.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(Pipe.Pipe.MAX_WIDTH, Pipe.Pipe.MAX_HEIGHT));
        var pipe = layer.SceneObject.AddComponent<Pipe.Pipe>();
        pipe.player = player;
        pipe.boardTransform = board;
        pipe.pipeCanvas = layer.SceneObject.GetComponent<Canvas>();
        layer.SceneObject.SetActive(false);
        return pipe;
    }

    /// <summary>The maze board: its picture, laid over the maze's area as the popup camera sees it, on a layer at the given order.</summary>
    public static Maze.Maze BuildMaze(Player player, Transform parent, int sortingOrder)
    {
        var layer = StretchedLayer("Maze", parent, sortingOrder);
        var picture = (RectTransform)new SceneObject("Picture", layer, new RectTransform()).Transform;
        picture.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1024, 768));
        var image = picture.SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var maze = layer.SceneObject.AddComponent<Maze.Maze>();
        maze.player = player;
        maze.image = image;
        layer.SceneObject.SetActive(false);
        return maze;
    }

    /// <summary>A point of a rectangle on the screen, in pixels from the top left (for logs that tests read).</summary>
    public static Vector2 ScreenPoint(RectTransform rt, Vector2 local, Camera? camera)
    {
        var world = rt.TransformPoint(new Vector3(local, 0));
        if (camera == null) return new Vector2(world.X, RenderSystem.ScreenHeight - world.Y);
        var screen = camera.ViewportToScreen(camera.WorldToViewport(world));
        return new Vector2(screen.X, RenderSystem.ScreenHeight - screen.Y);
    }

    /// <summary>The camera a board's canvas draws in front of.</summary>
    public static Camera? CameraOf(Component c)
    {
        Camera? camera = null;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas && canvas.Camera != null) camera = canvas.Camera;
        return camera;
    }

    /// <summary>
    /// Scales a board's reference area to fit whole into its parent rectangle; a windowed popup's frame is smaller
    /// than the screen by the popup camera's zoom.
    /// </summary>
    public sealed class BoardFit : Behaviour
    {
        public Scene? scene;

        /// <summary>
        /// The area that must be seen whole, centred on the board: the reference area, or more when the board's
        /// layout reaches beyond it (pieces around a jigsaw board).
        /// </summary>
        public Vector2 content = ReferenceSize;

        protected override void OnLateFrame() => Apply();

        protected override void OnActivate() => Apply();

        public void Apply()
        {
            if (Transform.Parent is not RectTransform parent) return;
            var area = parent.Rect.Size;
            if (area.X <= 0 || area.Y <= 0) return;
            var seen = Vector2.Max(content, ReferenceSize);
            float s = MathF.Min(area.X / seen.X, area.Y / seen.Y);
            if (scene is { fullscreen: false }) s *= Components.CameraComponent.DEFAULT_ZOOM / Components.CameraComponent.POPUP_ZOOM;
            var scale = new Vector3(s, s, 1);
            if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        }
    }
}
