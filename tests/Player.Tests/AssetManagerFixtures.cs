using System.Collections;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>One scripted reply: bytes or an error after some frames, or no reply at all.</summary>
public sealed record Reply(byte[]? Bytes, string? Error = null, int Frames = 1, bool Hang = false);

/// <summary>A request whose reply is scripted; it completes after its reply's frames have been stepped.</summary>
public sealed class ScriptedRequest : IAssetRequest
{
    readonly Reply reply;
    readonly int doneFrame;

    public ScriptedRequest(string url, Reply reply)
    {
        Url = url;
        this.reply = reply;
        doneFrame = Time.FrameCount + reply.Frames;
    }

    public string Url { get; }
    public bool Disposed { get; private set; }
    public bool IsDone => !reply.Hang && !Disposed && Time.FrameCount >= doneFrame;
    public string? Error => IsDone ? reply.Error : null;
    public float Progress => IsDone ? 1f : 0f;
    public long BytesDownloaded => IsDone ? reply.Bytes?.Length ?? 0 : 0;
    public byte[] Bytes => IsDone && reply.Error == null ? reply.Bytes ?? Array.Empty<byte>() : Array.Empty<byte>();
    public bool InFlight => !Disposed && !IsDone;
    public void Dispose() => Disposed = true;
}

/// <summary>
/// A request layer with scripted replies per address. Each address takes its replies in turn, the last one
/// repeating; an address without a script fails as a missing file.
/// </summary>
public sealed class ScriptedRequests : IAssetRequestSource
{
    readonly Dictionary<string, List<Reply>> scripts = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> served = new(StringComparer.Ordinal);
    public readonly List<ScriptedRequest> All = new();
    public int MaxInFlight { get; private set; }

    public ScriptedRequests Script(string url, params Reply[] replies)
    {
        scripts[url] = replies.ToList();
        served.Remove(url);
        return this;
    }

    public ScriptedRequests Serve(string url, byte[] bytes, int frames = 1) => Script(url, new Reply(bytes, null, frames));

    public IAssetRequest Get(string url)
    {
        Reply reply;
        if (scripts.TryGetValue(url, out var list))
        {
            int n = served.GetValueOrDefault(url);
            served[url] = n + 1;
            reply = list[Math.Min(n, list.Count - 1)];
        }
        else reply = new Reply(null, "Cannot read file: " + url);
        var request = new ScriptedRequest(url, reply);
        All.Add(request);
        MaxInFlight = Math.Max(MaxInFlight, InFlight);
        return request;
    }

    public int InFlight => All.Count(r => r.InFlight);

    public int Count(string url) => All.Count(r => r.Url == url);

    public IEnumerable<string> Urls => All.Select(r => r.Url);
}

/// <summary>Small media made in the test.</summary>
public static class Media
{
    public static byte[] Png(int width = 2, int height = 2, byte shade = 200)
    {
        var pixels = Enumerable.Repeat(new Color32(shade, shade, shade, 255), width * height).ToArray();
        return ImageCodec.EncodePng(width, height, pixels);
    }

    /// <summary>16-bit mono WAV of silence.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        return ms.ToArray();
    }
}

/// <summary>A player object with an asset manager over scripted requests, and bare scenes to register in.</summary>
public abstract class AssetTest : PlayerTest
{
    public const string FOLDER = "/books/b1";
    public const string URL = "file://" + FOLDER + "/";
    protected readonly ScriptedRequests Requests = new();
    protected readonly AssetsManager Assets;

    protected AssetTest()
    {
        Assets = Player.SceneObject.AddComponent<AssetsManager>();
        Assets.player = Player;
        Assets.requests = Requests;
        Player.assetsManager = Assets;
    }

    /// <summary>A project table listing <paramref name="files"/> and the groups given as "group:file,file".</summary>
    protected static OrderedHashtable ProjectTable(string[] files, params string[] groups)
    {
        var table = Tree.T(("converter_version", 6), ("uuid", "assets-book"), ("files", Tree.L(files.Cast<object?>().ToArray())));
        if (groups.Length > 0)
        {
            var g = new OrderedHashtable();
            foreach (var group in groups)
            {
                var parts = group.Split(':');
                g[parts[0]] = Tree.L(parts[1].Split(',').Cast<object?>().ToArray());
            }
            table["groups"] = g;
        }
        return table;
    }

    /// <summary>Opens a book whose project file is served plainly (and whose compressed form is missing).</summary>
    protected Hashtable Open(Hashtable project)
    {
        Requests.Serve(URL + "out.data", BOR.Encode(project));
        Hashtable? opened = null;
        Assets.Initialize(FOLDER, t => opened = t, () => throw new InvalidOperationException("project did not open"));
        for (int i = 0; i < 10 && opened == null; i++) Host.Step();
        return opened ?? throw new InvalidOperationException("project did not open in time");
    }

    protected Scene MakeScene(int id)
    {
        var scene = new SceneObject("Scene " + id).AddComponent<Scene>();
        scene.id = id;
        scene.player = Player;
        return scene;
    }

    protected Project MakeProject(int id)
    {
        var project = new SceneObject("Project").AddComponent<Project>();
        project.id = id;
        project.player = Player;
        project.transform = project.Transform;
        Player.project = project;
        return project;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    protected int StepUntil(Func<bool> done, int limit = 200, float dt = 1 / 60f)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Host.Step(dt);
        }
        throw new Xunit.Sdk.XunitException($"not done after {limit} frames");
    }

    protected int Refs(string key) => Assets.resources.TryGetValue(key, out var r) ? r.referenceCount : -1;
}
