/*
 * Runs scene switches one at a time, with isLoading as the lock that the routines share. LoadScene
 * picks the path: wait for the running switch, load a missing scene, unload the others around a
 * scene already loaded, or just make it active. A single instance survives scene changes. Each
 * routine releases the lock before it calls the completion, so that callback may ask for the next
 * scene.
 */
using System.Collections;
using Engine;

namespace BookStore;

/// <summary>Switches the application between the start, menu and player scenes.</summary>
public sealed class ScenesManager : Behaviour
{
    public static ScenesManager? instance;

    public string startScene = "BookStore";
    public string playerScene = "Player";
    public string menuScene = "Menu";
    /// <summary>Intermediate scene of a single-mode switch; empty for none.</summary>
    public string loadingScene = "";

    public event Action? onLoadPlayerSceneStart;
    public event Action? onLoadMainSceneStart;

    public bool isLoading { get; private set; }

    protected override void OnCreate()
    {
        if (instance != null && instance != this)
        {
            // A second manager removes its whole scene object and leaves the first one in charge.
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // A duplicate being destroyed must not clear the reference to the manager that stays.
        if (instance == this) instance = null;
    }

    public void LoadMenuScene(Action? onComplete)
    {
        LoadScene(menuScene, onComplete, SceneLoadMode.Single);
        // Raised once the switch is requested, even if it still waits behind another; only
        // onComplete tells that the scene is in place.
        onLoadMainSceneStart?.Invoke();
    }

    public void LoadPlayerScene(Action? onComplete)
    {
        LoadScene(playerScene, onComplete, SceneLoadMode.Single);
        onLoadPlayerSceneStart?.Invoke();
    }

    public void LoadScene(string sceneName, Action? onComplete, SceneLoadMode mode)
    {
        if (isLoading)
        {
            // A request made while busy completes only once its own scene is in place.
            StartRoutine(AfterCurrentLoad(sceneName, onComplete, mode));
            return;
        }
        var scene = Scenes.GetByName(sceneName);
        if (scene == null)
        {
            StartRoutine(LoadRoutine(sceneName, onComplete, mode));
            return;
        }
        if (mode == SceneLoadMode.Single)
        {
            // The target is already loaded, so a single-mode switch only removes the rest: with
            // Menu and Player loaded, asking for Menu unloads Player. The list is a copy, since
            // unloading changes the set of loaded scenes.
            var others = Scenes.Loaded.Where(s => s != scene).ToList();
            StartRoutine(UnloadRoutine(others, scene, onComplete));
            return;
        }
        Scenes.SetActive(scene);
        onComplete?.Invoke();
    }

    IEnumerator AfterCurrentLoad(string sceneName, Action? onComplete, SceneLoadMode mode)
    {
        while (isLoading) yield return null;
        var scene = Scenes.GetByName(sceneName);
        // The load just finished may have brought the wanted state already. Single mode also needs
        // the scene to be the only one loaded; otherwise the request starts over.
        if (scene != null && (mode == SceneLoadMode.Additive || Scenes.Loaded.Count == 1))
        {
            if (mode == SceneLoadMode.Additive) Scenes.SetActive(scene);
            onComplete?.Invoke();
            yield break;
        }
        // LoadScene tests isLoading again, so if another waiting request has started a load first,
        // this one goes back to waiting.
        LoadScene(sceneName, onComplete, mode);
    }

    IEnumerator LoadRoutine(string sceneName, Action? onComplete, SceneLoadMode mode)
    {
        isLoading = true;
        if (mode == SceneLoadMode.Single && !string.IsNullOrEmpty(loadingScene))
        {
            bool loadingDone = false;
            // If the intermediate scene can't be loaded, the wait is skipped and the target is
            // loaded directly.
            if (Scenes.Load(loadingScene, SceneLoadMode.Single, _ => loadingDone = true))
                while (!loadingDone) yield return null;
        }
        bool done = false;
        if (!Scenes.Load(sceneName, mode, _ => done = true))
        {
            Log.Error("Scene could not be loaded: " + sceneName);
            // Releases the lock so that waiting requests can go on; onComplete is not called for a
            // scene that failed to load.
            isLoading = false;
            yield break;
        }
        while (!done) yield return null;
        isLoading = false;
        Engine.UI.PointerSystem.HoldPresses();
        onComplete?.Invoke();
    }

    IEnumerator UnloadRoutine(List<AppScene> scenes, AppScene keep, Action? onComplete)
    {
        isLoading = true;
        foreach (var scene in scenes)
        {
            if (!scene.IsLoaded) continue;
            bool done = false;
            // A refused unload gets no wait, as its callback could leave the routine waiting
            // forever.
            if (!Scenes.Unload(scene.Name, () => done = true)) continue;
            while (!done) yield return null;
        }
        Scenes.SetActive(keep);
        isLoading = false;
        Engine.UI.PointerSystem.HoldPresses();
        onComplete?.Invoke();
    }
}
