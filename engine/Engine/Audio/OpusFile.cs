using System.Buffers.Binary;
using Concentus;

namespace Engine.Audio;

/// <summary>
/// An Ogg Opus file opened for reading float samples at 48 kHz, with seeking by frame.
/// Damaged pages are skipped and a truncated file ends at its last whole page.
/// </summary>
public sealed class OpusFile : ISampleReader
{
    public const int SampleRate = 48000;
    const int MaxFrameSize = 5760;   // 120 ms
    const int SeekPreroll = 3840;    // 80 ms of decoder warm-up before a seek target

    static OpusFile() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    readonly Stream stream;
    readonly bool ownsStream;
    readonly OggPacketReader packets;
    readonly IOpusDecoder? decoder;          // managed, where libopus is missing
    readonly NativeOpusDecoder? native;
    readonly int preSkip;
    readonly float gain;
    readonly long endGranule;
    readonly long firstAudioOffset;
    // Audio pages that begin with a fresh packet: file offset and the granule reached before the page.
    readonly List<(long Offset, long StartGranule)> seekPoints = new();
    readonly float[] decoded;
    int decodedStart, decodedCount;
    long nextGranule;       // granule of the first sample the decoder will produce next
    long discardBefore;     // granule below which decoded samples are dropped
    long silence;           // frames of silence still owed for a lost page
    OggPackets? pending;    // packets of the current page not decoded yet, from pendingNext
    int pendingNext;
    bool disposed;
    readonly object gate = new();

    /// <summary>Whether this file decodes through the system's libopus.</summary>
    public bool UsesNativeDecoder => native != null;

    public int Channels { get; }
    /// <summary>Length in frames (samples per channel) after the encoder's pre-skip.</summary>
    public long Frames { get; }
    /// <summary>Current read position in frames.</summary>
    public long Position { get; private set; }
    public double Length => (double)Frames / SampleRate;

    OpusFile(Stream stream, bool ownsStream)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        var pages = new OggPageReader(stream);

        if (!pages.TryReadPage(0, out var first, out var firstBody) || (first.Flags & OggPage.FirstPage) == 0)
            throw new InvalidDataException("no Ogg stream");
        uint serial = first.Serial;
        if (firstBody.Length < 19 || !firstBody[..8].SequenceEqual("OpusHead"u8))
            throw new InvalidDataException("not an Opus stream");
        if ((firstBody[8] & 0xF0) != 0) throw new InvalidDataException($"unsupported Opus version {firstBody[8]}");
        Channels = firstBody[9];
        preSkip = BinaryPrimitives.ReadUInt16LittleEndian(firstBody[10..]);
        short gainQ8 = BinaryPrimitives.ReadInt16LittleEndian(firstBody[16..]);
        int family = firstBody[18];
        if (Channels < 1 || Channels > 2 || (family != 0 && family != 1))
            throw new InvalidDataException($"unsupported channel layout ({Channels} channels, family {family})");
        gain = MathF.Pow(10f, gainQ8 / (20f * 256f));

        // Index the stream: where audio starts, seek points and the last granule.
        packets = new OggPacketReader(pages, serial, first.Offset);
        packets.NextPage(out _);
        OggPackets? list;
        do list = packets.NextPage(out _); while (list is { Count: 0 });
        if (list == null) throw new InvalidDataException("Opus headers incomplete");
        long lastGranule = 0, tail = 0;
        long audioOffset = -1;
        while ((list = packets.NextPage(out var granule)) != null)
        {
            var page = packets.LastPage;
            if (audioOffset < 0) audioOffset = page.Offset;
            if (!page.IsContinued) seekPoints.Add((page.Offset, lastGranule));
            if (page.Truncated)
            {
                for (int i = 0; i < list.Count; i++) tail += PacketFrames(list[i]);
                break;
            }
            if (granule > lastGranule) lastGranule = granule;
            if ((page.Flags & OggPage.LastPage) != 0) break;
        }
        firstAudioOffset = audioOffset < 0 ? stream.Length : audioOffset;
        endGranule = lastGranule + tail;
        Frames = Math.Max(0, endGranule - preSkip);
        packets.Restart(firstAudioOffset);

        if (NativeOpusDecoder.Available) native = new NativeOpusDecoder(SampleRate, Channels);
        else decoder = OpusCodecFactory.CreateDecoder(SampleRate, Channels);
        decoded = new float[MaxFrameSize * Channels];
        discardBefore = preSkip;
    }

    /// <summary>Opens a file; throws <see cref="InvalidDataException"/> or an I/O error when it cannot be read as Ogg Opus.</summary>
    public static OpusFile Open(string path)
    {
        var stream = File.OpenRead(path);
        try { return new OpusFile(stream, true); }
        catch { stream.Dispose(); throw; }
    }

    public static OpusFile Open(Stream stream, bool leaveOpen = false) => new(stream, !leaveOpen);

    public static bool Matches(ReadOnlySpan<byte> data) =>
        data.Length >= 36 && data[..4].SequenceEqual("OggS"u8) && data.Slice(28, 8).SequenceEqual("OpusHead"u8);

    /// <summary>Reads interleaved samples; returns the number of floats written (a whole number of frames). 0 at the end.</summary>
    public int Read(Span<float> buffer)
    {
        lock (gate) return ReadLocked(buffer);
    }

    int ReadLocked(Span<float> buffer)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int written = 0;
        int wantFrames = buffer.Length / Channels;
        while (written / Channels < wantFrames)
        {
            if (decodedCount == 0 && !DecodeNext()) break;
            int frames = Math.Min(decodedCount, wantFrames - written / Channels);
            decoded.AsSpan(decodedStart * Channels, frames * Channels).CopyTo(buffer[written..]);
            written += frames * Channels;
            decodedStart += frames;
            decodedCount -= frames;
            Position += frames;
        }
        return written;
    }

    /// <summary>Moves the read position to <paramref name="frame"/> (clamped to the file).</summary>
    public void Seek(long frame)
    {
        lock (gate) SeekLocked(frame);
    }

    void SeekLocked(long frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        frame = Math.Clamp(frame, 0, Frames);
        long target = frame + preSkip;
        long offset = firstAudioOffset, start = 0;
        foreach (var point in seekPoints)
        {
            if (point.StartGranule > Math.Max(0, target - SeekPreroll)) break;
            offset = point.Offset;
            start = point.StartGranule;
        }
        packets.Restart(offset);
        pending = null;
        silence = 0;
        if (native != null) native.Reset();
        else decoder!.ResetState();
        nextGranule = start;
        discardBefore = target;
        decodedStart = decodedCount = 0;
        Position = frame;
    }

    bool DecodeNext()
    {
        while (true)
        {
            if (nextGranule >= endGranule) return false;
            int n;
            if (silence > 0)
            {
                // Frames of a lost page: silence keeps the rest in time.
                n = (int)Math.Min(silence, MaxFrameSize);
                silence -= n;
                Array.Clear(decoded, 0, n * Channels);
            }
            else
            {
                if (pending == null || pendingNext >= pending.Count)
                {
                    var list = packets.NextPage(out long granule);
                    if (list == null) { pending = null; return false; }
                    if (list.Count == 0) continue;
                    if (granule >= 0)
                    {
                        long pageFrames = 0;
                        for (int i = 0; i < list.Count; i++) pageFrames += PacketFrames(list[i]);
                        long pageStart = granule - pageFrames;
                        if (pageStart > nextGranule) silence = pageStart - nextGranule;
                    }
                    pending = list;
                    pendingNext = 0;
                    continue;
                }
                var next = pending[pendingNext++];
                if (next.Length == 0) continue;
                n = DecodePacket(next);
                if (n < 0) { n = PacketFrames(next); Array.Clear(decoded, 0, Math.Min(n, MaxFrameSize) * Channels); } // damaged packet: silence
                n = Math.Min(n, MaxFrameSize);
                if (n <= 0) continue;
            }
            long begin = nextGranule, end = nextGranule + n;
            nextGranule = end;
            long keepFrom = Math.Max(begin, discardBefore);
            long keepTo = Math.Min(end, endGranule);
            if (keepTo <= keepFrom) continue;
            decodedStart = (int)(keepFrom - begin);
            decodedCount = (int)(keepTo - keepFrom);
            if (gain != 1f)
            {
                var span = decoded.AsSpan(decodedStart * Channels, decodedCount * Channels);
                for (int i = 0; i < span.Length; i++) span[i] *= gain;
            }
            return true;
        }
    }

    /// <summary>Frames decoded into <see cref="decoded"/>, or -1 for a damaged packet.</summary>
    int DecodePacket(ReadOnlySpan<byte> packet)
    {
        if (native != null) return native.Decode(packet, decoded, MaxFrameSize) is var n && n >= 0 ? n : -1;
        try { return decoder!.Decode(packet, decoded, MaxFrameSize, false); }
        catch (Exception) { return -1; }
    }

    /// <summary>Frames (at 48 kHz) that an Opus packet holds, from its table-of-contents byte.</summary>
    internal static int PacketFrames(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return 0;
        int toc = packet[0], config = toc >> 3;
        ReadOnlySpan<int> silk = [480, 960, 1920, 2880], celt = [120, 240, 480, 960];
        int size = config < 12 ? silk[config & 3]
            : config < 16 ? ((config & 1) == 0 ? 480 : 960)
            : celt[config & 3];
        int count = (toc & 3) switch { 0 => 1, 1 or 2 => 2, _ => packet.Length > 1 ? packet[1] & 0x3F : 0 };
        return Math.Min(size * count, MaxFrameSize);
    }

    /// <summary>
    /// A clip over this file. A streamed clip decodes while it plays and closes the file when the clip is disposed;
    /// otherwise the whole file is decoded now and the file is closed.
    /// </summary>
    public SoundClip ToClip(string name, bool streamed)
    {
        int frames = (int)Math.Min(Frames, int.MaxValue);
        if (!streamed)
        {
            var data = new float[(long)frames * Channels];
            Seek(0);
            int got = Read(data);
            Dispose();
            if (got < data.Length) Array.Resize(ref data, got);
            return SoundClip.FromSamples(name, data, Channels, SampleRate);
        }
        var clip = SoundClip.FromCallbacks(name, frames, Channels, SampleRate, true,
            buffer =>
            {
                lock (gate)
                {
                    if (disposed) { buffer.Clear(); return; }
                    int got = ReadLocked(buffer);
                    buffer[got..].Clear();
                }
            },
            frame => { lock (gate) if (!disposed) SeekLocked(frame); });
        clip.Disposed += Dispose;
        return clip;
    }

    /// <summary>Closes the file; safe while another thread reads (the mixer of a streamed clip).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (ownsStream) stream.Dispose();
            native?.Dispose();
        }
    }
}
