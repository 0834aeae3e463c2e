/*
 * Feeds the pipe board with the picture, sounds and settings of one scene. Initialize registers
 * the assets named in the scene data, and their callbacks fill the public fields. PreparePlaying
 * then reads the settings and hands both to the board's Create, together with PopupComplete. The
 * board hangs on the player's popup canvas, so StopPlaying only switches it off and the next
 * showing calls Create again.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer.Popups;

/// <summary>The popup of a picture-restore scene: registers the picture and sounds and fills the pipe board on every showing.</summary>
public class PipePopup : BasePopup
{
    public Texture? image;
    public SoundClip? victoryAudio, matchAudio, rotationAudio;

    /// <summary>The pipe board of the player's popup canvas, or none.</summary>
    public Pipe.Pipe? Board => scene?.player?.Services.PopupCanvas?.pipe;

    public override void Initialize()
    {
        base.Initialize();
        var data = scene?.data;
        var assets = scene?.player?.assetsManager;
        if (data == null || assets == null || scene == null) return;
        // Each field stays null until its callback has run; PreparePlaying passes on whatever has
        // arrived by then.
        assets.Register<SoundClip>(scene, GetAudioKey(data["victory_audio"]), clip => victoryAudio = clip);
        assets.Register<SoundClip>(scene, GetAudioKey(data["match_audio"]), clip => matchAudio = clip);
        assets.Register<SoundClip>(scene, GetAudioKey(data["rotation_audio"]), clip => rotationAudio = clip);
        assets.Register<Texture>(scene, data["image"] as string, texture =>
        {
            // Clamping keeps samples at the picture's border from taking colour from the opposite
            // edge.
            if (texture != null) texture.Wrap = TextureWrap.Clamp;
            image = texture;
        });
    }

    /// <summary>The board settings of the scene data; a value of the wrong kind gives a board that cannot be played.</summary>
    public static (int Columns, int Rows, int Width, int Height, float Scale, bool Draggable, int[] Empty, int[] Reflected) ReadSettings(Hashtable? data, int sceneId)
    {
        try
        {
            // One value of the wrong type discards them all: the catch below returns zero sizes
            // and empty lists, never a half-read board.
            return (data.Get<int>("columns"), data.Get<int>("rows"), data.Get<int>("width"), data.Get<int>("height"),
                data.GetFloat("scaleImg", 0f), data.Get("draggable", false), Cells(data?["empty_cells"]), Cells(data?["reflected_cells"]));
        }
        catch (InvalidCastException e)
        {
            Log.Error($"Pipe: scene {sceneId}: {e.Message}");
            return (0, 0, 0, 0, 0f, false, Array.Empty<int>(), Array.Empty<int>());
        }
    }

    /// <summary>
    /// Keeps the int entries in their order and drops the rest, so a list of 3, "x", 5 gives 3, 5;
    /// a value that is no list gives an empty array.
    /// </summary>
    static int[] Cells(object? value)
    {
        if (value is not IList list) return Array.Empty<int>();
        var cells = new List<int>(list.Count);
        foreach (var item in list) if (item is int cell) cells.Add(cell);
        return cells.ToArray();
    }

    public override void PreparePlaying()
    {
        if (Board is not { } board || scene == null) return;
        var s = ReadSettings(scene.data, scene.id);
        board.victoryAudio = victoryAudio;
        board.matchAudio = matchAudio;
        board.rotationAudio = rotationAudio;
        board.Create(scene, image, s.Columns, s.Rows, s.Width, s.Height, s.Scale, s.Draggable, s.Empty, s.Reflected, PopupComplete);
        board.SceneObject.SetActive(true);
    }

    public override void StopPlaying() => Board?.SceneObject.SetActive(false);

    public override void UpdateRenderOrder(int sortingOrder) => Board?.SetSortingOrder(sortingOrder);
}
