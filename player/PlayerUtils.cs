/*
 * Holds five helpers that work independently of one another. The quality probe settles its answer
 * in its constructor from the shader level and device name. The text wrapper lays out text on a
 * frame when its flag asks for it, trying candidate strings on the mesh itself and measuring each.
 * The font tracker keeps one static table of texts by font and listens for atlas rebuilds only
 * while that table has entries. The padding controller rewrites one side of a layout group's
 * padding at a time. The frame rate counter sums frame times until its period runs out, reports,
 * and starts the next period.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace BookPlayer
{
    /// <summary>The graphics capability probe: whether soft particles are worth their cost on this device.</summary>
    public class QualityManager
    {
        public bool softParticlesEnabled;

        public QualityManager() : this(RenderSystem.ShaderLevel, RenderSystem.DeviceName) { }

        public QualityManager(int shaderLevel, string? deviceName)
        {
            softParticlesEnabled = shaderLevel >= 30;
            const string family = "powervr sgx";
            var name = (deviceName ?? "").ToLowerInvariant();
            if (!name.Contains(family)) return;
            var rest = name.Trim().Replace(family, "").Trim();
            // Only a plain number after the family name can turn particles off: "PowerVR SGX 540"
            // leaves "540", which is below 543, while a remainder such as "543mp" doesn't parse
            // and keeps the shader level's answer.
            if (int.TryParse(rest, out var model) && model < 543) softParticlesEnabled = false;
        }
    }
}

namespace BookPlayer.Misc
{
    /// <summary>Wraps the text of a 3D text mesh at word boundaries to a largest half width.</summary>
    public class SmartTextMesh : Behaviour
    {
        public const float CHARACTER_SIZE = 0.205f;
        public const float WRAPPED_CHARACTER_SIZE = 0.195f;

        public TextMesh3D? textMesh;
        public string unwrappedText = "";
        /// <summary>
        /// Compared with half widths, so a line may be twice this wide; 0 turns wrapping off.
        /// </summary>
        public float maxWidth;
        /// <summary>
        /// Cleared by Layout; set it again after changing the text or width, or the mesh keeps the
        /// old wrapping.
        /// </summary>
        public bool needsLayout = true;
        public bool convertNewLines;
        public bool textWrapCompleted;

        /// <summary>Half the rendered width of a text; by default measured on the text mesh.</summary>
        public Func<string, float>? measure;
        /// <summary>The text the mesh shows (kept here when there is no mesh).</summary>
        public string shownText = "";
        public float characterSize;
        bool started;

        protected override void OnFrame()
        {
            if (!started)
            {
                started = true;
                textMesh ??= SceneObject.GetComponent<TextMesh3D>();
                // Turns a typed backslash followed by n into a real line break. This runs on the
                // first frame only, so text assigned later isn't converted.
                if (convertNewLines) unwrappedText = unwrappedText.Replace("\\n", Environment.NewLine);
            }
            if (needsLayout && !string.IsNullOrEmpty(unwrappedText)) Layout();
        }

        void SetText(string value)
        {
            shownText = value;
            if (textMesh != null) textMesh.Text = value;
        }

        void SetCharacterSize(float size)
        {
            characterSize = size;
            if (textMesh != null) textMesh.CharacterSize = size;
        }

        /// <summary>
        /// Measuring has a side effect: the value becomes the shown text, because the mesh's bounds
        /// describe only what it holds. Callers must set the wanted text again afterwards. With
        /// neither a measure function nor a mesh the width is 0, so nothing wraps.
        /// </summary>
        float Width(string value)
        {
            SetText(value);
            if (measure != null) return measure(value);
            return textMesh != null ? textMesh.Bounds.Extents.X : 0f;
        }

        public void Layout()
        {
            SetCharacterSize(CHARACTER_SIZE);
            needsLayout = false;
            // Without a limit the text is shown as it is, at the unwrapped character size, and
            // textWrapCompleted is left untouched.
            if (maxWidth == 0f)
            {
                SetText(unwrappedText);
                return;
            }
            var current = "";
            SetText(current);
            foreach (var word in unwrappedText.Split(' '))
            {
                var prev = current;
                var piece = BreakPartIfNeeded(word, current);
                // The word is first tried on the current line; if the block then gets too wide, it
                // is rebuilt from prev with a line break before the word. The trailing space
                // counts in the measurement.
                current = current + piece + " ";
                // a first word that is too wide gets no empty line before it
                if (Width(current) > maxWidth && prev.Length > 0) current = prev.TrimEnd() + Environment.NewLine + piece + " ";
                SetText(current);
            }
            SetText(current);
            textWrapCompleted = true;
            // Lines were measured at the larger size and are shown about 5% smaller, which leaves
            // a margin inside maxWidth.
            SetCharacterSize(WRAPPED_CHARACTER_SIZE);
        }

        /// <summary>
        /// Cuts a word wider than the limit into lines, each the longest prefix that fits. If three
        /// characters fit, "abcdefgh" becomes "abc", "def" and "gh". The mesh is used for
        /// measuring, so its text is set back to restore before returning.
        /// </summary>
        string BreakPartIfNeeded(string part, string restore)
        {
            if (Width(part) <= maxWidth)
            {
                SetText(restore);
                return part;
            }
            var result = new StringBuilder();
            while (true)
            {
                int k = part.Length;
                // Starts at two characters so that a cut keeps at least one, even if that one is
                // too wide; otherwise the loop would never shorten the part.
                for (int n = 2; n <= part.Length; n++)
                {
                    if (Width(part[..n]) > maxWidth)
                    {
                        k = n - 1;
                        break;
                    }
                }
                if (k < part.Length)
                {
                    result.Append(part, 0, k).Append(Environment.NewLine);
                    part = part[k..];
                }
                else
                {
                    break;
                }
            }
            SetText(restore);
            return (result + part).TrimEnd();
        }
    }
}

namespace BookPlayer.UI
{
    /// <summary>A text that is told when its font's glyph texture was rebuilt.</summary>
    public interface ITextTrack
    {
        Font? GetFont();
        void FontTextureChanged();
    }

    /// <summary>Tells the tracked texts of a font when its glyph texture was rebuilt.</summary>
    public static class FontUpdateTracker
    {
        static readonly Dictionary<Font, List<ITextTrack>> m_Tracked = new();

        public static int TrackedFonts => m_Tracked.Count;
        public static bool Subscribed { get; private set; }

        public static void TrackText(ITextTrack t)
        {
            var font = t.GetFont();
            if (font == null) return;
            if (!m_Tracked.TryGetValue(font, out var list))
            {
                // The first font entered starts the subscription, and UntrackText ends it when the
                // last one leaves.
                if (m_Tracked.Count == 0) Subscribe(true);
                m_Tracked[font] = list = new List<ITextTrack>();
            }
            if (!list.Contains(t)) list.Add(t);
        }

        /// <summary>
        /// Looks the text up under the font it has now, so call this before changing the font;
        /// otherwise the text stays listed under the old one.
        /// </summary>
        public static void UntrackText(ITextTrack t)
        {
            var font = t.GetFont();
            if (font == null || !m_Tracked.TryGetValue(font, out var list)) return;
            list.Remove(t);
            if (list.Count > 0) return;
            m_Tracked.Remove(font);
            if (m_Tracked.Count == 0) Subscribe(false);
        }

        /// <summary>Every text listed for the font at the start of the pass hears of it once.</summary>
        public static void RebuildForFont(Font font)
        {
            if (!m_Tracked.TryGetValue(font, out var list)) return;
            // Iterates over a copy, since a text may track or untrack itself in the callback and
            // so change the list.
            foreach (var text in list.ToArray()) text.FontTextureChanged();
        }

        static void Subscribe(bool on)
        {
            // Removing the handler first keeps it from being attached twice; removing one that
            // isn't attached does nothing.
            Font.AtlasRebuilt -= OnAtlasRebuilt;
            if (on) Font.AtlasRebuilt += OnAtlasRebuilt;
            Subscribed = on;
        }

        static void OnAtlasRebuilt(GlyphAtlas atlas) => RebuildForFont(atlas.Font);
    }
}

namespace BookPlayer.Misc
{
    /// <summary>Padding of an interface layout group, settable from interface elements.</summary>
    public class LayoutController : Behaviour
    {
        public LayoutGroup? layoutGroup;
        RectTransform? _rect;

        RectTransform? Rect => _rect ??= Transform as RectTransform;

        Padding Current => layoutGroup?.Padding ?? default;

        /// <summary>
        /// Writes the padding back and asks for a new layout pass, which needs a RectTransform.
        /// Without a layout group the change is dropped.
        /// </summary>
        void Apply(Padding padding)
        {
            if (layoutGroup == null) return;
            layoutGroup.Padding = padding;
            if (Rect != null) LayoutRebuilder.MarkForRebuild(Rect);
        }

        /// <summary>
        /// Each setter changes one side of the current padding and writes the whole back, so the
        /// other three sides keep their values. The getters cut off fractions.
        /// </summary>
        public int TopPadding { get => (int)Current.Top; set { var p = Current; p.Top = value; Apply(p); } }
        public int BottomPadding { get => (int)Current.Bottom; set { var p = Current; p.Bottom = value; Apply(p); } }
        public int LeftPadding { get => (int)Current.Left; set { var p = Current; p.Left = value; Apply(p); } }
        public int RightPadding { get => (int)Current.Right; set { var p = Current; p.Right = value; Apply(p); } }

        public void SetTopPadding(int padding) => TopPadding = padding;
        public void SetBottomPadding(int padding) => BottomPadding = padding;
        public void SetLeftPadding(int padding) => LeftPadding = padding;
        public void SetRightPadding(int padding) => RightPadding = padding;
    }
}

namespace BookPlayer.Misc
{
    /// <summary>Shows the average, and optionally the lowest and highest, frame rate of each measuring period.</summary>
    public class FPSCounter : Behaviour
    {
        public Label? avgText, minText, maxText;
        public string avgTextPrefix = "avg FPS: ";
        public string minTextPrefix = "min FPS: ";
        public string maxTextPrefix = "max FPS: ";
        public float checkTime = 1f;
        /// <summary>The player whose clock the frames are measured by; the engine's without one.</summary>
        public Player? player;
        public bool useLog;
        public bool countMinMax;
        /// <summary>
        /// Time left in the period; at 0 or below the counter is stopped and Count ignores frames.
        /// A checkTime of 0 therefore never measures.
        /// </summary>
        float _checkTimer;
        float _dtSum;
        int _dtCnt;
        float _dtMin, _dtMax;

        public void StartCount()
        {
            _checkTimer = checkTime;
            _dtSum = 0;
            _dtCnt = 0;
            _dtMin = float.MaxValue;
            _dtMax = float.MinValue;
        }

        public void StopCount() => _checkTimer = 0;

        protected override void OnFirstFrame()
        {
            avgText ??= SceneObject.GetComponent<Label>();
            StartCount();
        }

        protected override void OnFrame() => Count((player?.Services ?? PlayerServices.Detached).Clock.DeltaTime);

        /// <summary>One frame of the measurement.</summary>
        public void Count(float dt)
        {
            if (_checkTimer <= 0) return;
            _dtSum += dt;
            _dtCnt++;
            if (countMinMax)
            {
                _dtMin = Math.Min(_dtMin, dt);
                _dtMax = Math.Max(_dtMax, dt);
            }
            _checkTimer -= dt;
            if (_checkTimer > 0) return;
            Report();
            StartCount();
        }

        void Report()
        {
            // Divides frames by total time instead of averaging the single rates. Frames of 0.25,
            // 0.25 and 0.5 seconds give 3 / 1 = 3, with a lowest rate of 1 / 0.5 = 2 and a highest
            // of 1 / 0.25 = 4. Zero times are skipped to avoid dividing by zero, leaving the rate
            // at 0.
            int avg = _dtSum != 0 ? (int)Math.Round(_dtCnt / _dtSum) : 0;
            int min = 0, max = 0;
            if (countMinMax)
            {
                if (_dtMax != 0) min = (int)Math.Round(1 / _dtMax);
                if (_dtMin != 0) max = (int)Math.Round(1 / _dtMin);
            }
            if (avgText != null) avgText.Text = avgTextPrefix + avg;
            if (minText != null) minText.Text = minTextPrefix + min;
            if (maxText != null) maxText.Text = maxTextPrefix + max;
            if (!useLog) return;
            var line = "FPSCounter: AVG_FPS = " + avg;
            if (countMinMax) line += " MIN_FPS = " + min + " MAX_FPS = " + max;
            Log.Info(line);
        }
    }
}
