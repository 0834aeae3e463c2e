/*
 * Runs the book actions that reach out to the host application: links, rating, analytics, language
 * change, bind requests and saved flags. The constructor connects a PlayerStoreBinding whose
 * handlers write each request into one list, so a test compares what the host was asked. Page
 * builds a one-scene book from action data, and Ports wires an action's outputs to a recorder
 * action, whose entries Noted returns. A test therefore starts an action and checks both sides:
 * the requests to the host and the outputs raised in the book.
 */
using Engine.Platform;

namespace Player.Tests;

public class HostActionTests : ActionTest
{
    /// <summary>
    /// xUnit creates a new instance for every test, so each one gets its own folder and no stored
    /// flag leaks from one test into another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "host-actions-" + Guid.NewGuid().ToString("N"));
    readonly PlayerStoreBinding channel;
    readonly List<string> asked = new();

    public HostActionTests()
    {
        // The paths are redirected before the channel is created, so whatever it stores goes to
        // the temporary folder.
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        AppPaths.TemporaryCachePath = Path.Combine(root, "cache");
        channel = new SceneObject("Binding").AddComponent<PlayerStoreBinding>();
        channel.player = Player;
        Player.playerStoreBinding = channel;
        Player.projectId = "426";
        channel.onOpenUrl += url => asked.Add("url " + url);
        // The handler must call back, as the action waits for the host to report that it is done.
        channel.onRate += done => { asked.Add("rate"); done?.Invoke(); };
        channel.onSendAnalytics += (name, values) =>
            asked.Add("event " + name + " " + string.Join(",", values!.Select(p => p.Key + "=" + p.Value)));
    }

    public override void Dispose()
    {
        // The player is torn down first, then the paths are reset and the folder deleted. A
        // missing folder raises a subclass of IOException, so a test that wrote nothing ends
        // quietly too.
        base.Dispose();
        AppPaths.ResetOverrides();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each page has one button, node 50, with a 2 by 1 mesh that link actions can attach to.
    /// Activating the scene and resetting its nodes prepares them before an action is started.
    /// </summary>
    Scene Page(params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "button", ("components", T(("mesh", T(("width", 2f), ("height", 1f)))))))),
            ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    /// <summary>
    /// Each output goes to action 9 under the name output-id, so "Start" of action 1 is noted by
    /// the recorder named "x" as "x:Start-1". This keeps several actions apart in one recording.
    /// </summary>
    static (string, object?) Ports(int id, params string[] outputs) =>
        ("relations", L(outputs.Select(o => (object?)T(("action", 9), ("in", o + "-" + id), ("out", o))).ToArray()));

    Node Button(Scene scene) => (Node)scene.project!.references[50];

    [Fact]
    public void A_link_opens_on_every_tap_and_restarting_does_not_double_the_listener()
    {
        var scene = Page(ActionData("Url", 1, ("object", 50), ("url", "  https://example.org/a  "), Ports(1, "Start", "Complete")), Rec(9, "x"));
        var link = Act<OpenURL>(scene, 1);
        var mesh = Button(scene).meshComponent!;

        // Starting only attaches the listener and raises no output. The second Start must add no
        // further collider reference or listener, or one tap would open the link twice.
        link.Start();
        link.Start();
        Assert.Equal(1, mesh.ColliderReferenceCount);
        var receiver = Button(scene).SceneObject.GetComponent<PointerEventReceiver>()!;
        receiver.Raise(PointerEventKind.Click, null!);
        receiver.Raise(PointerEventKind.Click, null!);
        Assert.Equal(new[] { "url https://example.org/a", "url https://example.org/a" }, asked);
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1", "x:Start-1", "x:Complete-1" }, Noted());

        // A reset gives back the collider reference and the listener, so the next click asks
        // nothing, and a new Start attaches them again.
        link.ResetAction();
        Assert.Equal(0, mesh.ColliderReferenceCount);
        receiver.Raise(PointerEventKind.Click, null!);
        Assert.Equal(2, asked.Count);
        link.Start();
        receiver.Raise(PointerEventKind.Click, null!);
        Assert.Equal(3, asked.Count);
    }

    [Fact]
    public void The_rating_link_starts_the_rating_flow_and_an_empty_link_asks_nothing()
    {
        // The rating address goes to the rate handler instead of the one that opens links. The
        // other link holds only spaces and is empty once trimmed.
        var scene = Page(ActionData("Url", 1, ("object", 50), ("url", "rate://us")), ActionData("Url", 2, ("object", 50), ("url", "  ")), Rec(9, "x"));
        Act<OpenURL>(scene, 1).Tap();
        Act<OpenURL>(scene, 2).Tap();
        Assert.Equal(new[] { "rate" }, asked);
    }

    [Fact]
    public void A_link_without_a_mesh_target_listens_for_nothing()
    {
        // No node has the id 77, so there is no mesh to listen on, and starting must pass without
        // an exception.
        var scene = Page(ActionData("Url", 1, ("object", 77), ("url", "https://example.org")), Rec(9, "x"));
        var link = Act<OpenURL>(scene, 1);
        link.Start();
        Assert.False(link.eventAssigned);
    }

    [Fact]
    public void Cross_platform_links_take_the_desktop_link_and_analytics_send_their_parameters()
    {
        var scene = Page(
            ActionData("CrossPlatformUrl", 1, ("ios_url", " https://example.org/ios "), ("android_url", "https://example.org/android"), Ports(1, "Start")),
            ActionData("AnalyticEvent", 2, ("eventName", "tapped"), ("params", L(T(("key", "page"), ("value", "3")), T(("key", "what"), ("value", "star"))))),
            ActionData("AnalyticEvent", 3),
            Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();
        Act<BaseAction>(scene, 3).Start();
        // With both links given, the one from ios_url is used, trimmed. Action 3 has no event name
        // and sends nothing, which is why there are two requests for three actions.
        Assert.Equal(new[] { "url https://example.org/ios", "event tapped page=3,what=star" }, asked);
        Assert.Equal(new[] { "x:Start-1" }, Noted());
    }

    [Fact]
    public void Repeated_analytics_keys_make_the_book_invalid()
    {
        // The exception comes while the page is being built, so a duplicate key is caught on
        // loading and not when the event is sent.
        Assert.Throws<InvalidProjectException>(() => Page(ActionData("AnalyticEvent", 2, ("eventName", "e"),
            ("params", L(T(("key", "a"), ("value", "1")), T(("key", "a"), ("value", "2")))))));
    }

    [Fact]
    public void Change_language_writes_the_pending_locale_and_a_reset_or_a_new_load_clears_it()
    {
        var scene = Page(ActionData("ChangeLanguage", 1, ("locale", "ru"), Ports(1, "Start", "Complete")), Rec(9, "x"));
        var change = Act<ChangeLocaleAction>(scene, 1);
        change.Start();
        Assert.Equal("ru", PendingLocale.Locale);
        Assert.Equal(new[] { "x:Start-1", "x:Complete-1" }, Noted());
        change.ResetAction();
        Assert.Null(PendingLocale.Locale);

        change.Start();
        // The pending locale is static and outlives a scene. Building another book must clear it,
        // although the new page's own action is never started.
        Page(ActionData("ChangeLanguage", 1, ("locale", "en")));
        Assert.Null(PendingLocale.Locale);
    }

    /// <summary>
    /// Type names must match exactly: "getuserid" fails on case, and "6" is refused although it is
    /// the numeric value of GetUserID. A name that is not listed answers Invalid with 0, and the ad
    /// check answers Valid only with the debug type AlwaysValid.
    /// </summary>
    [Theory]
    [InlineData("GetUserID", null, "Valid=string UserID: 0xXXxXXXxXXxxxXXxXXXXx")]
    [InlineData("GetBuildVersion", null, "Valid=string v. 1.0.0 (1)")]
    [InlineData("GetPlayerVersion", null, "Valid=string own text")]
    [InlineData("CheckAdAvailable", "AlwaysValid", "Valid=int 1")]
    [InlineData("CheckAdAvailable", null, "Invalid=int 0")]
    [InlineData("ShowVideoAd", null, "Invalid=int 0")]
    [InlineData("Nothing", null, "Invalid=int 0")]
    [InlineData("getuserid", null, "Invalid=int 0")]
    [InlineData("6", null, "Invalid=int 0")]
    public void Bind_requests_without_a_host_handler_answer_the_debug_values(string bindType, string? debugType, string answer)
    {
        var entry = ActionData("PlayerBind", 1, ("name", "bind"), ("text", "own text"), ("bindType", bindType), Ports(1, "Start", "Valid", "Invalid"));
        // The key is left out entirely when there is no debug type, which differs from an entry
        // holding null.
        if (debugType != null) entry["debugType"] = debugType;
        var scene = Page(entry, Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        int cut = answer.IndexOf('=');
        // The answer is cut at its first equals sign to put the action id in between:
        // "Valid=string own text" becomes "x:Valid-1=string own text".
        Assert.Equal(new[] { "x:Start-1", "x:" + answer[..cut] + "-1" + answer[cut..] }, Noted());
    }

    [Fact]
    public void An_unlisted_bind_type_is_logged_with_the_action_name()
    {
        // No action is started here, so the message has to come from reading the book's data.
        Page(ActionData("PlayerBind", 1, ("name", "promo"), ("bindType", "Nothing")));
        Assert.Contains(Logs.Entries, l => l.Message.Contains("promo / !!! Nothing"));
    }

    [Fact]
    public void Bind_requests_go_to_the_host_handlers_with_their_text_and_type()
    {
        channel.onGetBindValue += (key, type, done) => { asked.Add("value " + key + " " + (int)type); done?.Invoke("42"); };
        channel.onGetAdStatus += (key, type, done) => { asked.Add("ad " + key + " " + (int)type); done?.Invoke(true); };
        channel.onShowAddon += (key, done) => { asked.Add("addon " + key); done?.Invoke(); };
        channel.onShowInfo += (key, done) => { asked.Add("info " + key); done?.Invoke(false); };
        var scene = Page(
            ActionData("PlayerBind", 1, ("text", "uid"), ("bindType", "GetUserID"), Ports(1, "Valid")),
            ActionData("PlayerBind", 2, ("text", "banner"), ("bindType", "ShowBannerAd"), Ports(2, "Valid")),
            ActionData("PlayerBind", 3, ("text", "addon:stickers"), ("bindType", "Custom"), Ports(3, "Valid")),
            ActionData("PlayerBind", 4, ("text", "stickers"), ("bindType", "Custom"), Ports(4, "Valid")),
            ActionData("PlayerBind", 5, ("text", "about"), ("bindType", "ShowInfo"), Ports(5, "Valid")),
            Rec(9, "x"));
        for (int i = 1; i <= 5; i++) Act<BaseAction>(scene, i).Start();
        // Custom splits on its text: "addon:stickers" reaches the addon handler without its
        // prefix, while plain "stickers" reaches no handler at all, so action 4 is absent from
        // both lists.
        Assert.Equal(new[] { "value uid 6", "ad banner 12", "addon stickers", "info about" }, asked);
        // ShowInfo was answered with false and still leaves through Valid, carrying 0. The host's
        // answer sets the value here and not the port.
        Assert.Equal(new[] { "x:Valid-1=string 42", "x:Valid-2=int 1", "x:Valid-3=int 1", "x:Valid-5=int 0" }, Noted());
    }

    [Fact]
    public void A_saved_flag_survives_a_new_channel_and_is_kept_under_the_doubled_book_id()
    {
        var scene = Page(ActionData("SaveState", 1, ("text", "  star  "), Ports(1, "Valid", "Invalid")), Rec(9, "x"));
        var flag = Act<BaseAction>(scene, 1);
        flag.InvokeMethod("Check");
        flag.InvokeMethod("Save");
        // The key is the project id 426 twice, followed by the trimmed text. Changing this form
        // would lose the flags that are already stored.
        Assert.True(channel.prefs!.Get("426426star", false));

        // the book is closed and opened again: a fresh channel reads the stored flags
        channel.prefs = null;
        flag.InvokeMethod("Check");
        flag.InvokeMethod("Delete");
        flag.InvokeMethod("Check");
        // In order: the first check finds nothing, Save answers 1, the check after reopening reads
        // 1 from storage, Delete answers 0, and the last check finds nothing again.
        Assert.Equal(new[] { "x:Invalid-1=int 0", "x:Valid-1=int 1", "x:Valid-1=int 1", "x:Invalid-1=int 0", "x:Invalid-1=int 0" }, Noted());
    }
}
