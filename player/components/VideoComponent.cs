using System.Collections;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// A movie of the book on a mesh of the page, played by the host's video player. The movie loads with each
/// showing of the page; the mesh stays hidden until the first picture is there. A movie that cannot be played
/// (no file, no decoder) keeps the mesh hidden, is logged by the player once, and counts as ended at once.
/// </summary>
public class VideoComponent : MeshComponent
{
    public const string EXTENSION = ".mov";

    public Action? onComplete;
    public string? path;
    public IMediaPlayer? videoPlayer;
    bool isPrepared;
    bool failed;
    Routine? waitToPlay;
    Material? ownMaterial;

    public bool isPlaying { get; set; }
    public bool isPaused { get; set; }
    public bool isReady { get; set; }
    /// <summary>The movie failed to load; later showings do not try again.</summary>
    public bool IsFailed => failed;
    public bool IsPrepared => isPrepared;

    public override void CreateMesh(Hashtable data)
    {
        base.CreateMesh(data);
        var shader = Shaders.Find(BuiltinShaders.Prefix + DEFAULT_SHADER);
        ownMaterial = shader != null ? new Material(shader) { Name = "video" } : null;
        materials = ownMaterial != null ? [ownMaterial] : null;

        var key = data["key"] as string;
        path = key != null ? MoviePath(key + EXTENSION) : null;
        if (path != null && (path.StartsWith('/') || (path.Length > 1 && path[1] == ':'))) path = "file://" + path;

        videoPlayer = Services.Host?.CreateMediaCtrl(SceneObject) as IMediaPlayer;
        if (videoPlayer != null)
        {
            videoPlayer.m_strFileName = null;
            videoPlayer.m_bAutoPlay = false;
            videoPlayer.m_TargetMaterial = [SceneObject];
        }
        internalVisible = false;
    }

    /// <summary>The book folder joined with the file name; none for a name that would leave the folder.</summary>
    string? MoviePath(string fileName)
    {
        if (Services.Assets is { } assets && assets.TryGetAssetPath(fileName, out var path)) return path;
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..") || fileName.Contains('\0')) return null;
        return OwnerPlayer?.path + "/" + fileName;
    }

    public override void CreateRenderer(Hashtable data)
    {
        base.CreateRenderer(data);
        if (meshRenderer != null) meshRenderer.Enabled = false;
    }

    /// <summary>Touches never hit the movie: the collider has no shape.</summary>
    public override void CreateColliderMesh() { }

    public override void Reset()
    {
        base.Reset();
        videoPlayer?.Stop();
        internalVisible = false;
        if (meshRenderer != null) meshRenderer.Enabled = false;
        isPlaying = isPaused = false;
        node?.UpdateVisibility();
        isPrepared = false;
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        isReady = false;
        if (isPrepared) return;
        isPrepared = true;
        if (failed || path == null)
        {
            if (path == null && !failed)
            {
                failed = true;
                Log.Warning(Describe() + ": no movie file named");
            }
            RunComplete();
            return;
        }
        if (videoPlayer == null)
        {
            RunComplete();
            return;
        }
        videoPlayer.OnVideoFirstFrameReady = () =>
        {
            internalVisible = true;
            node?.UpdateVisibility();
        };
        videoPlayer.OnReady = () =>
        {
            videoPlayer?.Pause();
            isReady = true;
        };
        videoPlayer.OnEnd = () =>
        {
            if (!isPlaying) return;
            videoPlayer?.Pause();
            isPlaying = false;
            RunComplete();
        };
        videoPlayer.OnFailed = _ =>
        {
            failed = true;
            CancelWait();
            internalVisible = false;
            if (meshRenderer != null) meshRenderer.Enabled = false;
            isPlaying = false;
            RunComplete();
        };
        videoPlayer.Load(path);
    }

    void RunComplete()
    {
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        CancelWait();
        videoPlayer?.UnLoad();
        isPlaying = isPaused = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();

        ownMaterial = null;
        materials = [];
    }

    public void Play()
    {
        if (failed) return;
        if (!isReady)
        {
            if (waitToPlay == null && SceneObject.ActiveInHierarchy) waitToPlay = StartRoutine(WaitToPlay());
            return;
        }
        if (videoPlayer == null) return;
        if (!isPlaying) videoPlayer.SeekTo(0);
        videoPlayer.Play();
        isPlaying = true;
        isPaused = false;
    }

    IEnumerator WaitToPlay()
    {
        while (!isReady) yield return null;
        waitToPlay = null;
        Play();
    }

    void CancelWait()
    {
        if (waitToPlay == null) return;
        StopRoutine(waitToPlay);
        waitToPlay = null;
    }

    public void Stop()
    {
        if (isPlaying)
        {
            videoPlayer?.Stop();
            isPlaying = isPaused = false;
        }
        CancelWait();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            videoPlayer?.Pause();
            isPaused = true;
        }
        CancelWait();
    }
}
