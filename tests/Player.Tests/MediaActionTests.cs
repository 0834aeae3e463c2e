/*
 * Checks how camera and video actions run in a scene, from their start to the outputs they fire. A
 * typical test builds a page with one target node as id 2, the action under test as id 1 and a
 * recorder as id 9, which writes the outputs wired to it into the journal. Step advances the host
 * frame by frame, while video callbacks are raised by hand on the media object that the binding
 * hands out. The assertions then compare the journal, the noted player calls and the state of the
 * target.
 */
namespace Player.Tests;

/// <summary>A host video player that notes every call; the test raises its callbacks.</summary>
public sealed class FakeMediaPlayer : MediaPlayerInterface, IMediaPlayer
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled by the write-only properties below, each keeping just the last delegate assigned.
    /// Raising one that the component has not set throws on null, so the tests show the scene
    /// first.
    /// </summary>
    public Action? FirstFrame, Ready, End;
    public Action<string>? Failed;
    public string? m_strFileName { get; set; }
    public bool m_bAutoPlay { get; set; }
    public SceneObject[]? m_TargetMaterial { get; set; }
    public void Stop() => Calls.Add("stop");
    public void Load(string path) => Calls.Add("load " + path);
    public void UnLoad() => Calls.Add("unload");
    public void SeekTo(int seek) => Calls.Add("seek " + seek);
    public void Play() => Calls.Add("play");
    public void Pause() => Calls.Add("pause");
    public Action? OnVideoFirstFrameReady { set => FirstFrame = value; }
    public Action? OnEnd { set => End = value; }
    public Action? OnReady { set => Ready = value; }
    public Action<string>? OnFailed { set => Failed = value; }
}

public class MediaActionTests : ComponentTest
{
    readonly PlayerStoreBinding channel;
    readonly FakeMediaPlayer media = new();

    public MediaActionTests()
    {
        // Must be registered before Page builds a scene, because the recorder with id 9 is
        // authored as a Variable action.
        ActionTypeTable.SetFactory("Variable", () => new RecorderAction());
        channel = new SceneObject("Binding").AddComponent<PlayerStoreBinding>();
        channel.player = Player;
        // Whichever scene object asks gets the same media object, so two movies on one page would
        // mix their calls in one list.
        channel.GetVideoPlayer = _ => media;
        Player.playerStoreBinding = channel;
        Player.path = "/books/425";
    }

    static OrderedHashtable Rec(int id, string label) => ActionData("Variable", id, ("name", label));

    /// <summary>
    /// Wires each named output to action 9 and puts the sender into the input name. Output Start of
    /// action 1 arrives as Start-1 and, with the recorder labelled x, is journalled as x:Start-1.
    /// </summary>
    static (string, object?) Ports(int id, params string[] outputs) =>
        ("relations", L(outputs.Select(o => (object?)T(("action", 9), ("in", o + "-" + id), ("out", o))).ToArray()));

    /// <summary>
    /// Returns the scene built but not yet shown. Actions and nodes are both looked up by id in the
    /// project, so the ids on one page must differ.
    /// </summary>
    Scene Page(OrderedHashtable node, params object?[] actions)
    {
        var data = SceneData(100, "scene2d", ("nodes", L(node)), ("actions", L(actions)));
        return Build(Root(data)).scenes![0];
    }

    /// <summary>
    /// Runs whole frames until the time is used up. The small margin absorbs float rounding in t,
    /// which could otherwise add a frame: 0.25 s at 60 frames per second gives 15 steps, not 16.
    /// </summary>
    void Step(float seconds, float dt = 1 / 60f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Host.Step(dt);
    }

    /// <summary>
    /// Leaves out the player's own journal entries, so that the tests compare just what the
    /// recorder received, in order.
    /// </summary>
    static List<string> Noted() => Journal.Entries.Where(e => !e.StartsWith("player.", StringComparison.Ordinal)).ToList();

    // ---- camera ----

    static OrderedHashtable CameraNode() =>
        NodeWith(2, Components(("camera", T())), ("position", new Vector3(0, 0, -10)));

    /// <summary>
    /// Zoom goes from 1 to 2 in 0.5 s. Halfway through, a symmetric ease stands near 1.5, hence the
    /// wide range, and only Start has fired.
    /// </summary>
    [Fact]
    public void The_camera_move_ends_at_its_zoom_and_position_keeping_z_and_then_completes()
    {
        var scene = Page(CameraNode(),
            ActionData("Camera", 1, ("object", 2), ("time", 0.5f), ("target_zoom", 2f), ("target_vector", new Vector3(3, 4, 99)),
                ("ease_type", "easeInOut"), ("ease_function", "Sine"), Ports(1, "Start", "Complete")),
            Rec(9, "x"));
        Show(scene);
        var node = NodeById(scene, 2);
        var move = (CameraAction)scene.project!.references[1];
        move.Start();
        Step(0.25f);
        Assert.InRange(node.cameraComponent!.Zoom, 1.2f, 1.8f);
        Assert.Equal(new[] { "x:Start-1" }, Noted());
        // Brings the total to 0.65 s, past the end of the move, so the exact targets and the
        // Complete output can be checked.
        Step(0.4f);
        Assert.Equal(2f, node.cameraComponent!.Zoom, 4);
        Assert.Equal(new Vector3(3, 4, node.transform.LocalPosition.Z), node.transform.LocalPosition);
        // The authored target has z 99; the camera must keep its own -10, since only x and y are
        // taken from the target.
        Assert.Equal(-10f, node.transform.LocalPosition.Z);
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1" }, Noted());
    }

    /// <summary>
    /// The first run goes linearly from 1 towards 3 and stands near 2 after half a second. The
    /// second must start there and take its full second again.
    /// </summary>
    [Fact]
    public void A_restart_goes_on_from_where_the_camera_is_and_only_the_last_run_completes()
    {
        var scene = Page(CameraNode(),
            ActionData("Camera", 1, ("object", 2), ("time", 1f), ("target_zoom", 3f), ("ease_type", "easeNone"), Ports(1, "Complete")),
            Rec(9, "x"));
        Show(scene);
        var node = NodeById(scene, 2);
        var move = (CameraAction)scene.project!.references[1];
        move.Start();
        Step(0.5f);
        float half = node.cameraComponent!.Zoom;
        move.Start();
        Step(0.1f);
        // Near 2.1 when the restart begins at the current zoom; beginning again from 1 would give
        // about 1.2 and fall below the range.
        Assert.InRange(node.cameraComponent.Zoom, half, half + 0.3f);
        Step(1f);
        Assert.Equal(3f, node.cameraComponent.Zoom, 4);
        Assert.Equal(Vector2.Zero, new Vector2(node.transform.LocalPosition.X, node.transform.LocalPosition.Y));
        // The steps so far also cover the time at which the first run would have ended, so a run
        // that was not cancelled would show up as a second Complete.
        Assert.Equal(new[] { "x:Complete-1" }, Noted());
    }

    /// <summary>
    /// Start writes the fallback of 0.01 s into the time field, and ResetAction puts it back to 0.
    /// The paused 0.2 s is far longer than the move, so an unchanged zoom shows that the pause
    /// holds it.
    /// </summary>
    [Fact]
    public void Without_time_the_move_takes_a_hundredth_and_a_paused_scene_holds_it()
    {
        var scene = Page(CameraNode(),
            ActionData("Camera", 1, ("object", 2), ("target_zoom", 0.5f), ("ease_type", "easeNone"), Ports(1, "Complete")),
            Rec(9, "x"));
        Show(scene);
        var node = NodeById(scene, 2);
        var move = (CameraAction)scene.project!.references[1];
        scene.IsPaused = true;
        move.Start();
        Assert.Equal(0.01f, move.time);
        Step(0.2f);
        Assert.Equal(1f, node.cameraComponent!.Zoom);
        scene.IsPaused = false;
        Step(0.1f);
        Assert.Equal(0.5f, node.cameraComponent.Zoom, 4);
        Assert.Equal(new[] { "x:Complete-1" }, Noted());
        move.ResetAction();
        Assert.Equal(0f, move.time);
    }

    /// <summary>
    /// Start fires before the camera matters, but with no camera there is no move that could end,
    /// so Complete stays silent.
    /// </summary>
    [Fact]
    public void A_target_without_a_camera_only_starts()
    {
        var scene = Page(NodeWith(2, Components()),
            ActionData("Camera", 1, ("object", 2), ("ease_type", "easeNone"), Ports(1, "Start", "Complete")), Rec(9, "x"));
        Show(scene);
        ((CameraAction)scene.project!.references[1]).Start();
        Step(0.2f);
        Assert.Equal(new[] { "x:Start-1" }, Noted());
    }

    // ---- video ----

    static OrderedHashtable VideoNode(string key = "movie") =>
        NodeWith(2, Components(("video", T(("width", 4f), ("height", 3f), ("key", key)))));

    Scene VideoPage() => Page(VideoNode(), ActionData("Video", 1, ("object", 2), Ports(1, "Start", "Complete")), Rec(9, "x"));

    /// <summary>
    /// A video component sits in the node's mesh slot, so the cast throws if the node carries
    /// another kind of mesh.
    /// </summary>
    VideoComponent Movie(Scene scene) => (VideoComponent)NodeById(scene, 2).meshComponent!;

    /// <summary>
    /// The load address is joined from the player path, the key and the .mov ending. Ready alone
    /// must leave the renderer off; only the first frame callback turns it on.
    /// </summary>
    [Fact]
    public void The_movie_loads_from_the_book_folder_and_stays_hidden_until_its_first_picture()
    {
        var scene = VideoPage();
        Show(scene);
        var movie = Movie(scene);
        Assert.Equal(new[] { "load file:///books/425/movie.mov" }, media.Calls.Where(c => c.StartsWith("load")));
        Assert.Same(movie.SceneObject, Assert.Single(media.m_TargetMaterial!));
        Assert.False(media.m_bAutoPlay);
        Assert.False(movie.meshRenderer!.Enabled);
        media.Ready!();
        Assert.False(movie.meshRenderer.Enabled);
        media.FirstFrame!();
        Assert.True(movie.meshRenderer.Enabled);
    }

    /// <summary>
    /// A Play that comes too early is remembered and carried out once Ready is raised. A Stop in
    /// between must drop the remembered start.
    /// </summary>
    [Fact]
    public void Play_before_ready_starts_from_the_beginning_when_ready_and_stop_cancels_that_start()
    {
        var scene = VideoPage();
        Show(scene);
        var movie = Movie(scene);
        movie.Play();
        Step(0.1f);
        Assert.DoesNotContain("play", media.Calls);
        media.Ready!();
        Step(0.05f);
        // Skips the calls made while loading and compares the three that follow from Ready: the
        // movie is held, rewound and only then played.
        Assert.Equal(new[] { "pause", "seek 0", "play" }, media.Calls.Skip(media.Calls.IndexOf("pause")).Take(3));
        Assert.True(movie.isPlaying);

        media.Calls.Clear();
        movie.Stop();
        // Hiding and showing the scene makes the movie wait for Ready again. Ready is not raised
        // here, so Play can only leave a pending start, which Stop then removes.
        scene.SceneObject.SetActive(false);
        scene.SceneObject.SetActive(true);
        movie.Play();
        movie.Stop();
        Step(0.1f);
        Assert.DoesNotContain("play", media.Calls);
    }

    /// <summary>
    /// Resuming after a pause sends play without a seek, so the movie goes on where it was. Each
    /// Play fires Start again, which is why the journal holds two.
    /// </summary>
    [Fact]
    public void Play_pause_play_resumes_and_the_end_completes_the_action_once()
    {
        var scene = VideoPage();
        Show(scene);
        media.Ready!();
        var action = (VideoAction)scene.project!.references[1];
        action.InvokeMethod("Play");
        action.InvokeMethod("Pause");
        Assert.True(Movie(scene).isPaused);
        Assert.False(action.isActive);
        media.Calls.Clear();
        action.InvokeMethod("Play");
        Assert.Equal(new[] { "play" }, media.Calls);
        media.End!();
        // The first end has already completed the action, so the second must not add another
        // Complete.
        media.End!();
        Assert.Equal(new[] { "x:Start-1", "x:Start-1", "x:Complete-1" }, Noted());

        media.Calls.Clear();
        action.Start();
        // After the end, unlike after a pause, a new start rewinds first.
        Assert.Equal(new[] { "seek 0", "play" }, media.Calls);
    }

    /// <summary>
    /// ResetAction stops even a paused movie and lets go of it, so an end raised later no longer
    /// reaches the action.
    /// </summary>
    [Fact]
    public void A_paused_movie_at_the_end_of_the_scene_is_stopped_without_completing()
    {
        var scene = VideoPage();
        Show(scene);
        media.Ready!();
        var action = (VideoAction)scene.project!.references[1];
        action.Start();
        action.InvokeMethod("Pause");
        action.ResetAction();
        Assert.Null(action.video);
        Assert.False(Movie(scene).isPlaying);
        media.End!();
        Assert.Equal(new[] { "x:Start-1" }, Noted());
    }

    /// <summary>
    /// A failure counts as the end of the movie for the action, so whatever is wired to Complete
    /// still runs. The component remembers the failure across hiding and showing.
    /// </summary>
    [Fact]
    public void A_movie_that_cannot_be_played_stays_hidden_completes_the_action_and_is_not_tried_again()
    {
        var scene = VideoPage();
        Show(scene);
        var action = (VideoAction)scene.project!.references[1];
        action.Start();
        media.Failed!("the ffmpeg program is not installed");
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1" }, Noted());
        Assert.False(Movie(scene).meshRenderer!.Enabled);

        // the page is shown again: no second load, and the action completes at once
        scene.SceneObject.SetActive(false);
        media.Calls.Clear();
        Show(scene);
        // No callback is raised and no frame is stepped after this start, so Complete has to come
        // from within the call. The journal still holds the two entries of the first showing.
        action.Start();
        Assert.DoesNotContain(media.Calls, c => c.StartsWith("load"));
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1", "x:Start-1", "x:Complete-1" }, Noted());
        Assert.False(Movie(scene).meshRenderer!.Enabled);
    }

    /// <summary>
    /// Uses the real video control instead of the noting one, with a freshly named folder that is
    /// never created. The steps around Start give the failure time to arrive, and two showings must
    /// still leave a single error.
    /// </summary>
    [Fact]
    public void A_movie_file_the_book_lacks_is_logged_once_over_two_showings_and_completes_the_action()
    {
        channel.GetVideoPlayer = obj => VideoCtrl.GetVideoPlayer(obj);
        Player.path = Path.Combine(Path.GetTempPath(), "no-book-" + Guid.NewGuid().ToString("N"));
        var scene = VideoPage();
        var action = (VideoAction)scene.project!.references[1];
        for (int showing = 0; showing < 2; showing++)
        {
            Show(scene);
            Step(0.1f);
            action.Start();
            Step(0.1f);
            Assert.False(Movie(scene).meshRenderer!.Enabled);
            scene.SceneObject.SetActive(false);
        }
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1", "x:Start-1", "x:Complete-1" }, Noted());
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Video:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_target_that_is_no_movie_only_starts()
    {
        var scene = Page(NodeWith(2, Components(("mesh", T(("width", 1f), ("height", 1f))))),
            ActionData("Video", 1, ("object", 2), Ports(1, "Start", "Complete")), Rec(9, "x"));
        Show(scene);
        ((VideoAction)scene.project!.references[1]).Start();
        Assert.Equal(new[] { "x:Start-1" }, Noted());
    }

    /// <summary>
    /// Joined to /books/425, this key would climb two levels and end at /etc/x.mov, outside the
    /// book.
    /// </summary>
    [Fact]
    public void A_movie_key_that_leaves_the_book_folder_is_not_loaded()
    {
        var scene = Page(VideoNode("../../etc/x"));
        Show(scene);
        Assert.DoesNotContain(media.Calls, c => c.StartsWith("load"));
        Assert.False(Movie(scene).meshRenderer!.Enabled);
    }
}
