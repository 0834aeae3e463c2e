using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>
/// The store's pressable element: the engine's button (press and hover tints, focus) with the store's listener
/// calls; a click runs its listeners in the order they were added, and each copy has its own listeners.
/// </summary>
public sealed class StoreButton : Button
{
    public bool interactable { get => Interactable; set => Interactable = value; }

    /// <summary>The button's picture (its colour is the button's colour, tinted while pressed); may be absent.</summary>
    public Graphic? image
    {
        get => TargetGraphic;
        set
        {
            TargetGraphic = value;
            ResetBaseColor();
        }
    }

    public int ListenerCount => Clicked.ListenerCount;

    public void AddListener(Action listener) => Clicked.AddListener(listener);

    public void RemoveAllListeners() => Clicked.RemoveAllListeners();

    /// <summary>Runs the listeners as a click does; nothing when not interactable or inactive.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        Clicked.Invoke();
    }
}
