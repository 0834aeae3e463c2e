using BookPlayer;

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
