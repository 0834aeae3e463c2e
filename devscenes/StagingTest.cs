/*
 * Exercises the account client by hand: a button sends one fixed user-data request, and a log
 * panel shows what came of it. Build wires an AccountManager, a StagingTest and a LogTail onto an
 * inactive root and activates it last. StagingTest then asks for the service address frame by
 * frame; once it has one, it initializes the client and sends the presses queued so far. The
 * requests pass null as their completion, so results reach the screen only through the log, which
 * LogTail filters and copies to a label.
 */
using System.Numerics;
using BookStore;
using BookStore.Api;
using BookStore.UI;
using Engine;
using Engine.UI;

namespace DevScenes;

/// <summary>
/// The account API test scene: one button per user-data call of the account client. The calls pass no
/// completion; what they send and get back is written to the debug log, and the last lines show on screen.
/// </summary>
public sealed class StagingTest : Behaviour
{
    public AccountManager? accountManager;
    public string storeID = "";
    public string Language = "en";
    /// <summary>The account API's address, once known (the app's content service may still be starting).</summary>
    public Func<string?>? apiUrl;

    public bool IsStarted { get; private set; }

    protected override void OnFirstFrame()
    {
        Logger.debugMode = true;
        TryStart();
    }

    protected override void OnFrame()
    {
        if (!IsStarted) TryStart();
    }

    /// <summary>
    /// Leaves everything unchanged while the manager or the address is missing, so the next frame
    /// can simply try again. A null apiUrl skips the wait and keeps the addresses the manager
    /// already has.
    /// </summary>
    void TryStart()
    {
        if (accountManager == null) return;
        if (apiUrl != null)
        {
            var url = apiUrl();
            if (string.IsNullOrEmpty(url)) return;
            // Both addresses get the same value, so production and staging requests go to the one
            // service under test.
            accountManager.baseUrlProduction = url.TrimEnd('/');
            accountManager.baseUrlStaging = accountManager.baseUrlProduction;
        }
        // Set before the client is initialized, so a failure there is not retried every frame.
        IsStarted = true;
        Log.Info("Account test: " + accountManager.BaseUrl);
        accountManager.Initialize(storeID, Language, AppVersion.Version, null);
        // The queue is copied and emptied first, so a call that throws cannot leave old presses
        // behind; the copy runs in press order.
        var waiting = pending.ToArray();
        pending.Clear();
        foreach (var call in waiting) call(accountManager);
    }

    // A press before the service's address is known waits for it (the client then holds it until it has a session).
    readonly List<Action<AccountManager>> pending = new();

    /// <summary>
    /// Sends at once after the start and queues before it; without a manager the press is dropped.
    /// </summary>
    void Call(Action<AccountManager> call)
    {
        if (accountManager == null) return;
        if (IsStarted) call(accountManager);
        else pending.Add(call);
    }

    /// <summary>
    /// The value travels in the slot for its type: 203 as the number here, while the text and JSON
    /// posts pass -1 there.
    /// </summary>
    public void PostIntUserData() => Call(a => a.PostUserData("intData2", Methods.UserDataType.Number, 203, null, null, null));

    public void PostStrUserData() => Call(a => a.PostUserData("strData", Methods.UserDataType.String, -1, "stringData", null, null));

    public void PostJsonUserData() =>
        Call(a => a.PostUserData("jsonData", Methods.UserDataType.Json, -1, "", ApiJson.Write(new OrderedHashtable { ["data"] = "value" }), null));

    /// <summary>
    /// Get, put and delete name the same key, so they act on one entry.
    /// </summary>
    public void GetUserData() => Call(a => a.GetUserDataByKey("strData_2", null));

    public void PutUserData() => Call(a => a.UpdateUserDataByKey("strData_2", new OrderedHashtable { ["data"] = "651" }, null));

    public void DeleteUserData() => Call(a => a.DeleteUserDataByKey("strData_2", null));

    public void GetAllUserData() => Call(a => a.GetSavedUserData(null));
}

/// <summary>Builds the account API test scene in code: the client, a column of buttons and the last log lines.</summary>
public static class StagingTestScene
{
    public const string Name = "account-test";
    const int LINES = 14;

    public static StagingTest Build(AppScene scene, string storeId, Func<string?> apiUrl)
    {
        StoreScenes.EnsureCamera();
        // Stays inactive until the fields below are set, so the components do not start half
        // wired.
        var root = UiKit.NewObject("AccountTest", null, active: false);
        UiKit.AddCanvas(root);
        var back = UiKit.Panel(root.Transform, "Background", UiKit.Paper);
        back.RectTransform.Fill();
        var account = root.AddComponent<AccountManager>();
        var test = root.AddComponent<StagingTest>();
        test.accountManager = account;
        test.storeID = storeId;
        test.Language = Preferences.CurrentLanguage;
        test.apiUrl = apiUrl;

        var title = UiKit.Text(root.Transform, "Title", "Account API test", 56, UiKit.Ink);
        title.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -130), new Vector2(-40, -30));
        var column = UiKit.NewObject("Buttons", root.Transform);
        // Buttons take the left 32% of the width and the log starts at 34%. Both end 160 below the
        // top, 30 under the title's lower edge at 130.
        column.Rect().Anchor(new Vector2(0, 0), new Vector2(0.32f, 1), new Vector2(60, 60), new Vector2(0, -160));
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24;
        v.ChildAlignment = Alignment.UpperCenter;
        v.ChildControlWidth = true;
        // Heights are left alone so that the 110 set on each button holds; the width of 0 is
        // replaced by the column's.
        v.ChildControlHeight = false;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        foreach (var (label, call) in new (string, Action)[]
                 {
                     ("Post int data", test.PostIntUserData), ("Post text data", test.PostStrUserData),
                     ("Post JSON data", test.PostJsonUserData), ("Get data", test.GetUserData),
                     ("Put data", test.PutUserData), ("Delete data", test.DeleteUserData), ("Get all data", test.GetAllUserData),
                 })
        {
            var b = UiKit.Button(column.Transform, label.Replace(' ', '-'), label, UiKit.Accent, Color.White, 36);
            b.SceneObject.Rect().SizeDelta = new Vector2(0, 110);
            b.AddListener(call);
        }
        var panel = UiKit.Panel(root.Transform, "Log", new Color(0.93f, 0.95f, 0.96f, 1f), Art.RoundedRect, Art.RoundedBorder);
        panel.RectTransform.Anchor(new Vector2(0.34f, 0), new Vector2(1, 1), new Vector2(0, 60), new Vector2(-60, -160));
        var text = UiKit.Text(panel.Transform, "Lines", "", 26, UiKit.Ink, Alignment.UpperLeft);
        text.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector2(-30, -30));
        // Log text may contain markup characters, which must show as they are.
        text.RichText = false;
        root.AddComponent<LogTail>().label = text;
        root.SetActive(true);
        return test;
    }

    /// <summary>Shows the newest account log lines (requests, replies, errors) on the scene.</summary>
    sealed class LogTail : Behaviour, ILogSink
    {
        public Label? label;
        /// <summary>
        /// Log lines may arrive on other threads, so Write only queues them and OnFrame alone
        /// touches the label.
        /// </summary>
        readonly System.Collections.Concurrent.ConcurrentQueue<string> incoming = new();
        readonly Queue<string> shown = new();

        protected override void OnCreate() => Log.AddSink(this);

        protected override void OnDestroyed() => Log.RemoveSink(this);

        public void Write(LogLevel level, string message, Exception? exception)
        {
            // The flag still describes the previous message here: after "Result 200", the next
            // message passes whatever its prefix or level, and then the flag is cleared unless
            // that one is a result too.
            if (message.StartsWith("Send ", StringComparison.Ordinal) || message.StartsWith("Result ", StringComparison.Ordinal)
                || message.StartsWith("Account", StringComparison.Ordinal) || level >= LogLevel.Warning || shownReply)
                incoming.Enqueue(message.Length > 300 ? message[..300] + "…" : message);
            // the line after a result line is its reply text
            shownReply = message.StartsWith("Result ", StringComparison.Ordinal);
        }

        bool shownReply;

        protected override void OnFrame()
        {
            if (label == null || incoming.IsEmpty) return;
            while (incoming.TryDequeue(out var line))
            {
                // Splitting makes the limit count lines, not messages: with 14 shown, a three-line
                // reply pushes out the oldest three.
                foreach (var part in line.Split('\n'))
                {
                    shown.Enqueue(part);
                    while (shown.Count > LINES) shown.Dequeue();
                }
            }
            label.Text = string.Join("\n", shown);
        }
    }
}
