using BookStore.UI;
using Engine;
using Engine.UI;

namespace BookStore
{
    /// <summary>A window that follows the menu's brand filter.</summary>
    public interface IBrandWindow
    {
        BrandType CurrentBrand { set; }
        bool CanShowBrand(BrandType brand);
    }

    /// <summary>A window with the favourites filter and the title search.</summary>
    public interface IFilterable
    {
        void SetFilter(bool on);
        void Search();
    }

    /// <summary>A fixed-size stack of recycled objects with a factory.</summary>
    public sealed class Pool<T> where T : class
    {
        readonly T?[] items;
        int count;
        readonly Func<T> callback;

        public Pool(int poolSize, Func<T> factory)
        {
            items = new T?[Math.Max(0, poolSize)];
            callback = factory;
        }

        public int Count => count;

        public T Get()
        {
            if (count >= 1)
            {
                var item = items[--count]!;
                items[count] = null;
                return item;
            }
            return callback();
        }

        public bool Put(T item)
        {
            if (count >= items.Length) return false;
            items[count++] = item;
            return true;
        }
    }

    /// <summary>An overlay of the menu shown for given windows and brands.</summary>
    public class MenuPanel : Behaviour
    {
        public WindowType applyToWindows = WindowType.All;
        public BrandType applyToBrands = BrandType.All;

        public virtual void SetActive(bool active) => SceneObject.SetActive(active);

        public virtual void Reset(BaseWindow? window) { }
    }
}

namespace BookStore.UI
{
    /// <summary>A full-screen store window that the menu shows one at a time; it carries the brand it shows.</summary>
    public abstract class BaseWindow : Behaviour
    {
        public WindowType windowType;
        public readonly BrandTypeFloatEvent OnBrandTypeChange = new();
        protected BrandType currentBrand;
        RectTransform? rect;

        public RectTransform? Rect => rect ??= Transform as RectTransform;

        public BookStore? bookStore => BookStore.instance;

        public virtual BrandType CurrentBrand
        {
            get => currentBrand;
            set
            {
                if (currentBrand == value) return;
                currentBrand = value;
                ResetBackground();
            }
        }

        public abstract void ResetColors();

        public virtual void SetActive(bool active) => SceneObject.SetActive(active);

        protected override void OnActivate() => ResetBackground();

        protected override void OnDeactivate() => currentBrand = BrandType.None;

        public virtual void ResetBackground() => OnBrandTypeChange.Invoke(CurrentBrand, BrandType.None, 0f);

        /// <summary>Shows or hides an object; a hidden one goes back to its place in the layout.</summary>
        public static void EnableObject(SceneObject obj, bool enable)
        {
            obj.SetActive(enable);
            if (enable) return;
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }
}
