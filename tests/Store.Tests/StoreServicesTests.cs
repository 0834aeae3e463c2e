/*
 * Checks which StoreServices object the store code reads through StoreServices.Current. Without a
 * root, the detached object that StoreTest installs answers; a new root either brings its own
 * services or takes over the detached ones, and an engine reset drops both from the lookup. The
 * tests swap delegates on these objects and then read the effect through Common, Preferences or
 * Current itself.
 */
using BookStore.UI;
using Root = BookStore.BookStore;

namespace Store.Tests;

/// <summary>Where store code finds its clock, network, screen and language, and how long a test's replacements live.</summary>
public sealed class StoreServicesTests : ServiceTest
{
    static string Screen() => (string)Common.GetSystemInfo()["screen"]!;

    /// <summary>
    /// The object is built inactive so that the assets manager, the storage folders and the given
    /// services are in place before SetActive(true) wakes the root. With null the services field is
    /// left alone, and the root takes the detached ones by itself.
    /// </summary>
    Root BuildRoot(StoreServices? own)
    {
        var go = UiKit.NewObject("StoreRoot", null, active: false);
        var assets = go.AddComponent<AssetsManager>();
        assets.baseProductionUrl = Server.BaseUrl;
        assets.storeID = STORE_ID;
        assets.storageRoots = () => new[] { DataRoot };
        var root = go.AddComponent<Root>();
        root.assetsManager = assets;
        if (own != null) root.services = own;
        go.SetActive(true);
        return root;
    }

    [Fact]
    public void Without_a_root_the_detached_services_answer_and_a_new_root_takes_them()
    {
        Services.internetReachable = () => false;
        Services.screenSize = () => (640, 480);
        Assert.Same(Services, StoreServices.Current);
        Assert.False(Common.InternetAvailable());
        Assert.Equal("640/480", Screen());

        var root = BuildRoot(null);
        Assert.Same(Services, root.services);
        Assert.Same(Services, StoreServices.Current);
        // Replaced after the root was built, on the object the two share. A system language of
        // "de" gives the store language "ru".
        Services.systemLanguage = () => "de";
        Assert.Equal("ru", Preferences.CurrentLanguage);
    }

    [Fact]
    public void Store_code_follows_the_root_controllers_services_over_the_detached_ones()
    {
        var own = new StoreServices
        {
            internetReachable = () => false,
            screenSize = () => (800, 600),
            systemLanguage = () => "de",
            randomRange = (min, _) => min,
            translate = term => "own:" + term,
        };
        // the detached ones say the opposite of the root's
        Services.internetReachable = () => true;
        Services.screenSize = () => (1024, 768);
        Services.systemLanguage = () => "en";
        var root = BuildRoot(own);

        Assert.Same(own, StoreServices.Current);
        Assert.False(Common.InternetAvailable());
        Assert.Equal("800/600", Screen());
        Assert.Equal("ru", Preferences.CurrentLanguage);
        Assert.Equal(3, StoreServices.Current.randomRange(3, 9));

        // the root's seams are read at each use, so a later replacement takes effect at once
        own.internetReachable = () => true;
        Assert.True(Common.InternetAvailable());
        Assert.Same(own, root.services);
    }

    [Fact]
    public void A_tests_replacements_are_gone_after_the_engine_reset()
    {
        Services.randomRange = static (_, _) => 42;
        Services.translate = static term => "T:" + term;
        Services.showPreview = static _ => { };
        var root = BuildRoot(null);

        EngineRuntime.Reset();

        Assert.Null(Root.instance);
        Assert.NotSame(Services, StoreServices.Current);
        // Equal bounds leave a random pick one result, 5, where the replaced delegate would still
        // give 42.
        Assert.Equal(5, StoreServices.Current.randomRange(5, 5));
        Assert.Equal("term", StoreServices.Current.translate("term"));
        Assert.Null(StoreServices.Current.showPreview);
        // The old root object keeps its reference; it is the static lookup that has moved on to
        // other services.
        Assert.Same(Services, root.services);
    }
}
