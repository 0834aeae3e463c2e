/*
 * Mixes one clip into an output block by stepping a fractional read position through its frames
 * and interpolating between neighbours. The main thread changes state under mixer.Sync and Render
 * runs under the same lock, so private helpers that touch state rely on their caller holding it.
 * Samples in memory are indexed directly; streamed ones go through ReadStreamed, which has
 * FillStream decode a chunk when a frame lies outside the window. When a clip runs out, End sets a
 * flag, and DeliverFinished raises the event later.
 */
namespace Engine.Audio;

/// <summary>
/// One clip playing (or ready to play) through a mixer group: volume, pitch, mute, loop and position.
/// Created by <see cref="Mixer.CreatePlayback"/>; owned by the main thread, rendered by the output.
/// Play starts from the current position when stopped and from the start when already playing or paused.
/// </summary>
public sealed class Playback : IDisposable
{
    const int StreamChunkFrames = 4096;

    readonly Mixer mixer;
    SoundClip? clip;
    MixerGroup? group;
    float volume = 1f, pitch = 1f;
    bool mute, loop, playing, paused, disposed;
    /// <summary>
    /// Fractional because pitch and rate conversion advance it by uneven steps: the whole part
    /// picks the frame, the rest weights the blend with the next one.
    /// </summary>
    double position;               // in clip frames
    /// <summary>
    /// Volatile because End sets it on the render thread while DeliverFinished tests it without
    /// taking the lock.
    /// </summary>
    volatile bool finishedPending;

    // Streamed clips: a window of decoded frames [bufferStart, bufferStart + bufferFrames).
    float[] streamBuffer = Array.Empty<float>();
    ISampleReader? reader;          // this playback's own decoder of a clip with readers
    /// <summary>
    /// streamReadPos is the frame the decoder will deliver next; -1 means unknown and makes
    /// FillStream seek.
    /// </summary>
    long bufferStart, bufferFrames, streamReadPos = -1;

    /// <summary>Raised on the main thread (by <see cref="AudioSystem.Pump"/>) when the clip played to its end.</summary>
    public event Action<Playback>? Finished;

    /// <summary>Dispose at the end of the clip (one-shot sounds).</summary>
    public bool DisposeWhenFinished { get; set; }

    internal Playback(Mixer mixer) => this.mixer = mixer;

    public Mixer Mixer => mixer;

    public SoundClip? Clip
    {
        get { lock (mixer.Sync) return clip; }
        set
        {
            lock (mixer.Sync)
            {
                // Assigning the current clip again changes nothing, so a sound in progress carries
                // on.
                if (ReferenceEquals(clip, value)) return;
                CloseReader();
                clip = value;
                playing = paused = false;
                position = 0;
                ResetStream();
            }
        }
    }

    /// <summary>Group the sound goes through; null for the master.</summary>
    public MixerGroup? Group
    {
        get { lock (mixer.Sync) return group; }
        set
        {
            if (value != null && value.Mixer != mixer) throw new ArgumentException("group belongs to another mixer");
            lock (mixer.Sync) group = value;
        }
    }

    /// <summary>Linear volume 0..1.</summary>
    public float Volume
    {
        get { lock (mixer.Sync) return volume; }
        // Non-finite values become silence; Math.Clamp would let NaN through into the mix.
        set { lock (mixer.Sync) volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    /// <summary>Playback speed factor (also shifts the pitch); clamped to 0..4.</summary>
    public float Pitch
    {
        get { lock (mixer.Sync) return pitch; }
        // Non-finite values give normal speed. At 0 the step is zero, so the sound holds its
        // position and does not reach the end.
        set { lock (mixer.Sync) pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; }
    }

    public bool Mute
    {
        get { lock (mixer.Sync) return mute; }
        set { lock (mixer.Sync) mute = value; }
    }

    public bool Loop
    {
        get { lock (mixer.Sync) return loop; }
        set { lock (mixer.Sync) loop = value; }
    }

    /// <summary>True from Play until Stop or the end of a clip that does not loop; stays true while paused.</summary>
    public bool IsPlaying { get { lock (mixer.Sync) return playing; } }

    public bool IsPaused { get { lock (mixer.Sync) return paused; } }

    /// <summary>Position in seconds of the clip.</summary>
    public double Time
    {
        get { lock (mixer.Sync) return clip == null ? 0 : position / clip.Frequency; }
        set
        {
            lock (mixer.Sync)
            {
                if (clip == null || !double.IsFinite(value)) return;
                SeekFrames(value * clip.Frequency);
            }
        }
    }

    /// <summary>Position in clip frames.</summary>
    public long TimeFrames
    {
        get { lock (mixer.Sync) return (long)position; }
        set { lock (mixer.Sync) { if (clip != null) SeekFrames(value); } }
    }

    public void Play()
    {
        lock (mixer.Sync)
        {
            ThrowIfDisposed();
            if (playing) SeekFrames(0);
            if (clip is { HasReaders: true, IsDisposed: false } && reader == null)
            {
                // The reader survives Stop and is reused by the next Play; changing the clip or
                // disposing closes it.
                try { reader = clip.OpenReader(); }
                catch (Exception e)
                {
                    mixer.errors.Enqueue(($"Sound {clip.Name} cannot be read: {e.Message}", null));
                    return;
                }
                // A new reader need not stand at the current position, so the first fill is made
                // to seek.
                ResetStream();
            }
            playing = true;
            paused = false;
            // Drops an end not yet delivered, so the restarted sound is not reported as finished.
            finishedPending = false;
            // Takes over the single decoder of a callback clip; a playback that held it fails in
            // its next Render.
            if (clip is { IsStreamed: true }) clip.StreamOwner = this;
        }
    }

    public void Pause()
    {
        lock (mixer.Sync) if (playing) paused = true;
    }

    public void Resume()
    {
        lock (mixer.Sync) paused = false;
    }

    public void Stop()
    {
        lock (mixer.Sync)
        {
            // finishedPending is not set here, so stopping by hand raises no Finished.
            playing = paused = false;
            position = 0;
            ResetStream();
        }
    }

    public bool IsDisposed { get { lock (mixer.Sync) return disposed; } }

    public void Dispose()
    {
        lock (mixer.Sync)
        {
            if (disposed) return;
            disposed = true;
            playing = paused = false;
            CloseReader();
            clip = null;
        }
        mixer.Remove(this);
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    void SeekFrames(double frame)
    {
        // The clip's length itself is allowed: the next Render then ends the sound or wraps it.
        position = Math.Clamp(frame, 0, clip == null ? 0 : clip.Frames);
        ResetStream();
    }

    void CloseReader()
    {
        try { reader?.Dispose(); }
        catch (Exception e) { mixer.errors.Enqueue(("Closing a sound reader failed: " + e.Message, null)); }
        reader = null;
    }

    void ResetStream()
    {
        bufferStart = 0;
        bufferFrames = 0;
        streamReadPos = -1;
    }

    /// <summary>
    /// Stops like End but without setting finishedPending, so neither Finished nor
    /// DisposeWhenFinished follows.
    /// </summary>
    internal void Fail()
    {
        playing = paused = false;
        position = 0;
        ResetStream();
    }

    /// <summary>Main thread: raises <see cref="Finished"/> when the render thread saw the end.</summary>
    internal void DeliverFinished()
    {
        if (!finishedPending) return;
        // Cleared before the handlers run, so an end reached meanwhile is kept for the next call.
        finishedPending = false;
        Finished?.Invoke(this);
        if (DisposeWhenFinished) Dispose();
    }

    // ---- render thread (mixer lock held) ----

    internal void Render(Span<float> output, float[] groupGains)
    {
        if (!playing || paused || disposed) return;
        var c = clip;
        // A missing, disposed or empty clip counts as played to its end.
        if (c == null || c.IsDisposed || c.Frames == 0) { End(); return; }
        if (c.IsStreamed && !c.HasReaders && !ReferenceEquals(c.StreamOwner, this)) { Fail(); return; }
        if (c.HasReaders && reader == null) { Fail(); return; }

        int frames = output.Length / Mixer.OutputChannels;
        // Clip frames per output frame: with equal rates and pitch 2 it is 2, skipping every other
        // frame.
        double step = (double)c.Frequency * pitch / Mixer.OutputRate;
        float level = mute ? 0f : volume;
        int channels = c.Channels;
        long length = c.Frames;
        var data = c.SampleArray;

        for (int i = 0; i < frames; i++)
        {
            if (position >= length)
            {
                if (!loop) { End(); return; }
                // Keeps the overshoot so the loop stays in time: length 1000 and position 2300.5
                // give 300.5.
                position -= length * Math.Floor(position / length);
                if (c.IsStreamed) ResetStream();
            }
            long n = (long)position;
            float frac = (float)(position - n);
            // At the last frame a loop in memory blends into frame 0. A streamed one repeats the
            // last frame, as reading frame 0 would move the window and force a seek.
            long next = n + 1 < length ? n + 1 : loop && data != null ? 0 : n;
            float l0, r0, l1, r1;
            if (data != null)
            {
                Read(data, n, channels, out l0, out r0);
                Read(data, next, channels, out l1, out r1);
            }
            else
            {
                ReadStreamed(c, n, out l0, out r0);
                ReadStreamed(c, next, out l1, out r1);
            }
            float g = level * groupGains[i];
            // Adds to what other sounds left in the block. At position 2.25, samples 0.4 and 0.8
            // blend to 0.5.
            output[2 * i] += (l0 + (l1 - l0) * frac) * g;
            output[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
            position += step;
        }
        // Wraps now so that the position read between blocks lies inside the clip; without
        // looping, the next Render finds the end.
        if (loop && position >= length)
        {
            position -= length * Math.Floor(position / length);
            if (c.IsStreamed) ResetStream();
        }
    }

    void End()
    {
        playing = paused = false;
        position = 0;
        ResetStream();
        finishedPending = true;
    }

    static void Read(float[] data, long frame, int channels, out float left, out float right)
    {
        long i = frame * channels;
        left = data[i];
        // Mono goes to both sides; channels beyond the second are not heard.
        right = channels > 1 ? data[i + 1] : left;
    }

    void ReadStreamed(SoundClip c, long frame, out float left, out float right)
    {
        if (frame < bufferStart || frame >= bufferStart + bufferFrames) FillStream(c, frame);
        long local = (frame - bufferStart) * c.Channels;
        if (local < 0 || local >= streamBuffer.Length) { left = right = 0f; return; }
        left = streamBuffer[local];
        right = c.Channels > 1 ? streamBuffer[local + 1] : left;
    }

    void FillStream(SoundClip c, long frame)
    {
        int ch = c.Channels;
        // One frame more than a chunk, for the frame carried over from the previous window.
        int need = (StreamChunkFrames + 1) * ch;
        if (streamBuffer.Length < need) streamBuffer = new float[need];
        int count = (int)Math.Min(StreamChunkFrames, c.Frames - frame);
        if (count <= 0) { bufferFrames = 0; return; }
        // True when the wanted frame directly follows the window and the decoder already stands
        // there, so no seek is needed.
        bool sequential = bufferFrames > 0 && frame == bufferStart + bufferFrames && streamReadPos == frame;
        int slot = 0;
        if (sequential)
        {
            // Keep the last frame so that interpolation can look one frame back.
            streamBuffer.AsSpan((int)(bufferFrames - 1) * ch, ch).CopyTo(streamBuffer);
            // After window 0..4095, asking for 4096 gives a window starting at 4095, which a slow
            // pitch may still need.
            slot = 1;
        }
        else if (streamReadPos != frame)
        {
            if (reader != null) reader.Seek(frame);
            else c.Seek((int)frame);
        }
        var span = streamBuffer.AsSpan(slot * ch, count * ch);
        // Cleared first so that a decoder that stops early leaves silence, not old samples.
        span.Clear();
        if (reader != null)
        {
            int got = 0;
            // A reader may return less than asked, so reading goes on until the chunk is full or
            // it reports the end.
            while (got < span.Length)
            {
                int n = reader.Read(span[got..]);
                if (n <= 0) break;
                got += n;
            }
        }
        else c.Fill(span);
        bufferStart = frame - slot;
        bufferFrames = count + slot;
        // Counts the whole chunk even after a short read, so the following chunk continues without
        // a seek.
        streamReadPos = frame + count;
    }
}
