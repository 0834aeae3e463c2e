using System.Collections;
using Engine;

namespace BookPlayer.Components;

/// <summary>Base of the node components: a behaviour on the scene object of the book object that holds it.</summary>
public abstract class BaseComponent : Behaviour
{
    /// <summary>The node that holds the component; none when the holder is a scene, the project or the player.</summary>
    public Node? node;

    /// <summary>The book object that holds the component (the node, a scene, the project or the player).</summary>
    public BaseBehaviour? holder;

    /// <summary>The services of the player that built the holder; <see cref="PlayerServices.Detached"/> without one.</summary>
    public PlayerServices Services => OwnerPlayer?.Services ?? PlayerServices.Detached;

    /// <summary>The player that built the holder, for its reading state (locale, reading mode, draw order).</summary>
    protected Player? OwnerPlayer => ((BaseBehaviour?)node ?? holder)?.player;

    /// <summary>Sets the component up from its table (none when the stored value is not a table).</summary>
    public virtual void Initialize(Hashtable? data) { }

    /// <summary>Called once after every component of the same holder was created and initialised.</summary>
    public virtual void PostInitialize() { }

    /// <summary>Restores the authored state; called each time the holder's scene is prepared for playing.</summary>
    public virtual void Reset() { }

    /// <summary>
    /// A new inactive sub-object of this component's object (named after <typeparamref name="T"/> when
    /// <paramref name="name"/> is empty) carrying a new <typeparamref name="T"/>. The caller sets its node
    /// and initialises it.
    /// </summary>
    public T CreateChild<T>(string? name) where T : BaseComponent, new() => SceneObject.CreateChild<T>(name, active: false);
}
