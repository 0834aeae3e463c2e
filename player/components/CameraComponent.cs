namespace BookPlayer.Components;

/// <summary>The camera of a scene; the scene keeps the last one found among its nodes.</summary>
public class CameraComponent : BaseComponent
{
}
