/*
 * Checks that a popup copied from a template is wired to itself: clicking a button found inside
 * the copy must change the copy. Each test builds a template under an inactive parent,
 * instantiates it under the shared canvas, shows the copy and runs the host so that it settles
 * before buttons are clicked.
 */
using BookStore.UI;
using Engine.UI;

namespace Store.Tests;

/// <summary>Popups are shown as copies of their templates: the copies' own buttons must act on the copy.</summary>
public sealed class CopiedPopupTests : StoreTest
{
    readonly SceneObject container;

    public CopiedPopupTests()
    {
        container = UiKit.NewObject("Popups", null);
        container.AddComponent<Canvas>();
    }

    /// <summary>
    /// Inactive children are searched too. First throws when no button has the name, so a renamed
    /// button fails the test at once.
    /// </summary>
    static StoreButton ButtonNamed(BasePopup popup, string name) =>
        popup.GetComponentsInChildren<StoreButton>(true).First(b => b.Name == name);

    [Fact]
    public void Tapping_the_backdrop_of_a_copied_alert_closes_that_alert()
    {
        var templates = UiKit.NewObject("Templates", null, active: false);
        var template = StorePopupTemplates.Alert(templates.Transform);
        var alert = SceneObject.Instantiate(template.SceneObject, container.Transform).GetComponent<AlertPopup>()!;
        alert.Show("Title", "Message", null, null, null);
        Host.Run(30);
        Assert.True(alert.SceneObject.ActiveSelf);

        ButtonNamed(alert, "Fade").Click();
        Host.Run(30);
        Assert.False(alert.SceneObject.ActiveSelf);
        // showingPopups is static and shared by all popups, so a closed alert left in it would
        // still count as showing.
        Assert.Empty(BasePopup.showingPopups);
    }

    [Fact]
    public void The_keys_of_a_copied_parent_gate_act_on_the_copy()
    {
        var templates = UiKit.NewObject("Templates", null, active: false);
        var template = StorePopupTemplates.ParentGate(templates.Transform);
        var gate = SceneObject.Instantiate(template.SceneObject, container.Transform).GetComponent<ParentGatePopup>()!;
        gate.Show(() => { });
        Host.Run(30);
        Assert.True(gate.SceneObject.ActiveSelf);
        string Shown(ParentGatePopup g) => g.text!.Text + "|" + g.text1!.Text;
        var before = Shown(gate);
        // Read before the key press, so the last comparison can show that the press did not reach
        // the template.
        var templateBefore = Shown(template);
        ButtonNamed(gate, "Key1").Click();
        Assert.NotEqual(before, Shown(gate));
        Assert.Equal(templateBefore, Shown(template));

        ButtonNamed(gate, "Close").Click();
        Host.Run(30);
        Assert.False(gate.SceneObject.ActiveSelf);
    }
}
