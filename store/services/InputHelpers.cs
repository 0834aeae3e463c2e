using Engine;
using Engine.Platform;
using Engine.UI;

namespace BookStore
{
    /// <summary>Scales the pointer system's drag threshold with the screen density, within limits.</summary>
    public sealed class DragCorrector : Behaviour
    {
        public float defaultDpi = 160;
        public int maxDragThreshold = 20;

        protected override void OnFirstFrame() =>
            PointerSystem.DragThreshold = Corrected(PointerSystem.DragThreshold, Display.Dpi, defaultDpi, maxDragThreshold);

        /// <summary>threshold × dpi / defaultDpi, truncated, never below the threshold nor above the maximum.</summary>
        public static int Corrected(int threshold, float dpi, float defaultDpi, int maxThreshold)
        {
            int scaled = (int)(threshold * dpi / defaultDpi);
            if (scaled < threshold) return threshold;
            return scaled > maxThreshold ? maxThreshold : scaled;
        }
    }
}

namespace BookStore.Misc
{
    /// <summary>Turns a click on its interface element into an event.</summary>
    public sealed class UIEventListener : Behaviour, IPointerClickHandler
    {
        public readonly Event onClick = new();

        public void OnPointerClick(PointerEvent e) => onClick.Invoke();
    }

    /// <summary>An event without arguments that handlers are wired to when a scene is built.</summary>
    public sealed class Event
    {
        event Action? handlers;
        public void AddListener(Action h) => handlers += h;
        public void RemoveListener(Action h) => handlers -= h;
        public void Invoke() => handlers?.Invoke();
    }
}
