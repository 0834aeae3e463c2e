using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>The scene-model operations the system repeats everywhere.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Copies <paramref name="template"/>'s object under <paramref name="parent"/> with a clean local transform.</summary>
    public static T CreateInstance<T>(this Component parent, T template) where T : Component
    {
        var copy = SceneObject.Instantiate(template);
        return AddChildResetPRS(parent, copy);
    }

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> with a clean local transform.</summary>
    public static SceneObject CreateInstance(this Component parent, SceneObject template)
    {
        var copy = SceneObject.Instantiate(template);
        return AddChildResetPRS(parent, copy);
    }

    /// <summary>Puts the child under the parent (not keeping its world placement) and resets its local transform.</summary>
    public static T AddChildResetPRS<T>(this Component parent, T child) where T : Component
    {
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        ResetPRS(child.SceneObject);
        return child;
    }

    /// <summary>Puts the child under the parent and resets its local transform.</summary>
    public static SceneObject AddChildResetPRS(this Component parent, SceneObject child)
    {
        child.Transform.SetParent(parent.Transform, keepWorld: true);
        ResetPRS(child);
        return child;
    }

    /// <summary>Local position zero, rotation identity, scale one.</summary>
    public static T ResetPRS<T>(this T component) where T : Component
    {
        ResetPRS(component.SceneObject);
        return component;
    }

    public static SceneObject ResetPRS(this SceneObject obj)
    {
        var t = obj.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return obj;
    }

    /// <summary>
    /// A new child object named <paramref name="name"/> (or after <typeparamref name="T"/> when the name is empty)
    /// carrying a new <typeparamref name="T"/>.
    /// </summary>
    public static T CreateChild<T>(this SceneObject parent, string? name, bool active = true) where T : Component, new()
    {
        var obj = new SceneObject(string.IsNullOrEmpty(name) ? typeof(T).Name : name);
        obj.Transform.SetParent(parent.Transform, keepWorld: true);
        obj.SetActive(active);
        return obj.AddComponent<T>();
    }

    /// <summary>Centres an interface element on its anchors (anchored position zero); other objects are left alone.</summary>
    public static T CenterInParent<T>(this T component) where T : Component
    {
        if (component.Transform is Engine.UI.RectTransform rect) rect.AnchoredPosition = Vector2.Zero;
        return component;
    }

    /// <summary>
    /// Plays <paramref name="audioClip"/> on the first idle sound source of <paramref name="self"/>'s object, or on a
    /// new one when all are busy; null (and nothing attached) for a null clip.
    /// </summary>
    public static SoundSource? PlaySound(this Behaviour self, SoundClip? audioClip, float volume)
    {
        if (audioClip == null) return null;
        SoundSource? source = null;
        foreach (var candidate in self.GetComponents<SoundSource>())
            if (!candidate.IsPlaying) { source = candidate; break; }
        if (source == null)
        {
            source = self.SceneObject.AddComponent<SoundSource>();
            source.PlayOnActivate = false;
        }
        source.Clip = audioClip;
        source.Volume = volume;
        source.Play();
        return source;
    }

    /// <summary>Destroys the object of every child of <paramref name="transform"/> at the end of the frame, in child order.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        for (int i = 0; i < transform.ChildCount; i++)
            SceneObject.Destroy(transform.GetChild(i).SceneObject);
    }
}
