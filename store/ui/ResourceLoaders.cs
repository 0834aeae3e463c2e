/*
 * Downloads pictures into raw images and switches pictures when the interface language changes. A
 * loader holds slots; loading one hides its raw image, waits until the store's data is loaded,
 * resolves a catalog entry, and asks the assets manager for a texture that the slot then owns and
 * destroys on unload. The localized loader adds slots that pick their path by language before
 * taking the same route, and reloads them on a language change. A separate component swaps
 * textures it already holds, with no download. Slots share no state, and each reply is checked
 * against its slot's current request before it is used.
 */
using BookStore.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using CatalogImage = BookStore.Structure.Image;

namespace BookStore
{
    /// <summary>Fills raw images with pictures of the content service, fetched through the versioned cache.</summary>
    public class ResourceLoader : Behaviour
    {
        /// <summary>
        /// Put before a slot's path to form the catalog key, and also the file name when the
        /// catalog has no entry.
        /// </summary>
        public string prefix = "";
        public LoadImage[] images = Array.Empty<LoadImage>();
        public bool onEnableLoad;
        public bool onDisableUnload;

        /// <summary>One picture slot: where it goes and which picture it is.</summary>
        public class LoadImage
        {
            public RawImage? rawImage;
            public string path = "";
            public int version = 1;
            /// <summary>
            /// The downloaded texture, owned by this slot: Unload or a newer picture destroys it.
            /// It stays null while the placeholder is shown, so the next Load fetches again.
            /// </summary>
            public Texture2D? wwwTexture;
            public bool destroyed;
            public bool isInit;
            /// <summary>
            /// The raw image's own colour, restored once a picture arrives; color is the same with
            /// zero alpha, used to hide the raw image during the fetch. Both are set by TakeColors.
            /// </summary>
            public Color defaultColor = Color.White;
            public Color color = Color.White;
            public CatalogImage? image;
            // each fetch gets a number; a reply of an older fetch is dropped, so the last request's picture wins
            int request;

            /// <summary>A fresh slot for a copied loader: the same picture, the raw image found by <paramref name="find"/>.</summary>
            public virtual LoadImage CopyFor(Func<RawImage?, RawImage?> find)
            {
                // MemberwiseClone keeps the runtime type, which the localized override relies on
                // for its cast. The fields reset below must not be shared: with the template's
                // texture still in it, unloading the copy would destroy the template's picture,
                // and isInit is cleared so the copy reads the colour of its own raw image.
                var copy = (LoadImage)MemberwiseClone();
                copy.rawImage = find(rawImage);
                copy.wwwTexture = null;
                copy.destroyed = false;
                copy.isInit = false;
                copy.request = 0;
                return copy;
            }

            /// <summary>
            /// The first null test matters: without it an empty slot with an empty raw image would
            /// compare null with null and count as showing. A placeholder does not count either.
            /// </summary>
            public bool IsShowing => wwwTexture != null && rawImage != null && rawImage.Texture == wwwTexture;

            /// <summary>The cache file name asked for, or null when the slot cannot be fetched.</summary>
            public string FileName(string prefix, string suffix)
            {
                string name = image != null ? image.Path : prefix + path;
                string ext = image != null ? image.ext : ".png";
                return string.Format("/{0}{1}{2}", name, suffix, ext);
            }

            void TakeColors()
            {
                // Runs once per slot. Load makes the raw image transparent right after this, so a
                // second reading could take that zero alpha for the default and leave the picture
                // invisible.
                if (isInit || rawImage == null) return;
                isInit = true;
                defaultColor = rawImage.Color;
                color = defaultColor with { a = 0f };
            }

            public virtual void Load(string prefix, Action? onComplete)
            {
                // A texture still held is shown again without a new request. Code that wants
                // another picture must first clear wwwTexture, as Unload and the localized Load
                // do.
                if (wwwTexture != null && !wwwTexture.IsDestroyed)
                {
                    if (rawImage != null)
                    {
                        rawImage.Texture = wwwTexture;
                        rawImage.Color = defaultColor;
                    }
                    onComplete?.Invoke();
                    return;
                }
                TakeColors();
                if (rawImage != null) rawImage.Color = color;
                destroyed = false;
                // The number is captured by the callbacks below. With Load, Unload, Load the
                // requests are 1, 2, 3: destroyed is false again by the time reply 1 comes, and
                // only the number tells that it is stale.
                int mine = ++request;
                if (BookStore.instance == null)
                {
                    onComplete?.Invoke();
                    return;
                }
                BookStore.DoWhenDataIsLoaded(() => Fetch(prefix, mine, onComplete));
            }

            void Fetch(string prefix, int mine, Action? onComplete)
            {
                var store = BookStore.instance;
                // The wait for data may have outlasted the store, this request or the slot, so all
                // three are checked again. onComplete still runs, because a countdown expects one
                // report from each slot.
                if (store?.assetsManager == null || mine != request || destroyed)
                {
                    onComplete?.Invoke();
                    return;
                }
                if (image == null) store.data?.images.TryGetValue(prefix + path, out image);
                string file = FileName(prefix, store.retinaSuffix);
                // The catalog's version wins; otherwise the slot's own is used, raised to at least
                // 1, so 0 becomes 1.
                int v = image?.version ?? Math.Max(1, version);
                store.assetsManager.LoadTexture(file, v, texture =>
                {
                    if (texture != null && mine == request && !destroyed && rawImage != null && !rawImage.SceneObject.IsDestroyed)
                    {
                        // The same texture object may be delivered again; destroying it then would
                        // destroy the picture about to be shown.
                        if (wwwTexture != null && !ReferenceEquals(wwwTexture, texture)) wwwTexture.Destroy();
                        wwwTexture = texture;
                        rawImage.Texture = texture;
                        rawImage.Color = defaultColor;
                    }
                    else
                    {
                        // A texture nobody will show, from a stale request or for a raw image that
                        // is gone, is released here, unless it is the one the slot already holds.
                        if (texture != null && !ReferenceEquals(texture, wwwTexture)) texture.Destroy();
                        // the request runner has given up: the placeholder, not an empty hole
                        if (texture == null && mine == request && !destroyed && rawImage != null && !rawImage.SceneObject.IsDestroyed)
                        {
                            rawImage.Texture = Art.Placeholder;
                            rawImage.Color = Art.PlaceholderColor;
                        }
                    }
                    onComplete?.Invoke();
                });
            }

            public virtual void Unload()
            {
                destroyed = true;
                // Makes any reply still under way stale, so it cannot fill the slot after
                // unloading.
                request++;
                if (wwwTexture != null)
                {
                    wwwTexture.Destroy();
                    wwwTexture = null;
                }
                if (rawImage != null && !rawImage.SceneObject.IsDestroyed)
                {
                    // A slot that was never loaded has not read its colour yet; without this call
                    // the next lines would paint the raw image white.
                    TakeColors();
                    rawImage.Texture = null;
                    rawImage.Color = defaultColor;
                }
            }
        }

        /// <summary>Loads every slot; onComplete runs once, after the last slot has reported.</summary>
        public virtual void LoadImages(Action? onComplete)
        {
            var countDown = CountDown(images.Length, onComplete);
            foreach (var slot in images) slot.Load(prefix, countDown);
        }

        /// <summary>
        /// Returns one callback to be shared by count slots: with 3 slots, left goes 2, 1, 0 and
        /// onComplete runs on the third report. It depends on each Load reporting exactly once, on
        /// failure as well.
        /// </summary>
        protected static Action? CountDown(int count, Action? onComplete)
        {
            if (onComplete == null) return null;
            int left = count;
            return () => { if (--left == 0) onComplete(); };
        }

        public virtual void UnloadImages()
        {
            foreach (var slot in images) slot.Unload();
        }

        protected override void OnActivate()
        {
            if (onEnableLoad) LoadImages(null);
        }

        protected override void OnDeactivate()
        {
            if (onDisableUnload) UnloadImages();
        }

        /// <summary>
        /// UnloadImages is virtual, so a derived loader's extra slots are released here too.
        /// </summary>
        protected override void OnDestroyed() => UnloadImages();

        public virtual void OnEdited()
        {
            // Keeps edited versions at the same minimum of 1 that Fetch applies.
            foreach (var slot in images) if (slot.version < 1) slot.version = 1;
        }

        // A copied loader gets slots of its own that fill the copy's raw images, not the template's.
        protected override void OnCopied(Component source)
        {
            if (source is not ResourceLoader from) return;
            images = Array.ConvertAll(from.images, slot => slot.CopyFor(i => Counterpart(from, i)));
        }

        /// <summary>The raw image of this copy at the place <paramref name="image"/> has under the source's object.</summary>
        protected RawImage? Counterpart(ResourceLoader source, RawImage? image)
        {
            if (image == null) return null;
            var path = new List<int>();
            // Climbs from the image to the source and notes sibling indices, deepest first. For
            // child 2 of child 0 the path is [2, 0], so the walk down below reads it backwards:
            // child 0, then its child 2. An image on the source's own object gives an empty path
            // and resolves to the copy's own object.
            for (var t = image.Transform; t != source.Transform; t = t.Parent)
            {
                if (t.Parent == null) return image; // outside the copied tree: the same image
                path.Add(t.SiblingIndex);
            }
            var at = Transform;
            for (int k = path.Count - 1; k >= 0; k--)
            {
                // The copy has no child at this place, so the slot gets no raw image.
                if (path[k] >= at.ChildCount) return null;
                at = at.GetChild(path[k]);
            }
            return at.SceneObject.GetComponent<RawImage>();
        }
    }
}

namespace BookStore.Misc
{
    /// <summary>A picture loader whose localized slots follow the interface language.</summary>
    public class LocalizedResourceLoader : ResourceLoader
    {
        public LoadLocalizedImage[] localizedImages = Array.Empty<LoadLocalizedImage>();
        public bool localizeOnLanguageChange = true;
        /// <summary>
        /// The preferences object whose event is hooked, or null. Keeping it ensures the handler is
        /// removed from the same object it was added to.
        /// </summary>
        Preferences? subscribed;

        public sealed class LocalizedEntry
        {
            public string language = "";
            public string path = "";
            public Structure.Image? image;
        }

        /// <summary>A slot whose picture is chosen by the interface language.</summary>
        public sealed class LoadLocalizedImage : LoadImage
        {
            public LocalizedEntry[] languages = Array.Empty<LocalizedEntry>();

            public override LoadImage CopyFor(Func<RawImage?, RawImage?> find)
            {
                var copy = (LoadLocalizedImage)base.CopyFor(find);
                // The clone shares the template's array, so entries are rebuilt. Their catalog
                // images are left empty and looked up on the copy's first Load.
                copy.languages = Array.ConvertAll(languages, e => new LocalizedEntry { language = e.language, path = e.path });
                return copy;
            }

            public override void Load(string prefix, Action? onComplete)
            {
                var store = BookStore.instance;
                if (store != null)
                {
                    string current = Preferences.CurrentLanguage;
                    foreach (var entry in languages)
                    {
                        // Looked up on demand and then kept. If the data is not loaded yet this
                        // stays null, and Fetch repeats the lookup later with the path set below.
                        if (entry.image == null) store.data?.images.TryGetValue(prefix + entry.path, out entry.image);
                        if (entry.language != current) continue;
                        if (path != entry.path)
                        {
                            // another picture: the one held is of the old language
                            if (wwwTexture != null) { wwwTexture.Destroy(); wwwTexture = null; }
                        }
                        // The first entry of the current language wins. When none matches, path
                        // and image stay as they were, so the slot keeps its previous picture.
                        path = entry.path;
                        image = entry.image;
                        break;
                    }
                }
                base.Load(prefix, onComplete);
            }
        }

        protected override void OnCopied(Component source)
        {
            base.OnCopied(source);
            if (source is not LocalizedResourceLoader from) return;
            // A reference carried over from the source would make OnActivate believe this copy is
            // already subscribed.
            subscribed = null;
            localizedImages = Array.ConvertAll(from.localizedImages, slot => (LoadLocalizedImage)slot.CopyFor(i => Counterpart(from, i)));
        }

        public override void LoadImages(Action? onComplete)
        {
            base.LoadImages(null);
            var countDown = CountDown(localizedImages.Length, onComplete);
            foreach (var slot in localizedImages) slot.Load(prefix, countDown);
        }

        public override void UnloadImages()
        {
            base.UnloadImages();
            foreach (var slot in localizedImages) slot.Unload();
        }

        protected override void OnActivate()
        {
            // The null test prevents a second handler, which would reload the slots twice per
            // change.
            if (BookStore.instance != null && localizeOnLanguageChange && subscribed == null)
            {
                subscribed = BookStore.SettingsOf(null);
                if (subscribed != null) subscribed.onLanguageChange += ReloadLocalizedImages;
            }
            base.OnActivate();
        }

        protected override void OnDeactivate()
        {
            base.OnDeactivate();
            // Language changes are not heard while inactive; the next Load catches up, since it
            // reads the current language itself.
            Unsubscribe();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            Unsubscribe();
        }

        void Unsubscribe()
        {
            if (subscribed != null) subscribed.onLanguageChange -= ReloadLocalizedImages;
            subscribed = null;
        }

        public override void OnEdited()
        {
            base.OnEdited();
            foreach (var slot in localizedImages) if (slot.version < 1) slot.version = 1;
        }

        public void ReloadLocalizedImages()
        {
            foreach (var slot in localizedImages)
            {
                // Dropping the texture first keeps Load from taking its shortcut and showing the
                // held picture again.
                slot.Unload();
                slot.Load(prefix, null);
            }
        }
    }

    /// <summary>Swaps a built-in picture of an image by the interface language.</summary>
    public sealed class LocalizeImage : Behaviour
    {
        public sealed class Entry
        {
            public string language = "";
            public Texture? sprite;
        }

        public Entry[] languages = Array.Empty<Entry>();
        public bool localizeOnAwake;
        Graphic? image;
        Preferences? subscribed;

        /// <summary>
        /// An Image is preferred over a RawImage. The result is cached once found; while neither
        /// exists, the search is repeated on each use.
        /// </summary>
        Graphic? Target => image ??= GetComponent<Image>() as Graphic ?? GetComponent<RawImage>();

        protected override void OnCreate()
        {
            if (BookStore.instance == null) return;
            subscribed = BookStore.SettingsOf(null);
            // Stays hooked until OnDestroyed, not just while active, unlike the localized loader.
            if (subscribed != null) subscribed.onLanguageChange += Localize;
            if (localizeOnAwake) Localize();
        }

        public void Localize()
        {
            if (BookStore.instance == null) return;
            string current = Preferences.CurrentLanguage;
            foreach (var entry in languages)
            {
                // The first match is applied and ends the search; with no match the present
                // picture stays.
                if (entry.language != current) continue;
                switch (Target)
                {
                    case Image i: i.Texture = entry.sprite; break;
                    case RawImage r: r.Texture = entry.sprite; break;
                }
                return;
            }
        }

        protected override void OnDestroyed()
        {
            // The event would otherwise keep a reference to this component and call it after its
            // destruction.
            if (subscribed != null) subscribed.onLanguageChange -= Localize;
            subscribed = null;
        }
    }
}
