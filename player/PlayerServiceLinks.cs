namespace BookPlayer;

/// <summary>The book's asset manager is what the player reads books and scopes through.</summary>
public partial class AssetsManager : IPlayerAssets
{
}

public partial class Player
{
    /// <summary>The camera that draws a scene, or none.</summary>
    public static Engine.Rendering.Camera? SceneCamera(Scene? scene) => (scene?.sceneCamera as IPlayerCamera)?.RenderCamera;
}
