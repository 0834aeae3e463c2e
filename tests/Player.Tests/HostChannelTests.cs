/*
 * Exercises PlayerStoreBinding, the channel through which the player asks its host application for
 * things such as ratings, links, ads, popups and saved flags. The constructor redirects the
 * application paths into a temporary folder, then adds the binding to a scene object and links it
 * to the test player. Tests assign the channel's on... callbacks or leave them unset, call the
 * operations and compare what was recorded. The saved-flag tests read the store back through
 * Prefs.Load with STORE_ID, and Dispose removes the folder afterwards.
 */
using Engine.Platform;

namespace Player.Tests;

public class HostChannelTests : PlayerTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives each one its
    /// own folder and saved flags can not leak from one test into another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "player-tests-" + Guid.NewGuid().ToString("N"));
    readonly PlayerStoreBinding channel;

    public HostChannelTests()
    {
        // The paths are redirected before the component is added, so what the binding loads or
        // saves from its creation on goes to the temporary folder.
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        AppPaths.TemporaryCachePath = Path.Combine(root, "cache");
        channel = new SceneObject("Binding").AddComponent<PlayerStoreBinding>();
        channel.player = Player;
        // The project id becomes the prefix of the saved keys, which is why the store tests look
        // for names starting with "book-7".
        Player.projectId = "book-7";
    }

    public override void Dispose()
    {
        // The base is torn down while the path overrides still hold; resetting them first would
        // let late writes reach the default folders.
        base.Dispose();
        AppPaths.ResetOverrides();
        // DirectoryNotFoundException is an IOException, so a test that never wrote anything, and
        // has no folder to delete, ends quietly too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_created_channel_is_the_instance()
    {
        Assert.Same(channel, PlayerStoreBinding.instance);
    }

    [Fact]
    public void Without_host_callbacks_every_operation_falls_back()
    {
        // Collects the names of the callbacks that ran, in order, so one comparison at the end
        // shows both which fallbacks fired and which stayed silent.
        var ran = new List<string>();
        Assert.False(channel.IsRated);
        channel.Rate(() => ran.Add("rate"));
        channel.OpenSocialPage("https://social.example", () => ran.Add("social"));
        // Two callbacks are passed: the result callback must stay silent without a host to answer,
        // and only the last one, the debug fallback, may run.
        channel.GetAdStatus("k", PlayerStoreBinding.BindType.ShowVideoAd, _ => ran.Add("ad result"), () => ran.Add("ad debug"));
        channel.GetBindingValue("k", PlayerStoreBinding.BindType.GetUserID, _ => ran.Add("value result"), () => ran.Add("value debug"));
        channel.ShowInfo("k", _ => ran.Add("info"));
        channel.ShowCrossPromo("k", _ => ran.Add("promo"));
        channel.ShowAddon("k", () => ran.Add("addon"));
        channel.OpenURL("https://example.com");
        channel.OpenScene("b", 1, 2);
        channel.SwitchBackToStore();
        channel.OnCatchError("e", "s");
        channel.ShowPopup("p", true);
        channel.HidePopup("p", false, true);
        channel.SendAnalyticsEvent("e", null);
        // The same calls with null callbacks add nothing to the list; they only have to return
        // without throwing.
        channel.Rate(null);
        channel.OpenSocialPage("x", null);
        channel.GetAdStatus("k", PlayerStoreBinding.BindType.None, null, null);

        // "info", "promo" and "addon" are missing on purpose: ShowInfo, ShowCrossPromo and
        // ShowAddon do not run their callback when no host handles them.
        Assert.Equal(new[] { "rate", "social", "ad debug", "value debug" }, ran);
        Assert.Null(channel.CreateMediaCtrl(channel.SceneObject));
        Assert.Null(channel.CreateOpusAudioClip("/book/a.opus"));
        Assert.Null(channel.CreateTexture2DFromWebP(new object()));
    }

    [Fact]
    public void With_host_callbacks_requests_pass_through_unchanged()
    {
        var seen = new List<string>();
        channel.isRated = () => true;
        channel.onRate = done => { seen.Add("rate"); done?.Invoke(); };
        channel.onOpenUrl = url => seen.Add("url " + url);
        // The type is noted as a number here and by name in the ad handler, so the expected list
        // pins CopyUserID to 7 as well as checking that the type arrives.
        channel.onGetBindValue = (key, type, done) => { seen.Add($"bind {key} {(int)type}"); done?.Invoke("v"); };
        channel.onGetAdStatus = (key, type, done) => { seen.Add($"ad {key} {type}"); done?.Invoke(true); };
        channel.onOpenScene = (id, page, total) => seen.Add($"scene {id} {page}/{total}");
        channel.onHidePopup = (name, start, complete) => seen.Add($"hide {name} {start} {complete}");

        Assert.True(channel.IsRated);
        channel.OpenURL("javascript:alert(1)");
        channel.GetBindingValue("user", PlayerStoreBinding.BindType.CopyUserID, v => seen.Add("got " + v), () => seen.Add("debug"));
        channel.GetAdStatus("banner", PlayerStoreBinding.BindType.CheckAdAvailable, b => seen.Add("ad " + b), () => seen.Add("debug"));
        channel.OpenScene("book", 2, 5);
        channel.HidePopup("Game", true, false);

        // No "debug" entry appears, since a host callback replaces the fallback. "bind user 7"
        // precedes "got v" because the handler makes its note before it invokes the result
        // callback.
        Assert.Equal(new[]
        {
            "url javascript:alert(1)", "bind user 7", "got v", "ad banner CheckAdAvailable", "ad True",
            "scene book 2/5", "hide Game True False",
        }, seen);
    }

    /// <summary>
    /// The link is compared as a whole and by case: a capital letter or a trailing slash turns it
    /// into an ordinary link for the URL handler.
    /// </summary>
    [Theory]
    [InlineData("rate://us", true, false)]
    [InlineData("Rate://us", false, true)]
    [InlineData("rate://US", false, true)]
    [InlineData("rate://us/", false, true)]
    public void Only_the_exact_rate_link_asks_for_rating(string url, bool rating, bool link)
    {
        bool rated = false, opened = false;
        channel.onRate = _ => rated = true;
        channel.onOpenUrl = _ => opened = true;
        channel.OpenURL(url);
        // Comparing both flags at once also proves that the two handlers exclude each other, so
        // the rate link never reaches onOpenUrl.
        Assert.Equal((rating, link), (rated, opened));
    }

    [Fact]
    public void The_rate_link_asks_for_rating_without_a_link_handler()
    {
        // onOpenUrl stays unset, so this fails if the rate link is only examined once a link
        // handler exists.
        bool rated = false;
        channel.onRate = _ => rated = true;
        channel.OpenURL("rate://us");
        Assert.True(rated);
    }

    /// <summary>
    /// Records what is set and reads back 0 throughout, so a volume other than 0 read from the
    /// channel must come from the channel's own stored value.
    /// </summary>
    sealed class Volumes : IAudioVolumes
    {
        public readonly List<string> Changes = new();
        public float SoundFXVolume { get => 0; set => Changes.Add("fx " + value); }
        public float MusicVolume { get => 0; set => Changes.Add("music " + value); }
    }

    [Fact]
    public void Volumes_pass_on_only_when_they_change_to_a_number()
    {
        var audio = new Volumes();
        channel.SoundFXVolume = 0.5f;           // no audio manager yet: stored only
        Player.audioManager = audio;
        // Setting 1 leaves no entry because music already stands at 1. NaN is dropped, 0.25 goes
        // through, effects at 0.5 equal the value stored before the manager existed, and 0 goes
        // through. That leaves two changes.
        channel.MusicVolume = 1f;
        channel.MusicVolume = float.NaN;
        channel.MusicVolume = 0.25f;
        channel.SoundFXVolume = 0.5f;
        channel.SoundFXVolume = 0f;

        Assert.Equal(new[] { "music 0.25", "fx 0" }, audio.Changes);
        Assert.Equal((0f, 0.25f), (channel.SoundFXVolume, channel.MusicVolume));
    }

    [Fact]
    public void Saved_flags_live_under_the_book_id_and_survive_a_restart()
    {
        // The caller's key already contains the book id and the channel puts projectId in front
        // again, so the stored name is "book-7" + "book-7star".
        var key = "book-7" + "star";
        Assert.False(channel.SaveState(key, PlayerStoreBinding.SaveStateType.Validate));
        Assert.True(channel.SaveState(key, PlayerStoreBinding.SaveStateType.Save));
        Assert.True(Prefs.Load(PlayerStoreBinding.STORE_ID).Get("book-7book-7star", false));

        // A second binding plays the restarted player: it has to find the flag in the store, not
        // in the memory of the first. It needs the player for the key prefix.
        var restarted = new SceneObject("Binding 2").AddComponent<PlayerStoreBinding>();
        restarted.player = Player;
        Assert.True(restarted.SaveState(key, PlayerStoreBinding.SaveStateType.Validate));
        // Delete answers false, the state of the flag afterwards, and the key itself is gone
        // rather than set to false.
        Assert.False(restarted.SaveState(key, PlayerStoreBinding.SaveStateType.Delete));
        Assert.False(Prefs.Load(PlayerStoreBinding.STORE_ID).HasKey("book-7book-7star"));
        Assert.False(restarted.SaveState(key, (PlayerStoreBinding.SaveStateType)9));
    }

    [Fact]
    public void A_flag_that_is_no_bool_validates_false_and_deleting_all_clears_the_store()
    {
        var store = Prefs.Load(PlayerStoreBinding.STORE_ID);
        // An int is stored where a flag is expected, and saved before the new binding is created
        // so that the binding can find it.
        store.Set("book-7odd", 1);
        store.Save();
        var fresh = new SceneObject("Binding 3").AddComponent<PlayerStoreBinding>();
        fresh.player = Player;

        // The key resolves to "book-7odd", which holds the int 1; it must count as not set instead
        // of being converted to true or throwing.
        Assert.False(fresh.SaveState("odd", PlayerStoreBinding.SaveStateType.Validate));
        fresh.SaveState("kept", PlayerStoreBinding.SaveStateType.Save);
        fresh.DeleteAllSavings();
        // A count of 0 covers the flag just saved and also the int entry, which was not written
        // through SaveState.
        Assert.Equal(0, Prefs.Load(PlayerStoreBinding.STORE_ID).Count);
    }

    [Fact]
    public void Deactivating_saves_the_store()
    {
        // Writes straight into the channel's preferences without calling Save, so only the
        // deactivation below can bring the value into the store.
        channel.prefs!.Set("book-7manual", true);
        channel.SceneObject.SetActive(false);
        Assert.True(Prefs.Load(PlayerStoreBinding.STORE_ID).Get("book-7manual", false));
    }

    [Fact]
    public void A_failing_rotation_is_reported_to_the_host_with_the_object_path()
    {
        // The expected exception type is announced before the fault is provoked.
        Host.ExpectFault<NullReferenceException>();
        string? error = null;
        channel.onCatchError = (e, _) => error = e;
        var project = Build(Root(Tree.SceneData(1, "scene2d", ("name", "P"), ("nodes", Tree.L(Tree.NodeData(2, "N"))))));
        var node = (Node)project.references[2];
        node.transform = null!; // the transform is gone: applying the rotation fails

        node.localRotation = new System.Numerics.Vector3(1, 2, 3);

        // The path runs from the project down to the node, joined by " / ", with the scene's type
        // in brackets after its name.
        Assert.Equal("Project / P (Scene2D) / N", error);
        // The new rotation is kept although applying it to the transform failed.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), node.localRotation);
    }
}
