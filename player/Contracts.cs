using Engine.Rendering;

namespace BookPlayer;

/// <summary>What the book objects use of the 3D book of a 3D project.</summary>
public interface IFlipBook
{
    Material? defaultLeftPage { get; }
    Material? defaultRightPage { get; }

    /// <summary>Rebuilds the page block from the player's current pages.</summary>
    void UpdatePages();

    void UpdateEnvironmentVisibility(bool wall, bool floor, bool table);

    void SetCoverLeft(Texture? texture);
    void SetCoverRight(Texture? texture);
    void SetCoverInsideLeft(Texture? texture);
    void SetCoverInsideRight(Texture? texture);
    void SetCoverBinding(Texture? texture);
    void SetPageSide(Texture? texture);
    void SetBackground(Texture? texture);
    void SetTable(Texture? texture);
    void SetFloor(Texture? texture);

    /// <summary>Sets the background colour of the camera that carries the 3D book's touches.</summary>
    void SetRayCameraBackground(Engine.Color32 color);
}

/// <summary>What the book objects use of the player's asset manager.</summary>
public interface IBookAssets
{
    /// <summary>
    /// Adds <paramref name="onUpdate"/> as a listener of <paramref name="key"/> in the owner's scope; it is
    /// called with the asset when the scope's assets are loaded and with none when it is released.
    /// </summary>
    object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class;

    /// <summary>Labels the resource of a key ("page": kept by a scene switch until the page turn ended).</summary>
    void SetResourceTag(string key, string tag);

    /// <summary>
    /// Loads the keys, handing each reference the load adds to <paramref name="referenced"/>, so that the caller
    /// gives back exactly its own with <see cref="Release"/>. By default nothing loads.
    /// </summary>
    void Hold(IEnumerable<string> keys, Action<object> referenced) { }

    /// <summary>Gives back one reference handed out by <see cref="Hold"/>.</summary>
    void Release(object reference) { }

    /// <summary>Drops a registration that <see cref="Register{T}"/> returned, without giving back a reference.</summary>
    void Forget(object? registration) { }

    /// <summary>
    /// The book folder joined with a file name, none for a name that would leave the folder; false when these
    /// assets read from no folder (by default).
    /// </summary>
    bool TryGetAssetPath(string key, out string? path)
    {
        path = null;
        return false;
    }
}

/// <summary>A view of the book's pages that rebuilds itself when the page list changed.</summary>
public interface IPagesView
{
    bool updateRequired { get; set; }
}

/// <summary>The volumes the audio manager takes from the host channel.</summary>
public interface IAudioVolumes
{
    float SoundFXVolume { get; set; }
    float MusicVolume { get; set; }
}

/// <summary>A video player that the host makes on a scene object.</summary>
public interface MediaPlayerInterface
{
}

/// <summary>A decoded opus clip that the host opens from a file.</summary>
public interface OpusLoaderInterface
{
}

/// <summary>What a scene reads of the action that opens a popup scene.</summary>
public interface IPopupSceneAction
{
    /// <summary>The id of the popup scene it opens; negative when none.</summary>
    int PopupSceneId { get; }
}

/// <summary>What the book objects use of the player's shared materials.</summary>
public interface IMaterialSource
{
    /// <summary>
    /// The shared material of the shader ("BookPlayer/" + name, "Default" when none) and texture keys for
    /// <paramref name="owner"/>, or none when the shader does not exist.
    /// </summary>
    Material? Register(BaseBehaviour owner, string? shaderName, string? mainKey, string? secondaryKey,
        Action<Material?, object?>? onUpdate, object? userValue);
}
