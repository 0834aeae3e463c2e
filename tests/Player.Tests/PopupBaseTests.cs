/*
 * Tests what the popup base does for a game: choosing sound keys, reporting progress, completing,
 * and stopping tweens. PopupScene adds a Scenario action with id 9, which the constructor has
 * swapped for a recorder. Relations from the tested actions lead to it, and Noted returns what
 * arrived, as x: followed by the port. An action must be started before a report or a win can
 * reach it.
 */
using BookPlayer.Popups;

namespace Player.Tests;

/// <summary>The game popup base: sound keys, the progress report to started progress actions, and completion.</summary>
public class PopupBaseTests : ActionTest
{
    public PopupBaseTests() => ActionTypeTable.SetFactory("Scenario", () => new RecorderAction());

    Scene PopupScene(params object?[] actions)
    {
        // Relations point at id 9, so the actions passed in need other ids.
        var all = actions.Append(ActionData("Scenario", 9, ("name", "x"))).ToArray();
        return Build(Root(SceneData(100, "popup", ("popup", "custom"), ("actions", L(all))))).scenes![0];
    }

    /// <summary>
    /// Wires each progress port to the recorder under the action's id and the port's name, so an
    /// entry such as x:2: tells which action fired.
    /// </summary>
    static OrderedHashtable Progress(int id) => ActionData("PopupProgress", id, Rels(
        PopupProgressAction.ProgressPorts.Select(p => Rel(9, id + ":" + p, p)).ToArray()));

    /// <summary>
    /// Case counts: custom attaches while Custom does not. The tween tag is built from the scene
    /// id, here 100.
    /// </summary>
    [Theory]
    [InlineData("custom", true)]
    [InlineData("Custom", false)]
    [InlineData("match_game", true)]
    [InlineData("Jigsaw", false)]
    public void A_popup_kind_attaches_only_by_its_exact_name(string kind, bool attached)
    {
        var scene = Build(Root(SceneData(100, "popup", ("popup", kind)))).scenes![0];
        Assert.Equal(attached, scene.popup != null);
        if (attached) Assert.Equal("scene-100", scene.popup!.tweenSceneTag);
    }

    /// <summary>
    /// An empty ru text counts as missing and falls to default. With neither ru nor default the key
    /// is null, as it is for a value such as 5.
    /// </summary>
    public static TheoryData<object?, string?> SoundKeys => new()
    {
        { "boing", "boing" },
        { null, null },
        { 5, null },
        { T(("ru", ""), ("default", "base")), "base" },
        { T(("ru", "ru-voice"), ("default", "base")), "ru-voice" },
        { T(("en", "en-voice")), null },
    };

    [Theory]
    [MemberData(nameof(SoundKeys))]
    public void Sound_keys_follow_the_locale_then_the_default(object? value, string? expected) =>
        Assert.Equal(expected, BasePopup.GetAudioKey(value, "ru"));

    /// <summary>
    /// Whole tenths count, rounded down: 57 of 100 fires five ports, 2 of 3 is 66.7 percent and
    /// fires six, and 9 of 100 fires none.
    /// </summary>
    [Theory]
    [InlineData(9, 100, 0)]
    [InlineData(1, 10, 1)]
    [InlineData(57, 100, 5)]
    [InlineData(7, 7, 10)]
    [InlineData(2, 3, 6)]
    public void Progress_fires_every_reached_ten_from_the_lowest(int done, int total, int ports)
    {
        var scene = PopupScene(Progress(1));
        Act<BaseAction>(scene, 1).Start();
        BasePopup.ReportProgress(scene, done, total);
        var fired = Noted();
        Assert.Equal(PopupProgressAction.ProgressPorts.Take(ports).Select(p => "x:1:" + p), fired);
        if (ports == 10) Assert.Equal("x:1:HundretPercent", fired[^1]);
    }

    [Fact]
    public void Each_report_fires_again_and_progress_actions_never_started_hear_nothing()
    {
        var scene = PopupScene(Progress(1), Progress(2));
        Act<BaseAction>(scene, 2).Start();
        BasePopup.ReportProgress(scene, 57, 100);
        BasePopup.ReportProgress(scene, 57, 100);
        // Two reports of five ports each make ten; the second is not cut down to what is new.
        Assert.Equal(10, Noted().Count);
        Assert.All(Noted(), e => Assert.StartsWith("x:2:", e));
    }

    [Fact]
    public void A_won_game_completes_only_the_first_started_custom_complete()
    {
        var scene = PopupScene(
            ActionData("CustomComplete", 1, Rels(Rel(9, "first", "Complete"))),
            ActionData("CustomComplete", 2, Rels(Rel(9, "second", "Complete"))));
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();
        scene.popup!.PopupComplete();
        Assert.Equal(new[] { "x:first" }, Noted());
    }

    [Fact]
    public void Without_an_active_custom_complete_the_won_game_closes_the_popup_as_completed()
    {
        var scene = PopupScene(ActionData("CustomComplete", 1, Rels(Rel(9, "first", "Complete"))));
        Act<BaseAction>(scene, 1).Start();
        // Started and then stopped, the action is no longer active, so the win has to take the
        // other path.
        Act<BaseAction>(scene, 1).Stop();
        var hides = new List<(string?, bool, bool)>();
        Player.playerStoreBinding = new PlayerStoreBinding { onHidePopup = (n, start, complete) => hides.Add((n, start, complete)) };
        // The scene was built but not opened through the player, so it is made the current popup
        // by hand.
        Player.currentPopup = scene;
        scene.popup!.PopupComplete();
        Assert.DoesNotContain("x:first", Noted());
        Assert.Contains(hides, h => h.Item2 && h.Item3);
    }

    [Fact]
    public void Destroying_the_popup_stops_the_tweens_of_its_scene()
    {
        var scene = PopupScene();
        scene.SceneObject.SetActive(true);
        bool fired = false;
        // The tag equals the popup's tweenSceneTag. Left running, the one-second delay would fire
        // within the 1.5 seconds stepped below.
        Tween.Delay(1f, () => fired = true).Tags(new[] { "scene-100" }).Start();
        Engine.SceneObject.Destroy(scene.popup!);
        Step(1.5f);
        Assert.False(fired);
    }
}
