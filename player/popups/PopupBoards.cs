using System.Numerics;
using BookPlayer.Popups.Jigsaw;
using BookPlayer.Popups.MatchGame;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups;

/// <summary>
/// Builds the player's popup canvas: a canvas in front of the open popup scene's camera that holds one board of
/// each game kind, inactive until a popup fills it. The canvas is 1920 × 1080 units, fitted whole into the window.
/// </summary>
public static class PopupBoards
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    public static PopupCanvas Build(Player player)
    {
        var obj = new SceneObject("Popup canvas", null, new RectTransform()) { Layer = Constants.Layer.Popup };
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.PlaneDistance = 5;
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = ReferenceSize;
        obj.AddComponent<FitWhole>().canvas = canvas;
        var popups = obj.AddComponent<PopupCanvas>();
        popups.canvas = canvas;
        popups.window = (RectTransform)obj.Transform;
        popups.jigsaw = BuildJigsaw(player, obj.Transform);
        popups.matchGame = BuildMatchGame(player, obj.Transform);
        player.popupCanvas = popups;
        obj.SetActive(false);
        return popups;
    }

    static SceneObject Child(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name, parent, new RectTransform()) { Layer = Constants.Layer.Popup };
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    static SceneObject Stretched(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent, new RectTransform()) { Layer = Constants.Layer.Popup };
        ((RectTransform)obj.Transform).Stretch();
        return obj;
    }

    /// <summary>A drawing layer of its own: a nested canvas that sorts apart from its parent.</summary>
    static Canvas Layer(SceneObject obj)
    {
        var layer = obj.AddComponent<Canvas>();
        layer.Mode = CanvasMode.Camera;
        layer.OverrideSorting = true;
        return layer;
    }

    static Jigsaw.Jigsaw BuildJigsaw(Player player, Transform parent)
    {
        var root = Stretched("Jigsaw", parent);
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

    static MatchGame.MatchGame BuildMatchGame(Player player, Transform parent)
    {
        var root = Stretched("Match game", parent);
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

    /// <summary>Keeps the whole reference area in view: matches the width on narrow windows, the height on wide ones.</summary>
    sealed class FitWhole : Behaviour
    {
        public Canvas? canvas;

        protected override void OnLateFrame()
        {
            if (canvas == null) return;
            var (_, _, w, h) = canvas.Camera?.PixelRect ?? (0, 0, RenderSystem.ScreenWidth, RenderSystem.ScreenHeight);
            if (w <= 0 || h <= 0) return;
            float match = (float)w / h > ReferenceSize.X / ReferenceSize.Y ? 1f : 0f;
            if (canvas.MatchWidthOrHeight != match) canvas.MatchWidthOrHeight = match;
        }
    }
}
