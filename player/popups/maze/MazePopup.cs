using System.Collections;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Popups;

/// <summary>The popup of a maze scene: registers the maze picture and fills the maze board on every showing.</summary>
public class MazePopup : BasePopup
{
    /// <summary>The maze picture's place in the scene's draw order: over the scene's backdrop (order 0), under its entities.</summary>
    public const int PICTURE_RENDER_ORDER = 1;

    public Texture? image;
    public RenderOrder? pictureOrder;

    /// <summary>The maze board of the player's popup canvas, or none.</summary>
    public Maze.Maze? Board => scene?.player?.Services.PopupCanvas?.maze;

    public override void Initialize()
    {
        base.Initialize();
        if (scene?.data is not { } data || scene.player?.assetsManager is not { } assets) return;
        assets.Register<Texture>(scene, data["image"] as string, texture =>
        {
            if (texture != null) texture.Wrap = TextureWrap.Clamp;
            image = texture;
        });
    }

    public override void PreparePlaying()
    {
        if (Board is not { } board || scene == null) return;
        var data = scene.data;
        int columns = 0, rows = 0;
        try
        {
            columns = data.GetInt("columns", 0);
            rows = data.GetInt("rows", 0);
        }
        catch (InvalidCastException e)
        {
            Log.Error($"Maze: scene {scene.id}: {e.Message}");
        }
        board.Create(scene, image, columns, rows, data?["map"] as Hashtable, data?["joystick"] is true, PopupComplete);
        board.SceneObject.SetActive(true);
    }

    public override void StopPlaying() => Board?.SceneObject.SetActive(false);

    protected override void OnActivate()
    {
        var manager = scene?.player?.Services.RenderOrder;
        if (manager == null || Board?.SceneObject.GetComponent<Engine.UI.Canvas>() is not { } layer) return;
        pictureOrder = new RenderOrder(PICTURE_RENDER_ORDER, order => layer.SortingOrder = order);
        manager.Register(pictureOrder);
    }

    protected override void OnDeactivate()
    {
        scene?.player?.Services.RenderOrder?.UnRegister(pictureOrder);
        pictureOrder = null;
    }
}
