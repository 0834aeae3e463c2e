using System.Numerics;
using BookPlayer;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The player's popup canvases: the backdrop that dims the page under a popup, and the layer holding one board
/// of each game kind, inactive until a popup fills it. Both follow the open popup's camera.
/// </summary>
public static class PlayerPopupCanvas
{
    public const string SheetName = "player-popups";

    public static PopupCanvas Build(Player player)
    {
        var sheet = TuningSheet.Load(SheetName);

        var fadeObj = new SceneObject("PopupFade", transform: new RectTransform());
        var fadeCanvas = RootCanvas(fadeObj, sheet, sheet.Int("fade.sorting_order"));
        fadeCanvas.RaycastsEnabled = false;
        var fade = fadeObj.AddComponent<CanvasGroup>();
        fade.Alpha = 0f;
        fade.BlocksRaycasts = false;
        var dim = Child(fadeObj.Transform, "Dim");
        dim.Stretch();
        var dimImage = dim.SceneObject.AddComponent<SolidGraphic>();
        dimImage.Color = sheet.Color("fade.color");
        dimImage.RaycastTarget = false;
        fadeObj.SetActive(false);

        var obj = new SceneObject("PopupCanvas", transform: new RectTransform());
        var canvas = RootCanvas(obj, sheet, 0);
        var popups = obj.AddComponent<PopupCanvas>();
        popups.canvas = canvas;
        popups.fadeCanvas = fadeCanvas;
        popups.fade = fade;
        var window = Child(obj.Transform, "Window");
        window.Stretch();
        popups.window = window;

        popups.pipe = BuildPipe(player, window);
        popups.maze = BuildMaze(player, window, sheet.Int("maze.sorting_order"));
        popups.jigsaw = BookPlayer.Popups.PopupBoards.BuildJigsaw(player, window);
        popups.matchGame = BookPlayer.Popups.PopupBoards.BuildMatchGame(player, window);
        // drawn by the popup scenes' cameras, which see only their layer
        SetLayer(fadeObj.Transform, BookPlayer.Components.MeshData.POPUP_LAYER);
        SetLayer(obj.Transform, BookPlayer.Components.MeshData.POPUP_LAYER);
        obj.SetActive(false);
        player.popupCanvas = popups;
        return popups;
    }

    static Canvas RootCanvas(SceneObject obj, TuningSheet sheet, int sortingOrder)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.SortingOrder = sortingOrder;
        canvas.PlaneDistance = sheet.Float("canvas.plane_distance");
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = sheet.Vec2("canvas.reference_resolution");
        canvas.MatchWidthOrHeight = sheet.Float("canvas.match_width_or_height");
        return canvas;
    }

    /// <summary>A board's own drawing layer under the window: a nested canvas that sorts on its own.</summary>
    static RectTransform Layer(RectTransform window, string name, int sortingOrder)
    {
        var layer = Child(window, name);
        layer.Stretch();
        var canvas = layer.SceneObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        layer.SceneObject.AddComponent<BookPlayer.Popups.PopupLayer>().canvas = canvas;
        return layer;
    }

    static Behaviour BuildPipe(Player player, RectTransform window)
    {
        var layer = Layer(window, "Pipe", 0);
        var board = Child(layer, "Board");
        board.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BookPlayer.Popups.Pipe.Pipe.MAX_WIDTH, BookPlayer.Popups.Pipe.Pipe.MAX_HEIGHT));
        var pipe = layer.SceneObject.AddComponent<BookPlayer.Popups.Pipe.Pipe>();
        pipe.player = player;
        pipe.boardTransform = board;
        pipe.pipeCanvas = layer.SceneObject.GetComponent<Canvas>();
        layer.SceneObject.SetActive(false);
        return pipe;
    }

    static Behaviour BuildMaze(Player player, RectTransform window, int sortingOrder)
    {
        var layer = Layer(window, "Maze", sortingOrder);
        var picture = Child(layer, "Picture");
        picture.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1024, 768));
        var image = picture.SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var maze = layer.SceneObject.AddComponent<BookPlayer.Popups.Maze.Maze>();
        maze.player = player;
        maze.image = image;
        layer.SceneObject.SetActive(false);
        return maze;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    static RectTransform Child(Transform parent, string name) => (RectTransform)new SceneObject(name, parent, new RectTransform()).Transform;
}
