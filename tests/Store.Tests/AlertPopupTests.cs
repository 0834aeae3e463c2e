/*
 * Exercises alert popups through their fades, their shared queue and their buttons. One alert
 * object is reused for successive messages, so a second Show waits until the first has faded out
 * and then replaces its content. Tests call Show or Hide, step a single frame to look into the
 * middle of a fade or call Settle to let fades finish, and then check texts, callback order and
 * the static state in BasePopup and PointerSystem. A parent gate popup joins in where two
 * different popups are needed.
 */
using BookStore.UI;
using Engine.Localization;
using Engine.UI;

namespace Store.Tests;

/// <summary>The popup base's fades and shared queue, and the alert built on it, over the code-built template.</summary>
public sealed class AlertPopupTests : StoreTest
{
    readonly SceneObject container;
    readonly AlertPopup alert;

    /// <summary>
    /// Registers the terms before any alert is shown, because the localized forms look up "t1",
    /// "m1", "yes" and "no". The popups are built under a canvas of their own.
    /// </summary>
    public AlertPopupTests()
    {
        Locale.AddText("alert-tests", """{"code":"en","name":"English","terms":{"t1":"Title one","m1":"Message one","yes":"Yes","no":"No"}}""");
        Locale.TrySetCurrent("en");
        container = UiKit.NewObject("Popups", null);
        container.AddComponent<Canvas>();
        alert = StorePopupTemplates.Alert(container.Transform);
    }

    /// <summary>
    /// Must last for a fade out plus the fade in of the next queued alert, since tests expect the
    /// next one in place after a single call.
    /// </summary>
    void Settle() => Host.Run(30);

    /// <summary>
    /// The second Show must leave the visible alert alone and be counted in queuedCount. Closing A
    /// runs its button callback, then its exit callback, and only then does B take over the same
    /// object.
    /// </summary>
    [Fact]
    public void Two_alerts_come_one_after_another_with_callbacks_before_the_exit_and_before_the_next()
    {
        var order = new List<string>();
        alert.Show("A", "first", () => order.Add("ok A"), null, () => order.Add("exit A"));
        alert.Show("B", "second", () => order.Add("ok B"), null, () => order.Add("exit B"));
        Settle();
        Assert.Equal("A", alert.titleText!.Text);
        Assert.Single(BasePopup.showingPopups);
        Assert.Equal(1, BasePopup.queuedCount);

        alert.OkButtonClick();
        Host.Step();
        Assert.Equal("A", alert.titleText.Text); // still fading out
        Settle();
        Assert.Equal(new[] { "ok A", "exit A" }, order);
        Assert.Equal("B", alert.titleText.Text);
        Assert.True(alert.SceneObject.ActiveSelf);
        Assert.Same(alert, BasePopup.processingPopup);
    }

    /// <summary>
    /// The request for B arrives while A is still on its way out. It must neither be lost nor
    /// overwrite A, and B must be up without a further click.
    /// </summary>
    [Fact]
    public void Alert_asked_for_from_a_button_callback_comes_right_after_the_fade_out()
    {
        alert.Show("A", "first", () => alert.Show("B", "second", () => { }, null, null), null, null);
        Settle();
        alert.OkButtonClick();
        Settle();
        Assert.Equal("B", alert.titleText!.Text);
        Assert.True(alert.SceneObject.ActiveSelf);
        Assert.Single(BasePopup.showingPopups);
    }

    /// <summary>
    /// A null callback hides its button, and the whole row disappears when both are null. With only
    /// an OK callback, the row and OK are visible and Cancel is not.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, false, false, false, false)]
    public void Simple_form_shows_the_buttons_it_has_callbacks_for(bool ok, bool cancel, bool row, bool okShown, bool cancelShown)
    {
        alert.ShowLocalized("t1", "m1", ok ? () => { } : null, cancel ? () => { } : null, null);
        Settle();
        Assert.Equal("Title one", alert.titleText!.Text);
        Assert.Equal("Message one", alert.messageText!.Text);
        Assert.Equal(row, alert.buttonsGo!.ActiveSelf);
        Assert.Equal(okShown, alert.buttonOk!.SceneObject.ActiveSelf);
        Assert.Equal(cancelShown, alert.buttonCancel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second entry gives nothing but a label and an action, so it relies on the defaults for
    /// the rest. Labels are looked up as terms, which turns "yes" into "Yes".
    /// </summary>
    [Fact]
    public void Built_row_has_one_button_per_entry_with_its_label_colour_and_width_and_runs_its_action_after_the_fade()
    {
        var clicked = new List<string>();
        alert.Show("t1", "m1", false, () => clicked.Add("exit"),
            new ButtonData("yes", "#FF0000FF", 22, "#00FF00FF", 680f, () => clicked.Add("yes")),
            new ButtonData("no", onClick: () => clicked.Add("no")));
        Settle();
        Assert.Equal(2, alert.alertButtons.Count);
        var yes = alert.alertButtons[0];
        Assert.Equal("Yes", yes.text!.Text);
        Assert.Equal(new Color(1, 0, 0, 1), yes.text.Color);
        Assert.Equal(22, yes.text.FontSize);
        Assert.Equal(new Color(0, 1, 0, 1), yes.Button.image!.Color);
        Assert.Equal(680f, yes.Rect!.SizeDelta.X);
        Assert.Equal("No", alert.alertButtons[1].text!.Text);
        Assert.False(alert.buttonOk!.SceneObject.ActiveSelf);

        alert.HidePopupFromFade(); // not hideable from the background
        Settle();
        Assert.True(alert.SceneObject.ActiveSelf);

        alert.alertButtons[1].Button.Click();
        Settle();
        // The button's action comes before the exit callback. Afterwards the built buttons are
        // gone and CanHide is true again, so the restriction does not carry over to the next
        // alert.
        Assert.Equal(new[] { "no", "exit" }, clicked);
        Assert.Empty(alert.alertButtons);
        Assert.True(alert.CanHide);
    }

    /// <summary>
    /// Whether an alert can be hidden belongs to the queued entry and must take effect when that
    /// entry is shown. The first background tap therefore still closes A, while the second leaves
    /// the queued alert open.
    /// </summary>
    [Fact]
    public void Non_hideable_alert_queued_behind_a_hideable_one_stays_non_hideable_but_the_back_key_closes_it()
    {
        bool exited = false;
        alert.Show("A", "first", () => { }, null, null);
        alert.Show("t1", "m1", false, () => exited = true, Array.Empty<ButtonData>());
        Settle();
        alert.HidePopupFromFade();
        Settle();
        Assert.False(alert.CanHide);
        // An empty button list hides the row, which leaves the back key as the way out here.
        Assert.False(alert.buttonsGo!.ActiveSelf);
        alert.HidePopupFromFade();
        Settle();
        Assert.True(alert.SceneObject.ActiveSelf);
        alert.BackButtonPressed();
        Settle();
        Assert.True(exited);
        Assert.False(alert.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first half hides the alert one frame into its fade in. The completion given to Show must
    /// then be dropped, and input must still come back.
    /// </summary>
    [Fact]
    public void Input_is_off_during_fades_and_hiding_during_the_fade_in_drops_its_completion()
    {
        var gate = StorePopupTemplates.ParentGate(container.Transform);
        bool shownDone = false;
        alert.Show(() => shownDone = true);
        Host.Step();
        Assert.False(PointerSystem.Enabled);
        alert.Hide();
        Settle();
        Assert.False(shownDone);
        Assert.True(PointerSystem.Enabled);
        Assert.False(alert.SceneObject.ActiveSelf);

        // Two fades at once: input comes back when the last one ends.
        alert.tweenTime = 0.1f;
        gate.tweenTime = 0.4f;
        Prefs.Set("parent_gate_enabled", true);
        alert.Show();
        gate.Show(() => { }, null);
        // At 0.2 s the alert's 0.1 s fade is over but the gate's 0.4 s fade is still running, so
        // input has to stay off.
        Host.RunFor(0.2f);
        Assert.False(PointerSystem.Enabled);
        Settle();
        Assert.True(PointerSystem.Enabled);
    }

    [Fact]
    public void Second_show_keeps_one_entry_moved_to_the_end_and_show_during_fade_out_stays_shown()
    {
        var gate = StorePopupTemplates.ParentGate(container.Transform);
        alert.Show();
        gate.Show(() => { }, null);
        Settle();
        alert.Show();
        Settle();
        // Showing an alert that is already visible moves its entry behind the gate instead of
        // adding a second one.
        Assert.Equal(new BasePopup[] { gate, alert }, BasePopup.showingPopups);

        alert.Hide();
        Host.Step();
        // Called one frame into the fade out. The alert must turn round and end fully opaque, and
        // the abandoned fade must not deactivate it later.
        alert.Show();
        Settle();
        Assert.True(alert.SceneObject.ActiveSelf);
        Assert.Equal(1f, alert.CanvasGroup.Alpha);
        Assert.Equal(new BasePopup[] { gate, alert }, BasePopup.showingPopups);
    }

    /// <summary>
    /// The callback is skipped because no fade takes place, and input must not be left switched
    /// off.
    /// </summary>
    [Fact]
    public void Hide_of_a_hidden_popup_does_nothing()
    {
        bool ran = false;
        alert.Hide(() => ran = true);
        Settle();
        Assert.False(ran);
        Assert.True(PointerSystem.Enabled);
    }

    /// <summary>
    /// Two hex digits make one channel, so 80 is 128/255, about 0.502. The short form "#fff" is
    /// accepted, and a code without alpha digits is opaque. When parsing fails, the result is false
    /// and the colour is white. Values are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("#ECA10FFF", 0.925f, 0.631f, 0.059f, 1f, true)]
    [InlineData("#fff", 1f, 1f, 1f, 1f, true)]
    [InlineData("#11223380", 0.067f, 0.133f, 0.2f, 0.502f, true)]
    [InlineData("", 1f, 1f, 1f, 1f, false)]
    [InlineData("#GG0000FF", 1f, 1f, 1f, 1f, false)]
    [InlineData("#12345", 1f, 1f, 1f, 1f, false)]
    public void Html_colour_codes(string code, float r, float g, float b, float a, bool parses)
    {
        Assert.Equal(parses, HtmlColor.TryParse(code, out var c));
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
        Assert.Equal(a, c.a, 2);
    }
}
