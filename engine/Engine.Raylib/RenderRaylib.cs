using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>Draws engine frames through the GL backend in the raylib window.</summary>
public static class RaylibRendering
{
    /// <summary>Installs the GL backend as the frame renderer; call once the window is open.</summary>
    public static SceneRenderer Install() => SceneRenderer.Install(new GlRenderBackend());
}
