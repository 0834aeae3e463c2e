/*
 * Opens and closes popup scenes over the current page as chains of callbacks, since loading,
 * cameras and the fade each finish in their own time. Opening loads the companion HUD and then the
 * popup, activates both, moves the camera and starts playback; closing moves the camera, stops and
 * hides the popup, then unloads it. Both methods branch on the scene's fullscreen flag, which also
 * picks the companion HUD, so it must not change while the popup is open. The load and camera
 * helpers run the continuation themselves when they have nothing to wait for, which keeps the
 * chain moving.
 */
using BookPlayer.SceneSwitchEffects;

namespace BookPlayer;

public partial class SceneSwitch
{
    /// <summary>
    /// Opens a popup scene over the current page: windowed, its camera slides in; full screen, it opens
    /// behind the fade. <paramref name="onMiddle"/> runs once the camera has arrived, before the popup plays.
    /// </summary>
    public void ShowPopup(Scene scene, Action? onMiddle, Action onComplete)
    {
        // A scene without a popup object is left alone: neither callback runs, and audio and
        // accelerometer keep their state.
        if (scene.popup == null) return;
        if (Book is { } book) book.AccelerometerEnabled = false;
        FadeAudio(SCENE_VOLUME, 0);
        var project = player?.project;

        if (!scene.fullscreen)
        {
            // HUD and popup load one after the other, and nothing is activated until both are
            // done. The popup volume rises only then, while the page audio began fading before the
            // load.
            LoadHud(project?.hudPopupScene, () => LoadPopupScene(scene, () =>
            {
                StartHud(project?.hudPopupScene);
                Activate(scene);
                FadeAudio(POPUP_VOLUME, 1);
                OpenCamera(scene, () =>
                {
                    Guard(onMiddle);
                    Guard(scene, static s => s.StartPlaying());
                    onComplete();
                });
            }));
            return;
        }

        var fade = GetEffect<ScreenFadeEffect>();
        fade.oldScene = null;
        fade.newScene = scene;
        fade.direction = Direction.Forward;
        // Loading waits for the fade's first stage, and the later stages wait for the camera and
        // onMiddle. Actions therefore start only after PostProcess has finished, not when the
        // camera arrives as in the windowed branch.
        fade.PreProcess(() => LoadHud(project?.hudFullScreenPopupScene, () => LoadPopupScene(scene, () =>
        {
            StartHud(project?.hudFullScreenPopupScene);
            Activate(scene);
            FadeAudio(POPUP_VOLUME, 1);
            OpenCamera(scene, () =>
            {
                Guard(onMiddle);
                fade.Process(() => fade.PostProcess(() =>
                {
                    Guard(scene, static s => s.StartPlaying());
                    onComplete();
                }));
            });
        })));
    }

    /// <summary>
    /// Closes a popup scene. Windowed, <paramref name="onMiddle"/> and the page audio come before the camera
    /// leaves; full screen, after the popup has stopped behind the fade. The scene's close notice follows the
    /// completion.
    /// </summary>
    public void HidePopup(Scene scene, Action? onMiddle, Action onComplete)
    {
        var project = player?.project;
        var companion = scene.fullscreen ? project?.hudFullScreenPopupScene : project?.hudPopupScene;
        // Started without waiting: the empty continuation leaves the popup's own chain to decide
        // when the HUD is deactivated.
        if (companion != null) CloseCamera(companion, static () => { });
        FadeAudio(POPUP_VOLUME, 0);

        if (scene.fullscreen)
        {
            var fade = GetEffect<ScreenFadeEffect>();
            fade.oldScene = scene;
            fade.newScene = player?.GetCurrentScene();
            fade.direction = Direction.Backward;
            fade.PreProcess(() => CloseCamera(scene, () =>
            {
                Guard(scene, static s => s.StopPlaying());
                scene.SceneObject.SetActive(false);
                if (Book is { } book) book.AccelerometerEnabled = true;
                StopHud(companion);
                Guard(onMiddle);
                FadeAudio(SCENE_VOLUME, 1);
                // Unloading comes before Process, so the later fade stages run with the popup
                // already gone and the page audio on its way back.
                UnloadPopupScene(scene, () => fade.Process(() => fade.PostProcess(() =>
                {
                    onComplete();
                    Guard(scene, static s => s.DoneCloseScene());
                })));
            }));
            return;
        }

        Guard(onMiddle);
        FadeAudio(SCENE_VOLUME, 1);
        CloseCamera(scene, () =>
        {
            Guard(scene, static s => s.StopPlaying());
            scene.SceneObject.SetActive(false);
            StopHud(companion);
            if (Book is { } book) book.AccelerometerEnabled = true;
            UnloadPopupScene(scene, () =>
            {
                onComplete();
                Guard(scene, static s => s.DoneCloseScene());
            });
        });
    }

    void LoadHud(Scene? hudScene, Action onComplete)
    {
        if (hudScene != null && Assets is { } assets) assets.Load(hudScene, onComplete);
        else onComplete();
    }

    void LoadPopupScene(Scene scene, Action onComplete)
    {
        if (Assets is { } assets) assets.Load(scene, onComplete);
        else onComplete();
    }

    void UnloadPopupScene(Scene scene, Action onComplete)
    {
        if (Assets is { } assets) assets.Unload(scene, onComplete);
        else onComplete();
    }

    /// <summary>
    /// PreparePlaying comes first because it resets actions and node visibility, which would
    /// otherwise change after the object is active; AwakeActions follows once it is.
    /// </summary>
    static void Activate(Scene scene)
    {
        Guard(scene, static s => s.PreparePlaying());
        scene.SceneObject.SetActive(true);
        Guard(scene, static s => s.AwakeActions());
    }

    /// <summary>The companion HUD scene is shown with the popup but never started.</summary>
    static void StartHud(Scene? hudScene)
    {
        if (hudScene == null) return;
        Activate(hudScene);
        OpenCamera(hudScene, static () => { });
    }

    void StopHud(Scene? hudScene)
    {
        if (hudScene == null) return;
        hudScene.SceneObject.SetActive(false);
        Assets?.Unload(hudScene, static () => { });
    }

    // a popup scene without a camera completes its camera step at once
    static void OpenCamera(Scene scene, Action onComplete)
    {
        if (scene.sceneCamera is IPlayerCamera camera) camera.OpenPopup(onComplete);
        else onComplete();
    }

    static void CloseCamera(Scene scene, Action onComplete)
    {
        if (scene.sceneCamera is IPlayerCamera camera) camera.HidePopup(onComplete);
        else onComplete();
    }
}
