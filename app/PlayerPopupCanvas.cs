/*
 * Builds two camera-mode canvases, a dimming backdrop and a layer of game boards, and ties them
 * together in one PopupCanvas component stored on the player. Sizes, colours and most sorting
 * orders come from a tuning sheet. The steps run in a fixed order: canvases first, then the boards
 * under a stretched window, then the render layer over both finished trees. Both roots are left
 * inactive, so whoever opens a popup has to activate them.
 */
using BookPlayer;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The player's popup canvases: the backdrop that dims the page under a popup, and the layer holding one board
/// of each game kind (built by the player's <see cref="BookPlayer.Popups.PopupBoards"/>), inactive until a popup
/// fills it. Both follow the open popup's camera.
/// </summary>
public static class PlayerPopupCanvas
{
    public const string SheetName = "player-popups";

    public static PopupCanvas Build(Player player)
    {
        var sheet = TuningSheet.Load(SheetName);

        var fadeObj = new SceneObject("PopupFade", transform: new RectTransform());
        var fadeCanvas = RootCanvas(fadeObj, sheet, sheet.Int("fade.sorting_order"));
        // Raycasts are switched off on the canvas, the group and the image alike, so the backdrop
        // dims the page without taking pointer input.
        fadeCanvas.RaycastsEnabled = false;
        var fade = fadeObj.AddComponent<CanvasGroup>();
        // Starts fully transparent, so activating the object is not enough to dim the page: the
        // alpha has to be raised too, through the fade reference handed over below.
        fade.Alpha = 0f;
        fade.BlocksRaycasts = false;
        var dim = Child(fadeObj.Transform, "Dim");
        dim.Stretch();
        var dimImage = dim.SceneObject.AddComponent<SolidGraphic>();
        dimImage.Color = sheet.Color("fade.color");
        dimImage.RaycastTarget = false;
        fadeObj.SetActive(false);

        var obj = new SceneObject("PopupCanvas", transform: new RectTransform());
        // The board canvas has a fixed order of 0, so fade.sorting_order and maze.sorting_order in
        // the sheet have to be chosen relative to it.
        var canvas = RootCanvas(obj, sheet, 0);
        var popups = obj.AddComponent<PopupCanvas>();
        popups.canvas = canvas;
        popups.fadeCanvas = fadeCanvas;
        popups.fade = fade;
        var window = Child(obj.Transform, "Window");
        window.Stretch();
        popups.window = window;

        popups.pipe = BookPlayer.Popups.PopupBoards.BuildPipe(player, window);
        popups.maze = BookPlayer.Popups.PopupBoards.BuildMaze(player, window, sheet.Int("maze.sorting_order"));
        popups.jigsaw = BookPlayer.Popups.PopupBoards.BuildJigsaw(player, window);
        popups.matchGame = BookPlayer.Popups.PopupBoards.BuildMatchGame(player, window);
        // drawn by the popup scenes' cameras, which see only their layer
        SetLayer(fadeObj.Transform, BookPlayer.Components.MeshData.POPUP_LAYER);
        // Has to come after the boards are built, because the walk reaches only the children that
        // exist at this moment.
        SetLayer(obj.Transform, BookPlayer.Components.MeshData.POPUP_LAYER);
        obj.SetActive(false);
        player.popupCanvas = popups;
        return popups;
    }

    /// <summary>
    /// Both canvases take plane distance and scaling from the same sheet keys, so the backdrop and
    /// the boards keep the same scale when the window is resized.
    /// </summary>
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

    /// <summary>
    /// Sets the object itself and then its whole subtree, going by child count and not by active
    /// state, so boards that are still inactive are covered as well.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>
    /// The cast relies on the RectTransform passed in becoming the new object's transform.
    /// </summary>
    static RectTransform Child(Transform parent, string name) => (RectTransform)new SceneObject(name, parent, new RectTransform()).Transform;
}
