namespace Engine.Rendering;

/// <summary>A device that executes draw lists: the GL one in Engine.Raylib, or the recording one for tests.</summary>
public interface IRenderBackend
{
    /// <summary>Current size of the screen in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The graphics device's name as its driver reports it.</summary>
    string DeviceName { get; }

    /// <summary>Shader capability level: 20 basic, 30 with per-pixel depth reads and derivatives, 40 for GL 3.3-class devices.</summary>
    int ShaderLevel { get; }

    /// <summary>Draws a whole frame; passes without target go to the screen.</summary>
    void RenderFrame(DrawList list);

    /// <summary>Draws passes that all have a render texture target, outside the frame (a camera rendered on demand).</summary>
    void RenderOffscreen(DrawList list);

    /// <summary>Reads a texture or render texture back from the device, rows top-down.</summary>
    Color32[] ReadPixels(Texture texture);

    /// <summary>The last drawn frame, rows top-down.</summary>
    Color32[] ReadScreen();

    /// <summary>A device-only texture holding the last drawn frame.</summary>
    Texture2D CaptureScreen();

    /// <summary>Whether <see cref="CaptureScreen"/> gives a real picture of the screen (false without a device).</summary>
    bool CanCaptureScreen => true;
}
