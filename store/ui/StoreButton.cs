using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>A pressable interface element: a click runs its listeners in the order they were added.</summary>
public sealed class StoreButton : Behaviour, IPointerClickHandler
{
    List<Action> listeners = new();

    public bool interactable = true;

    /// <summary>The button's picture (its colour is the button's colour); may be absent.</summary>
    public Graphic? image;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button == 0) Click();
    }

    /// <summary>Runs the listeners as a click does; nothing when not interactable or inactive.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception("Button " + Name + " listener failed", ex); }
        }
    }
}
