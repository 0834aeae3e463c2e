/*
 * Checks TapAction: what a tap on a listed node starts, and what must be cleaned up afterwards.
 * Page builds a scene with node 50, which has a mesh, and node 51, which has none; Tap builds an
 * action listening to both. Its Start, Complete and Stop events are wired to action 9, a recorder
 * whose entries Noted() returns in order. Tests start the action, call Tap directly instead of
 * sending pointer events, and move time on with Step to follow bounces, floating words and sounds.
 */
using Engine.Audio;
using Engine.Text;

namespace Player.Tests;

public class TapActionTests : ActionTest
{
    readonly List<string?> fontsAsked = new();

    /// <summary>
    /// Runs before a page is built, so that mesh entries become SpyMesh and font lookups go through
    /// the recording source.
    /// </summary>
    public TapActionTests()
    {
        ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        Player.Services.Fonts = new AskedFonts(fontsAsked);
    }

    /// <summary>
    /// Records the name asked for, null included, and answers with the default font, so tests can
    /// check the request without a font being installed.
    /// </summary>
    sealed class AskedFonts(List<string?> asked) : IFontSource
    {
        public Font Find(string? name)
        {
            asked.Add(name);
            return Font.Default;
        }
    }

    Scene Page(string type, params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, type,
            ("nodes", L(NodeData(50, "picture", ("components", T(("mesh", T())))), NodeData(51, "bare"))),
            ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    /// <summary>
    /// Extra pairs are written last and so override the defaults, "objects" included. Relations
    /// point at id 9; a test that reads Noted() adds Rec(9, "x") to the page as their target.
    /// </summary>
    static OrderedHashtable Tap(int id, params (string, object?)[] more)
    {
        var entry = ActionData("TapTween", id, ("objects", L(50, 51)), Rels(Rel(9, "start-" + id, "Start"), Rel(9, "done-" + id, "Complete"), Rel(9, "stop-" + id, "Stop")));
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    Node Picture(Scene scene) => (Node)scene.project!.references[50];

    [Fact]
    public void A_tap_during_the_bounce_is_ignored()
    {
        var scene = Page("scene2d", Tap(1, ("animate", true), ("time", 0.25f)), Rec(9, "x"));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();

        tap.Tap(Picture(scene), Vector3.Zero);
        Step(0.1f);
        // Comes 0.1 s into a bounce that is still running, so it must add no second start. By 0.55
        // s the bounce has completed and the scale is back at one, and the next tap adds the third
        // entry.
        tap.Tap(Picture(scene), Vector3.Zero);
        Assert.Equal(new[] { "x:start-1" }, Noted());

        Step(0.45f);
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
        Assert.Equal(Vector3.One, Picture(scene).transform.LocalScale);
        tap.Tap(Picture(scene), Vector3.Zero);
        Assert.Equal(3, Noted().Count);
    }

    /// <summary>
    /// With no bounce to wait for, start and complete are both noted within the Tap call, with no
    /// time step between them. The tap on the paused scene adds neither.
    /// </summary>
    [Fact]
    public void Without_a_bounce_every_tap_starts_and_completes_and_a_paused_scene_takes_none()
    {
        var scene = Page("scene2d", Tap(1), Rec(9, "x"));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();
        tap.Tap(Picture(scene), Vector3.Zero);
        tap.Tap(Picture(scene), Vector3.Zero);
        scene.IsPaused = true;
        tap.Tap(Picture(scene), Vector3.Zero);
        Assert.Equal(new[] { "x:start-1", "x:done-1", "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void Listening_keeps_the_collider_users_balanced()
    {
        var scene = Page("scene2d", Tap(1), Tap(2));
        var mesh = Picture(scene).meshComponent!;
        // Looks the receiver up anew at each use, so the checks see the node's present state.
        var receiver = () => Picture(scene).SceneObject.GetComponent<PointerEventReceiver>()!;

        Act<BaseAction>(scene, 1).Start();
        // A second Start of the same action must not count again: two actions give two users and
        // two click handlers. Node 51 has no mesh and gets no receiver.
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();
        Assert.Equal(2, ColliderUsers.Get(mesh));
        Assert.Equal(2, receiver().Entry(PointerEventKind.Click)!.Count);
        Assert.Null(((Node)scene.project!.references[51]).SceneObject.GetComponent<PointerEventReceiver>());

        Act<BaseAction>(scene, 1).Stop();
        // The repeated Stop must not take away the use held by action 2. Stopping the scene
        // releases that last one, and the click list is left empty.
        Act<BaseAction>(scene, 1).Stop();
        Assert.Equal(1, ColliderUsers.Get(mesh));
        scene.StopPlaying();
        Assert.Equal(0, ColliderUsers.Get(mesh));
        Assert.Empty(receiver().Entry(PointerEventKind.Click)!);
    }

    [Fact]
    public void Two_tap_actions_on_one_node_bounce_in_turn_and_leave_its_scale_as_it_was()
    {
        var scene = Page("scene2d", Tap(1, ("animate", true), ("time", 0.5f), ("scale", new Vector2(0.5f, 2f))),
            Tap(2, ("animate", true), ("time", 0.1f)), Rec(9, "x"));
        var node = Picture(scene);
        // A scale other than one shows that a bounce returns to the scale it found and not to a
        // fixed value.
        node.transform.LocalScale = new Vector3(2f, 2f, 1f);
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();

        Act<TapAction>(scene, 1).Tap(node, Vector3.Zero);
        Step(0.2f);
        // The first bounce is under way here, so this is a scale in mid-bounce. The second bounce
        // must end on exactly this value, or the first would go on from a wrong one and leave the
        // node distorted.
        var held = node.transform.LocalScale;
        Vector3? atSecondEnd = null;
        // Captured inside the completion callback, because the first bounce moves the scale again
        // once the second is over.
        Act<BaseAction>(scene, 2).onComplete.Add(_ => atSecondEnd = node.transform.LocalScale);
        Act<TapAction>(scene, 2).Tap(node, Vector3.Zero);
        Step(0.1f);
        Assert.True(Tween.IsRunning(node, "tap-bounce-1"));
        Step(0.15f);
        Assert.Equal(held, atSecondEnd);
        Assert.Equal(new[] { "x:start-1", "x:start-2", "x:done-2" }, Noted());

        Step(1f);
        Assert.Equal(new Vector3(2f, 2f, 1f), node.transform.LocalScale);
        Assert.Equal("x:done-1", Noted()[^1]);
    }

    /// <summary>
    /// The same text_size of 10 gives font size 15 in a 2D scene and 30 in a 3D one.
    /// </summary>
    [Theory]
    [InlineData("scene2d", 15)]
    [InlineData("scene3d", 30)]
    public void A_floating_text_flies_off_opaque_and_is_gone_after_two_seconds(string type, int fontSize)
    {
        // The colour has alpha 0, yet the word must appear with alpha 1.
        var scene = Page(type, Tap(1, ("text", "Hello"), ("text_size", 10), ("text_color", new Color32(10, 20, 30, 0)), ("stroke_size", 5)));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();

        tap.Tap(Picture(scene), new Vector3(0, 10, 0));

        var text = scene.SceneObject.Transform.Find("tap-text-picture")!.SceneObject;
        var mesh = text.GetComponent<TextMesh3D>()!;
        Assert.Equal("Hello", mesh.Text);
        Assert.Equal(fontSize, mesh.FontSize);
        Assert.Equal(1f, mesh.Color.a);
        Assert.Equal(8, text.Transform.ChildCount);
        // No "font" entry was given, so the source is asked once, with null.
        Assert.Equal(new string?[] { null }, fontsAsked);
        Step(0.8f);
        Assert.True(text.Transform.Position.Y < 10.5f - 2.2f);     // no camera: it falls
        Assert.Equal(2f, text.Transform.LocalScale.X, 3);
        // Brings the total to 2.1 s, just past the word's two seconds; the object is destroyed and
        // also dropped from tempObjects.
        Step(1.3f);
        Assert.True(text.IsDestroyed);
        Assert.Empty(tap.tempObjects);
    }

    /// <summary>
    /// Huge and negative sizes end at the two limits, MAX_FONT_SIZE and 1.
    /// </summary>
    [Theory]
    [InlineData(1e9f, TapAction.MAX_FONT_SIZE)]
    [InlineData(-5f, 1)]
    public void A_wild_text_size_gives_a_font_size_within_bounds(float textSize, int fontSize)
    {
        var scene = Page("scene2d", Tap(1, ("text", "Hi"), ("text_size", textSize)));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();
        tap.Tap(Picture(scene), Vector3.Zero);
        Assert.Equal(fontSize, scene.SceneObject.Transform.Find("tap-text-picture")!.SceneObject.GetComponent<TextMesh3D>()!.FontSize);
    }

    [Fact]
    public void A_new_tap_replaces_the_word_still_floating_off_the_same_node_but_not_another_nodes()
    {
        var scene = Page("scene2d", Tap(1, ("text", "Roll!"), ("stroke_size", 2)));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();
        var picture = Picture(scene);
        var bare = (Node)scene.project!.references[51];
        tap.Tap(picture, new Vector3(0, 0, 0));
        tap.Tap(bare, new Vector3(20, 0, 0));
        Step(0.5f);
        var first = tap.tempObjects.Single(o => o.Name == "tap-text-picture");
        tap.Tap(picture, new Vector3(0, 30, 0));
        // One frame lets the removal of the old word take effect before it is checked.
        Host.Step();
        Assert.True(first.IsDestroyed);
        var words = tap.tempObjects.Where(o => !o.IsDestroyed).Select(o => o.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "tap-text-bare", "tap-text-picture" }, words);
        // Single also proves that just one word of that name is still listed. The new tap was at
        // height 30 and the first at 0, so a height above 25 rules out a word that carried on from
        // the old place.
        var now = tap.tempObjects.Single(o => o.Name == "tap-text-picture");
        Assert.True(now.Transform.Position.Y > 25f, "the new word starts at the new tap: " + now.Transform.Position);
        Assert.Equal(1f, now.GetComponent<TextMesh3D>()!.Color.a);
        // the replaced word's fade does not come back to touch anything
        Step(2.2f);
        Assert.Empty(tap.tempObjects);
    }

    /// <summary>
    /// Stop ends the listening but leaves the word in flight; Start clears what an earlier run left
    /// behind, and the following frame completes the removal.
    /// </summary>
    [Fact]
    public void Stop_lets_a_floating_text_fly_and_a_restart_removes_it()
    {
        var scene = Page("scene2d", Tap(1, ("text", "Hi"), ("font", "Serif")));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();
        tap.Tap(Picture(scene), Vector3.Zero);
        tap.Stop();
        Step(0.1f);
        Assert.Single(tap.tempObjects);
        Assert.Equal(new string?[] { "Serif" }, fontsAsked);

        tap.Start();
        Host.Step();
        Assert.Empty(tap.tempObjects);
        Assert.Null(scene.SceneObject.Transform.Find("tap-text-picture"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_tap_sound_plays_only_while_its_tag_is_on(bool tagOn, bool heard)
    {
        Audio.soundFx = 0.6f;
        Audio.Set("sfx", tagOn);
        var scene = Page("scene2d", Tap(1, ("audio", T(("key", "pop.wav"))), ("tag", "sfx")), Rec(9, "x"));
        // 4800 samples at 48000 per second last 0.1 s, so the 0.2 s step at the end outlasts the
        // sound.
        Assets.Deliver("pop.wav", SoundClip.FromSamples("pop", new float[4800], 1, 48000));
        var tap = Act<TapAction>(scene, 1);
        tap.Start();

        tap.Tap(Picture(scene), Vector3.Zero);

        Assert.Equal(heard, tap.audioIsPlaying);
        // The source plays at the soundFx volume of 0.6. With the tag off no sound plays, but the
        // tap still starts and completes.
        Assert.Equal(heard, tap.audioSource is { IsPlaying: true, Volume: 0.6f });
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
        if (!heard) return;
        Step(0.2f);
        Assert.False(tap.audioIsPlaying);
    }
}
