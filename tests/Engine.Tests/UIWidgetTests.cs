/*
 * Drives the ready-made widgets from WidgetFactory through simulated mouse and keyboard input and
 * checks their values and events. The constructor installs the input source and makes one canvas
 * that the test's widgets share. A test places a widget with At, then uses Mouse, Click or Type,
 * which set the input and run frames, so results can be checked as soon as they return.
 * Coordinates are pixels from the lower left.
 */
using Engine.UI;

namespace Engine.Tests;

public class UIWidgetTests : EngineTest
{
    readonly InputSource src = new() { ScreenWidth = 800, ScreenHeight = 600 };
    readonly Canvas canvas;

    public UIWidgetTests()
    {
        Input.Install(src);
        canvas = WidgetFactory.Canvas();
    }

    /// <summary>Places a widget by its lower-left corner in pixels (y up) on the canvas.</summary>
    static T At<T>(T c, float x, float y, float w, float h) where T : Component
    {
        ((RectTransform)c.Transform).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return c;
    }

    /// <summary>
    /// Sets position and button, then runs one frame. The input source counts y from the top, hence
    /// 600 - y.
    /// </summary>
    void Mouse(float x, float y, bool held)
    {
        src.MousePosition = new Vector2(x, 600 - y);
        src.Buttons[0] = held;
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, since the widgets need to see
    /// the change between them.
    /// </summary>
    void Click(float x, float y) { Mouse(x, y, true); Mouse(x, y, false); }

    /// <summary>
    /// Text and keys arrive in the same frame. The keys are let go in a second frame, so that the
    /// same key counts as a new press in the next call.
    /// </summary>
    void Type(string text, params Key[] keys)
    {
        src.Typed.Append(text);
        foreach (var k in keys) src.KeysHeld.Add(k);
        Host.Step();
        src.KeysHeld.Clear();
        Host.Step();
    }

    [Fact]
    public void Button_clicks_unless_it_or_its_group_is_not_interactable()
    {
        var b = At(WidgetFactory.Button(canvas.Transform, "b", "Go"), 10, 10, 100, 40);
        int clicks = 0;
        b.Clicked.AddListener(() => clicks++);
        Click(50, 30);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Click(50, 30);
        // Switched back on before the group is turned off, so that the next click can only be
        // blocked by the group.
        b.Interactable = true;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(50, 30);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        Mouse(50, 30, true);
        // Checked while the button is held, because the tint lasts only as long as the press. The
        // shown colour is the base colour multiplied by the tint.
        Assert.Equal(WidgetFactory.Face * b.PressedTint, b.TargetGraphic!.Color);
        Mouse(50, 30, false);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners_starting_with_the_originals()
    {
        var b = At(WidgetFactory.Button(canvas.Transform, "b", "Go"), 10, 10, 100, 40);
        var calls = new List<string>();
        b.Clicked.AddListener(() => calls.Add("template"));
        var copy = SceneObject.Instantiate(b, canvas.Transform);
        // The copy is moved away from the original, as otherwise both would lie under the same
        // pointer position.
        At(copy, 200, 10, 100, 40);
        copy.Clicked.AddListener(() => calls.Add("copy"));
        Click(50, 30);
        Assert.Equal(["template"], calls);
        calls.Clear();
        Click(250, 30);
        // The copy starts with the listener that was present when it was made and adds its own
        // after it.
        Assert.Equal(["template", "copy"], calls);
        // The listener added to the copy must not reach the original, so the two cannot share one
        // list.
        Assert.Equal(1, b.Clicked.ListenerCount);
    }

    [Fact]
    public void A_colour_set_by_hand_is_the_base_of_later_tints()
    {
        var b = At(WidgetFactory.Button(canvas.Transform, "b", "Go"), 10, 10, 100, 40);
        Mouse(50, 30, false); // hover tint applied from the factory colour
        var red = new Color(1, 0, 0, 1);
        b.TargetGraphic!.Color = red;
        Mouse(50, 30, true);
        // The base is the new red alone. Were the factory colour still remembered, or the hover
        // tint counted in, the product would differ.
        Assert.Equal(red * b.PressedTint, b.TargetGraphic.Color);
        // Leaving and releasing takes the tint off again, which must bring back the red and not
        // the factory colour.
        Mouse(400, 300, false);
        Assert.Equal(red, b.TargetGraphic.Color);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = At(WidgetFactory.Toggle(canvas.Transform, "a", "A"), 0, 0, 100, 30);
        var b = At(WidgetFactory.Toggle(canvas.Transform, "b", "B"), 0, 50, 100, 30);
        a.Group = group; b.Group = group;
        // Switched on before the listeners are added, so this change is not in the list checked
        // below.
        a.IsOn = true;
        var seen = new List<string>();
        a.ValueChanged.AddListener(v => seen.Add("a" + v));
        b.ValueChanged.AddListener(v => seen.Add("b" + v));
        Click(10, 60);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The old toggle reports off before the new one reports on, so listeners hear both changes
        // from one click in this order.
        Assert.Equal(["aFalse", "bTrue"], seen);
        Click(10, 60); // the only one on stays on
        Assert.True(b.IsOn);
        Assert.False(a.Checkmark!.Enabled);
        Assert.True(b.Checkmark!.Enabled);
        // With this set, a click may turn off the last toggle that is on, which the group refused
        // just before.
        group.AllowSwitchOff = true;
        Click(10, 60);
        Assert.False(b.IsOn);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 150f, 0.5f)]
    [InlineData(SliderDirection.LeftToRight, false, 400f, 1f)]  // beyond the end: clamped
    [InlineData(SliderDirection.RightToLeft, false, 125f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, true, 160f, 6f)]    // whole numbers 0..10
    public void SliderFollowsThePointer(SliderDirection direction, bool whole, float x, float expected)
    {
        var s = At(WidgetFactory.Slider(canvas.Transform, "s"), 100, 100, 100, 30);
        s.Direction = direction;
        if (whole) { s.MaxValue = 10; s.WholeNumbers = true; }
        // The press at the left end and the move to x are separate frames. The track runs from 100
        // to 200, so x = 150 gives 0.5, and 125 read from the right gives 0.75. With a range of
        // 10, 160 gives 0.6 × 10 = 6.
        Mouse(100, 115, true);
        Mouse(x, 115, true);
        Mouse(x, 115, false);
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Input_field_takes_focus_types_edits_and_submits()
    {
        var f = At(WidgetFactory.InputField(canvas.Transform, "f", "Your name"), 10, 10, 300, 40);
        var submitted = new List<string>();
        f.Submitted.AddListener(submitted.Add);
        Type("ignored"); // no focus yet
        // Text typed without focus is dropped and not kept for later: the text after the click
        // holds only what was typed then.
        Assert.Equal("", f.Text);
        Assert.True(f.Placeholder!.Enabled);
        Click(50, 30);
        Assert.True(f.IsFocused);
        Type("Жук b");
        Assert.Equal("Жук b", f.Text);
        Assert.False(f.Placeholder.Enabled);
        Type("", Key.Backspace);
        Type("", Key.Left);
        Type("!");
        Assert.Equal("Жук! ", f.Text); // "b" deleted, the caret moved back over the space, "!" inserted there

        Type("", Key.Enter);
        // Enter raises the event once with the final text and also ends the focus.
        Assert.Equal([f.Text], submitted);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Password_is_masked_limited_and_clicking_elsewhere_ends_editing()
    {
        var f = At(WidgetFactory.InputField(canvas.Transform, "f", "Password"), 10, 10, 300, 40);
        f.ContentType = InputContent.Password;
        f.CharacterLimit = 6;
        var ended = new List<string>();
        f.EndEdit.AddListener(ended.Add);
        Click(50, 30);
        Type("secret123");
        // Nine characters are typed and the limit keeps the first six.
        Assert.Equal("secret", f.Text);
        // Only the label is masked, with one star per character; Text still holds the real value.
        Assert.Equal("******", f.TextLabel!.Text);
        // Far outside the field, which ends at x = 310 and y = 50. Losing focus this way raises
        // EndEdit once, with the text as cut by the limit.
        Click(500, 500);
        Assert.False(f.IsFocused);
        Assert.Equal(["secret"], ended);
    }

    [Fact]
    public void Caret_follows_the_text_end()
    {
        var f = At(WidgetFactory.InputField(canvas.Transform, "f", ""), 10, 10, 300, 40);
        f.CaretBlinkRate = 0;
        Click(50, 30);
        Type("abc");
        var caret = f.TextLabel!.Transform.Find("Caret")!;
        float x1 = caret.Position.X;
        Type("def");
        Assert.True(caret.Position.X > x1 + 10);
        var layout = f.TextLabel.Layout;
        // Six characters were typed, so entry 6 is the pen position after the last one. The caret
        // sits half its width to the left of that point, which the added half width makes up for.
        Assert.Equal(layout.Characters[6].Pen.X, caret.Position.X - f.TextLabel.Transform.Position.X + f.CaretWidth / 2, 1);
    }

    /// <summary>
    /// Builds a view of 200 by 200 pixels with rows of a fixed height of 40. The frame at the end
    /// lets the layout run, since the content's size is not settled before it.
    /// </summary>
    ScrollView Scroll(out RectTransform content, int rows)
    {
        var view = At(WidgetFactory.VerticalScrollView(canvas.Transform, "scroll", out content), 100, 100, 200, 200);
        for (int i = 0; i < rows; i++)
        {
            var row = WidgetFactory.Label(content, "row" + i, "Row " + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        Host.Step();
        return view;
    }

    [Fact]
    public void Scroll_view_drags_clamps_and_springs_back()
    {
        var view = Scroll(out var content, 10); // 10 rows of 40 + spacing: taller than the view
        Assert.True(content.Rect.Height > 300);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3); // at the top
        // Inertia off, so that the content moves only with the pointer and the offsets can be
        // worked out exactly.
        view.Inertia = false;
        view.MovementType = ScrollMovement.Clamped;
        Mouse(150, 150, true);
        Mouse(150, 170, true);
        Mouse(150, 250, true); // the drag began at 170: content follows the pointer from there
        // The move from 150 to 170 only starts the drag; from there to 250 is 80.
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        Mouse(150, 250, false);
        Mouse(150, 150, true);
        Mouse(150, 120, true);
        // The drag starts at 120 and goes down by 110. From an offset of 80 that would give -30,
        // which the clamp stops at 0.
        Mouse(150, 10, true);  // pulled down past the top: clamped
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Mouse(150, 60, false);

        view.MovementType = ScrollMovement.Elastic;
        Mouse(150, 150, true);
        Mouse(150, 120, true);
        Mouse(150, 60, true);
        Assert.True(content.AnchoredPosition.Y < -5); // stretched past the edge, less than the pointer moved
        Assert.True(content.AnchoredPosition.Y > -90);
        Mouse(150, 60, false);
        // Once released, the content gets a second of frames to spring back to the edge.
        Host.RunFor(1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_and_the_scrollbar_follows()
    {
        var view = Scroll(out var content, 10);
        view.MovementType = ScrollMovement.Clamped;
        src.MousePosition = new Vector2(150, 600 - 150);
        src.Scroll = new Vector2(0, -2); // toward the user: show what lies below
        Host.Step();
        // Two wheel steps move the content by 60, so 30 for one step.
        Assert.Equal(60f, content.AnchoredPosition.Y, 2);
        Host.Step();
        var bar = view.VerticalScrollbar!;
        Assert.Equal(view.VerticalNormalizedPosition, bar.Value, 3);
        // The size is the share of the content that is visible: 200 of a little over 400, so just
        // under a half.
        Assert.True(bar.Size is > 0.3f and < 0.6f);
        bar.Value = 0; // the bar moves the view
        // No frame runs in between, so setting the bar must move the view at once.
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_chooses_an_option()
    {
        var d = At(WidgetFactory.Dropdown(canvas.Transform, "d", ["red", "green", "blue"]), 100, 400, 200, 32);
        var chosen = new List<int>();
        d.ValueChanged.AddListener(chosen.Add);
        Assert.Equal("red", d.CaptionLabel!.Text);
        Click(150, 415);
        Assert.True(d.IsExpanded);
        // The box's lower edge is at 400 and items are 32 high. Two items down and half an item
        // more gives 400 - 64 - 16 = 320, the middle of the third.
        Click(150, 400 - 32 * 2 - 16); // the third item, under the second
        Assert.Equal([2], chosen);
        Assert.Equal("blue", d.CaptionLabel.Text);
        Assert.False(d.IsExpanded);
        Click(150, 415);
        Click(700, 100); // outside closes without choosing
        Host.Step();
        Assert.False(d.IsExpanded);
        // Still the single choice from before: closing from outside must not raise the event
        // again.
        Assert.Equal([2], chosen);
    }
}
