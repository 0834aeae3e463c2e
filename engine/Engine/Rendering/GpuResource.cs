using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Base of everything a render backend keeps device objects for (meshes, textures).</summary>
public abstract class GpuResource
{
    static readonly ConcurrentQueue<object> releases = new();

    /// <summary>The backend's device object; null until first used by a backend.</summary>
    internal object? BackendHandle;

    public string Name { get; set; } = "";
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the device object. Safe from any thread: the release happens on the main thread
    /// at the next frame. A destroyed resource is not drawn any more.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
        var h = Interlocked.Exchange(ref BackendHandle, null);
        if (h != null) releases.Enqueue(h);
    }

    protected virtual void OnDestroy() { }

    /// <summary>Backend side: takes the next device object whose owner was destroyed.</summary>
    public static bool TryTakeRelease(out object handle)
    {
        if (releases.TryDequeue(out var h)) { handle = h; return true; }
        handle = null!;
        return false;
    }

    public static object? GetHandle(GpuResource r) => r.BackendHandle;
    public static void SetHandle(GpuResource r, object? handle) => r.BackendHandle = handle;
}
