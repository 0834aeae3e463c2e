/*
 * Tests how ScenesManager switches between registered scenes, queues requests and calls back. The
 * constructor registers four scenes whose builders only note their names, loads Start, then
 * creates the loader. Each test makes requests, steps Host so that pending loads finish, and
 * compares the built list with the scenes still loaded. The two differ when a scene is built and
 * later unloaded, or is reused without being built.
 */
namespace Store.Tests;

public sealed class ScenesManagerTests : StoreTest
{
    /// <summary>
    /// Names in the order their builders ran. A scene built twice appears twice, which shows up
    /// needless reloads.
    /// </summary>
    readonly List<string> built = new();
    readonly ScenesManager loader;

    public ScenesManagerTests()
    {
        foreach (var name in new[] { "Start", "Menu", "Player", "Loading" })
            Scenes.Register(name, s => built.Add(s.Name));
        Scenes.Load("Start");
        Host.Step();
        loader = new SceneObject("ScenesManager").AddComponent<ScenesManager>();
        loader.menuScene = "Menu";
        loader.playerScene = "Player";
        // Drops the entry for Start, so the tests see only builds caused by their own requests.
        built.Clear();
    }

    string[] LoadedNames => Scenes.Loaded.Select(s => s.Name).ToArray();

    [Theory]
    [InlineData("", new[] { "Menu" })]
    [InlineData("Loading", new[] { "Loading", "Menu" })]
    public void Single_switch_goes_through_the_loading_scene_when_one_is_set(string loadingScene, string[] expectedBuilds)
    {
        loader.loadingScene = loadingScene;
        int completed = 0;
        loader.LoadMenuScene(() => completed++);
        // The loader must count as busy as soon as the call returns, before a frame has run.
        Assert.True(loader.isLoading);
        Host.Run(10);
        Assert.Equal(expectedBuilds, built);
        // The loading scene is only a step on the way and must be gone at the end, even though it
        // was built.
        Assert.Equal(new[] { "Menu" }, LoadedNames);
        Assert.Equal(1, completed);
        Assert.False(loader.isLoading);
        Assert.Same(loader, ScenesManager.instance);
    }

    [Fact]
    public void Request_while_busy_completes_only_after_its_scene_is_loaded_and_still_raises_its_event()
    {
        int menuEvents = 0;
        loader.onLoadMainSceneStart += () => menuEvents++;
        bool firstDone = false, secondDone = false;
        loader.LoadMenuScene(() => firstDone = true);
        loader.LoadMenuScene(() =>
        {
            // Runs inside the second callback, so it proves the order: the first request has been
            // answered and Menu is active by then.
            Assert.True(firstDone);
            Assert.Equal("Menu", Scenes.Active?.Name);
            secondDone = true;
        });
        // Both events are raised during the calls themselves, before a frame runs, though Menu is
        // built just once.
        Assert.Equal(2, menuEvents);
        Assert.False(secondDone);
        Host.Run(10);
        Assert.True(secondDone);
        Assert.Equal(new[] { "Menu" }, built);
    }

    [Fact]
    public void Busy_request_for_another_scene_loads_it_after_the_running_load()
    {
        bool playerDone = false;
        loader.LoadMenuScene(null);
        loader.LoadPlayerScene(() => playerDone = true);
        Host.Run(15);
        Assert.True(playerDone);
        // Menu is still built in full before Player, so the later request waits its turn and does
        // not replace the running one.
        Assert.Equal(new[] { "Menu", "Player" }, built);
        Assert.Equal(new[] { "Player" }, LoadedNames);
    }

    [Fact]
    public void Single_load_of_a_loaded_scene_unloads_the_others_and_builds_nothing()
    {
        Scenes.Load("Menu", SceneLoadMode.Additive);
        Scenes.Load("Player", SceneLoadMode.Additive);
        Host.Step();
        built.Clear();
        int done = 0;
        // Start, Menu and Player are all loaded here. A single load of Menu has to unload the
        // other two and keep the Menu that exists.
        loader.LoadScene("Menu", () => done++, SceneLoadMode.Single);
        Host.Run(10);
        Assert.Empty(built);
        Assert.Equal(new[] { "Menu" }, LoadedNames);
        Assert.Equal("Menu", Scenes.Active?.Name);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Additive_request_for_a_loaded_scene_activates_it_at_once()
    {
        Scenes.Load("Menu", SceneLoadMode.Additive);
        Host.Step();
        // Loading a scene additively leaves the active scene alone. The change to Menu below
        // therefore comes from the loader, and within the call, as no frame is stepped.
        Assert.Equal("Start", Scenes.Active?.Name);
        bool done = false;
        loader.LoadScene("Menu", () => done = true, SceneLoadMode.Additive);
        Assert.True(done);
        Assert.Equal("Menu", Scenes.Active?.Name);
        Assert.Equal(new[] { "Start", "Menu" }, LoadedNames);
    }

    [Fact]
    public void A_second_loader_destroys_itself_and_the_first_survives_scene_loads()
    {
        var second = new SceneObject("Second").AddComponent<ScenesManager>();
        Host.Step();
        // One frame is enough for the extra loader to remove its whole scene object, not just its
        // component.
        Assert.True(second.SceneObject.IsDestroyed);
        loader.LoadMenuScene(null);
        Host.Run(5);
        Assert.False(loader.SceneObject.IsDestroyed);
        Assert.Same(loader, ScenesManager.instance);
    }
}
