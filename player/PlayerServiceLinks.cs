namespace BookPlayer;

/// <summary>The book's asset manager is what the player reads books and scopes through.</summary>
public partial class AssetsManager : IPlayerAssets
{
}
