using Engine.Audio;
using Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Connects the engine's device services to raylib: the sound device, the clipboard and the screen facts.
/// Call <see cref="Install"/> once before <see cref="RaylibHost.Run"/>.
/// </summary>
public static class DeviceBackend
{
    static bool installed;

    /// <summary>Set false to keep the silent output even when a sound device exists.</summary>
    public static bool UseSoundDevice { get; set; } = true;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RaylibHost.WindowOpened += OnWindowOpened;
        RaylibHost.WindowClosing += OnWindowClosing;
    }

    static void OnWindowOpened()
    {
        Device.ClipboardReader = () => RL.GetClipboardText_() ?? "";
        Device.ClipboardWriter = text => RL.SetClipboardText(text);
        EngineRuntime.PreFrame += UpdateDisplay;
        UpdateDisplay();
        if (UseSoundDevice) AudioDeviceOutput.TryInstall();
    }

    static void OnWindowClosing()
    {
        EngineRuntime.PreFrame -= UpdateDisplay;
        Device.ClipboardReader = null;
        Device.ClipboardWriter = null;
        if (AudioSystem.Output is AudioDeviceOutput) AudioSystem.UseSilentOutput();
    }

    static void UpdateDisplay()
    {
        var scale = RL.GetWindowScaleDPI();
        float factor = scale.X > 0 ? scale.X : 1f;
        Display.Update(RL.GetScreenWidth(), RL.GetScreenHeight(), Display.DefaultDpi * factor);
    }
}
