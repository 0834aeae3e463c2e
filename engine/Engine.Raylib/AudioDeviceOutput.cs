using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's mixer through raylib's audio device: one stream whose callback asks the mixer for
/// each buffer. The callback runs on raylib's mixing thread and never throws. A watchdog on the main thread
/// falls back to the silent output when the device never asks for sound or asks faster than real time.
/// </summary>
public sealed unsafe class AudioDeviceOutput : IAudioOutput
{
    const int BufferFrames = 1024;
    /// <summary>A fresh device may stay silent for a while before its first callback.</summary>
    const double StartGraceSeconds = 5.0;
    const double StallSeconds = 2.0;

    static AudioDeviceOutput? current;

    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    AudioStream stream;
    bool open;
    long framesPlayed;
    long lastCallbackTicks = -1;
    double lastPump = -1;
    string? pendingError;

    AudioDeviceOutput() { }

    public string Name => "raylib audio device";
    public bool IsDevice => true;

    /// <summary>Frames the device has asked for so far.</summary>
    public long FramesPlayed => Interlocked.Read(ref framesPlayed);

    /// <summary>
    /// Opens the device and installs it as <see cref="AudioSystem.Output"/>; when no device opens the silent output
    /// stays in use. Returns the output, or null without a device.
    /// </summary>
    public static AudioDeviceOutput? TryInstall()
    {
        if (AudioSystem.Output is AudioDeviceOutput { open: true } running) return running;
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("No sound device; sound plays silently on the clock");
                return null;
            }
            var output = new AudioDeviceOutput();
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            output.stream = RL.LoadAudioStream(Mixer.OutputRate, 32, Mixer.OutputChannels);
            if (!RL.IsAudioStreamValid(output.stream))
            {
                Log.Warning("Sound device gave no stream; sound plays silently on the clock");
                RL.CloseAudioDevice();
                return null;
            }
            current = output;
            RL.SetAudioStreamCallback(output.stream, &Callback);
            RL.PlayAudioStream(output.stream);
            output.open = true;
            AudioSystem.UseOutput(output);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Sound library unavailable (" + e.Message + "); sound plays silently on the clock");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Callback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Mixer.OutputChannels);
        var self = current;
        try
        {
            if (self == null) { span.Clear(); return; }
            AudioSystem.Mixer.Render(span);
            Interlocked.Add(ref self.framesPlayed, frames);
            Interlocked.Exchange(ref self.lastCallbackTicks, self.watch.ElapsedTicks);
        }
        catch (Exception e)
        {
            span.Clear();
            if (self != null) self.pendingError ??= e.Message;
        }
    }

    public void Pump()
    {
        if (!open) return;
        if (pendingError != null)
        {
            Log.Error("Sound device callback failed: " + pendingError);
            pendingError = null;
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        bool resumed = lastPump >= 0 && elapsed - lastPump > 0.5; // the app itself stalled (suspend, debugger, long load)
        lastPump = elapsed;
        if (resumed)
        {
            if (FramesPlayed > 0) Interlocked.Exchange(ref lastCallbackTicks, watch.ElapsedTicks);
            return;
        }
        long played = FramesPlayed;
        long last = Interlocked.Read(ref lastCallbackTicks);
        string? reason = null;
        if (played == 0 && elapsed > StartGraceSeconds) reason = "the device never asked for sound";
        else if (played > 0 && last >= 0 && (watch.ElapsedTicks - last) / (double)System.Diagnostics.Stopwatch.Frequency > StallSeconds)
            reason = "the device stopped asking for sound";
        else if (played > (elapsed + 1.0) * Mixer.OutputRate * 1.5 + 4 * BufferFrames)
            reason = "the device plays faster than real time";
        if (reason == null) return;
        Log.Warning("Sound device dropped (" + reason + "); sound plays silently on the clock");
        AudioSystem.UseSilentOutput(); // disposes this output
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        try
        {
            RL.StopAudioStream(stream);
            if (ReferenceEquals(current, this)) current = null;
            RL.UnloadAudioStream(stream);
            RL.CloseAudioDevice();
        }
        catch (Exception e) { Log.Warning("Closing the sound device failed: " + e.Message); }
    }
}
