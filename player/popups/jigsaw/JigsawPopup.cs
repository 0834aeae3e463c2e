/*
 * Drives a jigsaw showing from asset loading to clean-up, while the board it fills belongs to the
 * popup canvas. Initialize asks for the files, and their callbacks fill data, image, atlases and
 * the sound fields. PreparePlaying checks what arrived, builds the materials and passes them to
 * the board's Create, so the assets must be there before it runs. A failed check is kept in
 * failure and leaves the board hidden. OnActivate and OnDeactivate add and remove the render order
 * entries that place the board's layers, and OnDestroyed empties the piece materials.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer.Popups;

/// <summary>
/// The popup of a jigsaw scene: registers the puzzle's picture, atlases, data file and sounds, builds the piece
/// materials and fills the jigsaw board of the popup canvas on every showing.
/// </summary>
public class JigsawPopup : BasePopup
{
    public string? jigsawType;
    public Hashtable? data;
    public Texture? image;
    public Texture?[] atlases = [];
    public Material[] atlasMaterials = [];
    public SoundClip? pickAudio, matchAudio, rotationAudio;
    public RenderOrder? renderOrder5, renderOrder10;
    /// <summary>Why the last showing has no board (null when it has one).</summary>
    public string? failure;

    PlayerServices Services => scene?.player?.Services ?? PlayerServices.Detached;

    public override void Initialize()
    {
        base.Initialize();
        var own = scene?.data;
        jigsawType = own?["jigsaw_type"] as string;
        var assets = Services.Assets;
        // With no scene or no asset service nothing is requested, and the atlas array stays empty.
        if (scene == null || assets == null) return;
        assets.Register<SoundClip>(scene, GetAudioKey(own?["pick_audio"]), clip => pickAudio = clip);
        assets.Register<SoundClip>(scene, GetAudioKey(own?["match_audio"]), clip => matchAudio = clip);
        assets.Register<SoundClip>(scene, GetAudioKey(own?["rotation_audio"]), clip => rotationAudio = clip);
        assets.Register<byte[]>(scene, "jigsaw/" + jigsawType + "/data", OnData);
        assets.Register<Texture>(scene, own?["image"] as string, texture => image = texture);
        // The clamp bounds the number of requests whatever the scene says: 100 gives 64, and a
        // negative number gives an empty array.
        int count = Math.Clamp(own.Get("jigsaw_atlas_count", 0), 0, 64);
        atlases = new Texture?[count];
        for (int i = 0; i < count; i++)
        {
            // A callback may run after the loop has moved on, so each one needs its own copy of
            // the index; sharing i, a late one would write to atlases[count], past the end.
            int slot = i;
            assets.Register<Texture>(scene, "jigsaw/" + jigsawType + "/" + i, texture => atlases[slot] = texture);
        }
    }

    void OnData(byte[]? bytes)
    {
        // Cleared first, so empty or unreadable bytes can't leave an earlier puzzle in place.
        data = null;
        if (bytes == null || bytes.Length == 0) return;
        try
        {
            data = BOR.Decode(bytes) as Hashtable;
        }
        catch (BOR.DecodeException e)
        {
            Log.Error("Jigsaw " + jigsawType + ": the data file can't be read: " + e.Message);
            failure = e.Message;
        }
    }

    Jigsaw.Jigsaw? Board => scene?.player?.Services.PopupCanvas?.jigsaw;

    public override void PreparePlaying()
    {
        var board = Board;
        if (board == null) return;
        // This overwrites a message left by OnData; a decoding failure is judged here again
        // through the null data.
        failure = Jigsaw.JigsawData.Check(data, atlases.Length);
        float padding = scene?.data.GetFloat("padding", 0f) ?? 0f;
        // Written as a negated comparison so that NaN, which fails every ordering test, is
        // rejected as well.
        if (failure == null && !(Math.Abs(padding) <= GameLimits.MAX_JIGSAW_PADDING))
            failure = "\"padding\" " + padding + " is not from " + -GameLimits.MAX_JIGSAW_PADDING + " to " + GameLimits.MAX_JIGSAW_PADDING;
        if (failure == null)
        {
            foreach (var atlas in atlases)
                if (atlas == null) failure = "an atlas picture did not load";
        }
        if (failure != null)
        {
            // the popup opens without a board; the child closes it
            Log.Error("Jigsaw " + jigsawType + " can't be played: " + failure);
            board.SceneObject.SetActive(false);
            return;
        }

        // The count comes from the data file while atlases was sized from the scene's own count,
        // so the loop below needs atlas_count to be no larger than atlases.Length.
        int n = data.Get("atlas_count", 0);
        var shader = board.shader ?? Shaders.Find(BuiltinShaders.Prefix + "Jigsaw");
        atlasMaterials = new Material[n];
        var bgMaterials = new Material[n];
        for (int i = 0; i < n; i++)
        {
            atlasMaterials[i] = new Material(shader!) { Name = "Jigsaw atlas " + i, MainTexture = atlases[i] };
            atlasMaterials[i].SetTexture("_ImageTex", image);
            bgMaterials[i] = new Material(shader!) { Name = "Jigsaw outline " + i, MainTexture = atlases[i] };
        }
        board.pickAudio = pickAudio;
        board.matchAudio = matchAudio;
        board.rotationAudio = rotationAudio;
        board.Create(scene, image, data!, atlasMaterials, bgMaterials, PopupComplete);
        board.SceneObject.SetActive(true);
        Log.Info("Jigsaw: " + board.pieces.Length + " pieces, " + (board.placeAround ? "frame" : "tray") + " layout");
    }

    public override void StopPlaying() => Board?.SceneObject.SetActive(false);

    public override void UpdateRenderOrder(int sortingOrder) => Board?.SetSortingOrder(sortingOrder);

    protected override void OnActivate()
    {
        var manager = scene?.player?.Services.RenderOrder;
        var board = Board;
        if (manager == null || board == null) return;
        // Both entries are kept in fields because OnDeactivate has to hand the same objects to
        // UnRegister. The layers are looked up when an order arrives, so a missing layer is
        // skipped.
        renderOrder5 = new RenderOrder(5, order => { if (board.imageLayer != null) board.imageLayer.SortingOrder = order; });
        renderOrder10 = new RenderOrder(10, order =>
        {
            if (board.trayLayer != null) board.trayLayer.SortingOrder = order;
            if (board.boardLayer != null) board.boardLayer.SortingOrder = order;
        });
        manager.Register(renderOrder5);
        manager.Register(renderOrder10);
    }

    protected override void OnDeactivate()
    {
        var manager = scene?.player?.Services.RenderOrder;
        manager?.UnRegister(renderOrder5);
        manager?.UnRegister(renderOrder10);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var material in atlasMaterials)
        {
            material.MainTexture = null;
            material.SetTexture("_ImageTex", null);
        }
        atlasMaterials = [];
    }
}
