/*
 * Builds a canvas with one of each widget at fixed window positions and wires their events to log
 * lines and to each other. Register must run before the scene is loaded, since it keeps the
 * screenshot path in a static field that Build reads when the scene opens. Build then hands the
 * path and the slider to a GalleryBehaviour on the canvas, which does the work that needs frames:
 * it watches the slider and the Escape key and takes the screenshot after a submit. The rectangles
 * are public and fixed, so code outside can aim at a widget by its window pixels.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace App;

/// <summary>
/// A scene showing the interface widgets: labels in Latin and Cyrillic, a button, a toggle, a slider, text and
/// password fields, a scroll view and a dropdown. It logs what the user does ("Gallery: ..." lines), saves a
/// screenshot to the --screenshot path when the text field is submitted, and quits on Escape.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// Static because the scene system calls Build with the scene alone, leaving no way to pass the
    /// options along.
    /// </summary>
    static string? screenshotPath;

    public static void Register(AppOptions options)
    {
        screenshotPath = options.ScreenshotPath;
        Scenes.Register(Name, Build);
    }

    // Layout in window pixels from the top-left corner (x, y, width, height).
    public static readonly (int X, int Y, int W, int H) ButtonRect = (30, 130, 200, 50);
    public static readonly (int X, int Y, int W, int H) ToggleRect = (260, 135, 200, 40);
    public static readonly (int X, int Y, int W, int H) SliderRect = (30, 210, 300, 30);
    public static readonly (int X, int Y, int W, int H) InputRect = (30, 270, 400, 50);
    public static readonly (int X, int Y, int W, int H) PasswordRect = (450, 270, 300, 50);
    public static readonly (int X, int Y, int W, int H) ScrollRect = (30, 350, 400, 220);
    public static readonly (int X, int Y, int W, int H) DropdownRect = (460, 350, 250, 40);
    public static readonly (int X, int Y, int W, int H) EchoRect = (460, 420, 320, 40);

    public static readonly Color ButtonColor = new(0.98f, 0.76f, 0.25f, 1);

    static void Build(AppScene scene)
    {
        AppScenes.EnsureSceneRenderer();
        // Skipped when no window is open, so the scene can also be built without one.
        if (RaylibHost.IsOpen) RaylibInput.Install();

        var camObj = new SceneObject("Gallery camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = new Color(0.16f, 0.2f, 0.36f, 1);

        var canvas = WidgetFactory.Canvas("Gallery canvas");
        var root = canvas.Transform;
        // Lives on the canvas object and keeps the state that the event handlers below share, such
        // as the click count.
        var gallery = canvas.SceneObject.AddComponent<GalleryBehaviour>();
        gallery.ScreenshotPath = screenshotPath;

        Place(WidgetFactory.Label(root, "Title", "Widget gallery", 30, Color.White), (30, 20, 500, 40));
        Place(WidgetFactory.Label(root, "Greeting", "Привет, мир! Hello, world! Ёжик", 28, new Color(1f, 0.9f, 0.6f, 1)), (30, 70, 700, 40));

        var button = Place(WidgetFactory.Button(root, "Button", "Press me", 24), ButtonRect);
        button.TargetGraphic!.Color = ButtonColor;
        button.ResetBaseColor();
        // Looked up once here and captured by the click handler, which rewrites the caption with
        // the new count.
        var buttonLabel = button.GetComponentInChildren<Label>()!;
        button.Clicked.AddListener(() =>
        {
            gallery.Clicks++;
            buttonLabel.Text = "Pressed " + gallery.Clicks;
            Log.Info("Gallery: button clicks " + gallery.Clicks);
        });

        var toggle = Place(WidgetFactory.Toggle(root, "Toggle", "Sound on", 22), ToggleRect);
        toggle.GetComponentInChildren<Label>()!.Color = Color.White;
        toggle.ValueChanged.AddListener(on => Log.Info("Gallery: toggle " + (on ? "on" : "off")));

        var slider = Place(WidgetFactory.Slider(root, "Slider"), SliderRect);
        // Placed 20 pixels right of the slider: x = 30 + 300 + 20 = 350, on the same y and with
        // the same height, so it follows if SliderRect changes.
        var sliderValue = Place(WidgetFactory.Label(root, "Slider value", "0.00", 22, Color.White), (SliderRect.X + SliderRect.W + 20, SliderRect.Y, 120, SliderRect.H));
        // The invariant culture keeps the decimal point, "0.50" and not "0,50", whatever the
        // system language.
        slider.ValueChanged.AddListener(v => sliderValue.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        gallery.Slider = slider;

        var input = Place(WidgetFactory.InputField(root, "Input", "Type here…", 24), InputRect);
        var echo = Place(WidgetFactory.Label(root, "Echo", "", 24, Color.White), EchoRect);
        // Copies the text on every change, whereas the log line and the screenshot wait for the
        // submit.
        input.ValueChanged.AddListener(t => echo.Text = t);
        input.Submitted.AddListener(t =>
        {
            Log.Info("Gallery: submitted \"" + t + "\"");
            gallery.SaveScreenshotSoon();
        });

        var password = Place(WidgetFactory.InputField(root, "Password", "Password", 24), PasswordRect);
        password.ContentType = InputContent.Password;

        var scroll = Place(WidgetFactory.VerticalScrollView(root, "Scroll view", out var content), ScrollRect);
        scroll.MovementType = ScrollMovement.Elastic;
        // Twenty rows of 36 pixels need at least 720, well over the 220 of the view, so there is
        // something to scroll.
        for (int i = 1; i <= 20; i++)
        {
            var row = WidgetFactory.Panel(content, "Row " + i, i % 2 == 0 ? new Color(1, 1, 1, 1) : new Color(0.93f, 0.95f, 1f, 1));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 36;
            var text = WidgetFactory.Label(row.Transform, "Text", (i % 2 == 0 ? "Строка " : "Row ") + i, 20);
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(10, 0);
        }

        // A latch captured by the handler: scrolling raises the event many times, but the line is
        // logged once per build, when the position first falls to 0.9 or lower. Small movements
        // near 1 do not count.
        bool scrolled = false;
        scroll.ValueChanged.AddListener(p =>
        {
            if (scrolled || p.Y > 0.9f) return;
            scrolled = true;
            Log.Info("Gallery: scrolled");
        });

        var dropdown = Place(WidgetFactory.Dropdown(root, "Dropdown", ["English", "Русский", "Deutsch"], 22), DropdownRect);
        // The event gives an index, which is looked up in the options to log the language name.
        dropdown.ValueChanged.AddListener(v => Log.Info("Gallery: language " + dropdown.Options[v]));

        Log.Info("Gallery: ready");
    }

    /// <summary>
    /// Takes y downwards from the window's top edge and negates it, because the interface's y axis
    /// points up. ButtonRect at (30, 130) becomes (30, -130) from the top-left corner. Returns the
    /// widget so that creating and placing fit in one expression.
    /// </summary>
    static T Place<T>(T c, (int X, int Y, int W, int H) r) where T : Component
    {
        ((RectTransform)c.Transform).Place(new Vector2(0, 1), new Vector2(r.X, -r.Y), new Vector2(r.W, r.H), new Vector2(0, 1));
        return c;
    }
}

/// <summary>The gallery's own frame work: Escape quits, screenshots on request.</summary>
public sealed class GalleryBehaviour : Behaviour
{
    public int Clicks;
    public Slider? Slider;
    public string? ScreenshotPath;
    /// <summary>
    /// The focus as it stood at the end of the previous frame. An Escape pressed while a widget had
    /// the focus does not quit, even if that same key press clears the focus before OnFrame looks.
    /// </summary>
    Selectable? focusedBefore;
    /// <summary>
    /// -1 means nothing recorded yet; the first value seen is stored without a log line.
    /// </summary>
    float loggedSlider = -1;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && focusedBefore == null)
        {
            Log.Info("Gallery: quit");
            EngineRuntime.RequestQuit();
        }
        // Waits until the pointer is released, so a drag logs its final value once instead of each
        // step. Dragging from 0 to 0.5 gives the single line "slider 0.50"; differences up to
        // 0.0001 are ignored.
        if (Slider != null && !Slider.IsPointerDown && MathF.Abs(Slider.Value - loggedSlider) > 1e-4f)
        {
            if (loggedSlider >= 0) Log.Info("Gallery: slider " + Slider.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            loggedSlider = Slider.Value;
        }
    }

    /// <summary>
    /// Must run after OnFrame's check in the same frame, otherwise the check would see the current
    /// focus and not the earlier one.
    /// </summary>
    protected override void OnLateFrame() => focusedBefore = Selectable.Focused;

    /// <summary>
    /// Does nothing without a path or an open window. It only starts the routine, so the picture is
    /// saved later, not when this returns.
    /// </summary>
    public void SaveScreenshotSoon()
    {
        if (ScreenshotPath == null || !RaylibHost.IsOpen) return;
        StartRoutine(Shot());
    }

    System.Collections.IEnumerator Shot()
    {
        yield return null; // let the frame show the submitted state
        // The capture waits for the end of the frame, when the widgets have been drawn.
        yield return WaitEndOfFrame.Instance;
        RaylibHost.SaveScreenshot(ScreenshotPath!);
        Log.Info("Gallery: screenshot " + ScreenshotPath);
    }
}
