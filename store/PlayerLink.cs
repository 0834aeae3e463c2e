using BookPlayer;
using Engine;

namespace BookStore;

/// <summary>Why the player could not open a book.</summary>
public enum PlayerLoadError { FailedToLoad = 0, InvalidProject = 1, UnsupportedVersion = 2 }

/// <summary>What the store needs of the book player in the player scene.</summary>
public interface IBookPlayer
{
    /// <summary>The player's host channel; may be absent.</summary>
    PlayerStoreBinding? Binding { get; }

    /// <summary>Language code the player reads the book in.</summary>
    string Locale { get; set; }

    /// <summary>The loaded project has pages (false for a book that is a single popup).</summary>
    bool HasPages { get; }

    void Load(string id, string path, Action onComplete, Action<PlayerLoadError> onFail);

    void Unload(Action onComplete);
}

/// <summary>The book player of the loaded player scene, as the store drives it.</summary>
public sealed class PlayerLink : IBookPlayer
{
    readonly Player player;

    public PlayerLink(Player player) => this.player = player;

    /// <summary>The player's single instance, when a player scene holds one.</summary>
    public static IBookPlayer? Find() =>
        Player.instance is { } p && !p.SceneObject.IsDestroyed ? new PlayerLink(p) : null;

    public PlayerStoreBinding? Binding => player.playerStoreBinding;

    public string Locale { get => player.locale; set => player.locale = value; }

    public bool HasPages => player.GetCurrentPageIndex() >= 0;

    public void Load(string id, string path, Action onComplete, Action<PlayerLoadError> onFail) =>
        player.Load(id, path, onComplete, e => onFail(e switch
        {
            Player.Error.UnsupportedVersion => PlayerLoadError.UnsupportedVersion,
            Player.Error.InvalidProject => PlayerLoadError.InvalidProject,
            _ => PlayerLoadError.FailedToLoad,
        }));

    public void Unload(Action onComplete) => player.Unload(onComplete);
}
