/*
 * Moves the reader through an open book: page lookups, scene and page switches, restarts, popups
 * and the HUD state that follows them. Page requests end in SwitchToScene, which hands the visual
 * change to sceneSwitch and gets two callbacks back, one to make the new scene current and one to
 * finish. The loading flag is the shared gate: it goes up before sceneSwitch starts and comes down
 * in the finishing callback, and a switch, restart or popup opening that meets it raised is
 * dropped without its completion callback. A language waiting in PendingLocale turns a page switch
 * into an unload and load of the book.
 */
using BookPlayer.Actions;
using BookPlayer.Misc;
using BookPlayer.SceneSwitchEffects;
using Engine;

namespace BookPlayer;

public partial class Player
{
    public Scene? GetCurrentScene() => currentScene;

    /// <summary>
    /// HidePopup clears the field as soon as a hide begins, so this is already null while the popup
    /// is still on its way out.
    /// </summary>
    public Scene? GetCurrentPopup() => project != null ? currentPopup : null;

    /// <summary>The position of the current scene among the pages; -1 when it is no page or there is no book.</summary>
    public int GetCurrentPageIndex()
    {
        if (project?.pages == null || currentScene == null) return -1;
        return Array.IndexOf(project.pages, currentScene);
    }

    /// <summary>
    /// A non-negative index proves that project and pages are set, which is what the null-forgiving
    /// marks rely on.
    /// </summary>
    public Scene? GetCurrentPage()
    {
        int index = GetCurrentPageIndex();
        return index >= 0 ? project!.pages![index] : null;
    }

    int PageCount => project?.pages?.Length ?? 0;

    /// <summary>
    /// Also true for index -1, so a scene that is no page counts as first.
    /// </summary>
    public bool IsFirstPage => GetCurrentPageIndex() <= 0;

    /// <summary>
    /// With 5 pages this holds from index 4. A scene that is no page gives -1 and so false, unless
    /// the book has no pages, where -1 &gt;= -1 holds.
    /// </summary>
    public bool IsLastPage => project != null && GetCurrentPageIndex() >= PageCount - 1;

    /// <summary>
    /// False without a 3D book, because the type pattern does not match null.
    /// </summary>
    bool BookTurning => flipBook is IPlayerFlipBook { processing: true };

    /// <summary>Switches to a scene; an open popup is hidden first.</summary>
    public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages)
    {
        // a language chosen on a page reopens the book on that same page
        if (scene != null && scene == currentScene && currentPopup == null && !loading && !BookTurning && sceneSwitch != null
            && PendingLocale.Locale is { } chosen && chosen != locale && project?.pages != null && Array.IndexOf(project.pages, scene) is int at and >= 0)
        {
            // This case must come before the test for the current scene below, which would drop
            // the request.
            ReloadInLocale(chosen, scene, at, onComplete);
            return;
        }
        // A request for the scene already shown or for the open popup ends here, and onComplete
        // does not run.
        if (scene != null && (scene == currentPopup || scene == currentScene)) return;
        if (currentPopup != null)
        {
            // Runs the whole method again once the popup is hidden; currentPopup is null by then,
            // so the second pass gets beyond this branch. The popup is closed as not completed.
            HidePopup(() => SwitchToScene(scene, onComplete, updatePages), false, false);
            return;
        }
        if (project == null || scene == null || loading || BookTurning || sceneSwitch == null) return;

        if (PendingLocale.Locale is { } pending && pending != locale && project.pages != null)
        {
            int pageIndex = Array.IndexOf(project.pages, scene);
            // A scene outside the pages has index -1 and switches normally; the chosen language
            // then stays pending until a page is asked for.
            if (pageIndex >= 0)
            {
                ReloadInLocale(pending, scene, pageIndex, onComplete);
                return;
            }
        }

        RaiseStartSceneChange();
        loading = true;
        project.hudScene?.HideHUDPanels();

        var direction = SceneSwitch.Direction.Forward;
        if (currentScene != null && project.scenes != null)
        {
            // Whichever of the two scenes comes first in the project's order decides. With scenes
            // A, B, C and C current, a switch to A meets A first and runs backward; from A to C it
            // meets A as the current scene and runs forward. If neither is listed, forward stays.
            foreach (var s in project.scenes)
            {
                if (s == scene) { direction = SceneSwitch.Direction.Backward; break; }
                if (s == currentScene) { direction = SceneSwitch.Direction.Forward; break; }
            }
        }

        sceneSwitch.Switch(currentScene, scene, direction,
            () =>
            {
                SetCurrentScene(scene);
                if (updatePages) project?.UpdatePages();
            },
            () =>
            {
                // Lowered before the event and the callback, so that either can start the next
                // switch; with the flag still up that switch would be dropped.
                loading = false;
                RaiseDoneSceneChange();
                onComplete?.Invoke();
            });
    }

    /// <summary>
    /// Callers have checked project and sceneSwitch; state must be set too. The steps are strictly
    /// nested: first half of the fade, unload, load, second half of the fade. The pending language
    /// is taken over at the start, so a failed load does not leave it waiting.
    /// </summary>
    void ReloadInLocale(string pending, Scene target, int pageIndex, Action? onComplete)
    {
        locale = pending;
        PendingLocale.Locale = null;
        state!["current-page-index"] = pageIndex;
        var effect = sceneSwitch!.GetEffect<ScreenFadeEffect>();
        effect.newScene = target;
        busy = true;
        effect.PreProcess(() => effect.Process(() =>
        {
            busy = false;
            // State, id and folder are copied before Unload, so that the load does not depend on
            // what the unload leaves in the player's fields.
            var kept = state;
            var id = projectId ?? "";
            var folder = path ?? "";
            Unload(() =>
            {
                bool done = false;
                // Both outcomes of the load end here. The done flag lets just the first call
                // through, so the closing fade and onComplete cannot run twice. The fade is
                // finished after a failure as well, but onComplete runs on success alone.
                void Finish(bool ok, Error error)
                {
                    if (done) return;
                    done = true;
                    busy = true;
                    effect.PostProcess(() =>
                    {
                        busy = false;
                        if (ok)
                        {
                            Log.Info("Player: reopened in " + locale + " on page " + (pageIndex + 1));
                            onComplete?.Invoke();
                            return;
                        }
                        // the book is closed now: tell the host and go back to the store
                        playerStoreBinding?.OnCatchError("The book could not be reopened in " + pending + ": " + error, "");
                        playerStoreBinding?.SwitchBackToStore();
                    });
                }
                Load(id, folder, () => Finish(true, default), e => Finish(false, e), kept, false);
            });
        }));
    }

    /// <summary>Switches to a page; an index out of range completes at once and switches nothing.</summary>
    public void SwitchToPage(int pageIndex, Action? onComplete)
    {
        if (project?.pages == null || pageIndex < 0 || pageIndex >= project.pages.Length)
        {
            onComplete?.Invoke();
            return;
        }
        SwitchToScene(project.pages[pageIndex], onComplete, false);
    }

    /// <summary>
    /// From a scene that is no page the index is -1, so this opens page 0. On the last page the
    /// next index equals the page count, and SwitchToPage switches nothing.
    /// </summary>
    public void NextPage()
    {
        if (project == null) return;
        SwitchToPage(GetCurrentPageIndex() + 1, null);
    }

    public void PreviousPage()
    {
        if (project == null) return;
        int index = GetCurrentPageIndex();
        if (index <= 0) return;
        SwitchToPage(index - 1, null);
    }

    /// <summary>Shows the main menu; a book without one asks the host to go back to the store.</summary>
    public void SwitchToMainMenu(Action? onComplete)
    {
        if (project == null) return;
        if (project.mainMenuScene != null) SwitchToScene(project.mainMenuScene, onComplete, false);
        else playerStoreBinding?.SwitchBackToStore();
    }

    /// <summary>Shows the first scene that is no HUD scene: a popup as a popup, anything else by a switch.</summary>
    public void ShowFirstScene(Action? onComplete)
    {
        if (project == null) return;
        var first = FirstShowableScene(project);
        if (first == null) return;
        if (first.type == Scene.Type.Popup)
        {
            isPopupProject = true;
            ShowPopup(first, onComplete);
            return;
        }
        // If the first scene is already current, lifting the pause is the effective step, because
        // SwitchToScene returns early for the current scene unless a new language is pending.
        if (first == currentScene) first.IsPaused = false;
        SwitchToScene(first, onComplete, false);
    }

    /// <summary>
    /// Holds the current scene paused for the delay; ShowFirstScene lifts that pause if the scene
    /// proves to be the first one.
    /// </summary>
    public void ShowFirstSceneWithDelay(float delay)
    {
        if (currentScene == null) return;
        currentScene.IsPaused = true;
        Tween.Delay(delay, () => ShowFirstScene(null)).Start();
    }

    /// <summary>Plays the open popup, or else the current scene, again behind a fade.</summary>
    public void RestartScene(Action? onComplete)
    {
        if (project == null || (currentScene == null && currentPopup == null) || loading || BookTurning || sceneSwitch == null) return;
        RaiseStartSceneChange();
        loading = true;
        project.hudScene?.HideHUDPanels();
        sceneSwitch.RestartScene(currentPopup ?? currentScene!,
            () => SetCurrentScene(currentScene),
            () =>
            {
                loading = false;
                RaiseDoneSceneChange();
                onComplete?.Invoke();
            });
    }

    public void ShowPopup(Scene? popupScene) => ShowPopup(popupScene, null);

    /// <summary>Shows a popup scene over the current scene.</summary>
    public void ShowPopup(Scene? popupScene, Action? onComplete)
    {
        if (project == null || loading || popupScene?.popup == null || sceneSwitch == null) return;
        loading = true;
        var name = popupScene.SceneObject.Name;
        playerStoreBinding?.ShowPopup(name, true);
        sceneSwitch.ShowPopup(popupScene,
            () =>
            {
                if (currentScene != null) currentScene.IsPaused = true;
            },
            () =>
            {
                // Set at the end of the show, so until then GetCurrentPopup does not report the
                // new popup and the loading flag alone holds off other requests.
                currentPopup = popupScene;
                hud?.popupButtons?.SetEnabled(popupScene.id);
                loading = false;
                onComplete?.Invoke();
                playerStoreBinding?.ShowPopup(name, false);
            });
    }

    /// <summary>Hides the open popup and tells the host when the hide starts and ends.</summary>
    public void HidePopup(bool complete, bool withPause)
    {
        // Popup and name are captured now because currentPopup is already null when the second
        // report to the host goes out.
        var open = currentPopup;
        var name = open?.SceneObject.Name;
        if (open != null) playerStoreBinding?.HidePopup(name, true, complete);
        HidePopup(() =>
        {
            if (open != null) playerStoreBinding?.HidePopup(name, false, complete);
        }, complete, withPause);
    }

    /// <summary>Hides the open popup without telling the host; with none open it completes at once.</summary>
    public void HidePopup(Action? onComplete, bool complete, bool withPause)
    {
        var popup = currentPopup;
        if (popup == null)
        {
            onComplete?.Invoke();
            return;
        }
        if (project == null || loading || sceneSwitch == null) return;
        loading = true;
        if (complete) hud?.popupButtons?.SetPassed(popup.id);
        // Cleared before the hide runs; the callbacks below work with the local popup instead.
        currentPopup = null;
        sceneSwitch.HidePopup(popup,
            () =>
            {
                // withPause leaves the scene underneath paused after the popup is gone; otherwise
                // it resumes here.
                if (currentScene != null) currentScene.IsPaused = withPause;
            },
            () =>
            {
                // Lowered before the actions run, so that a relation of "Close" can switch scenes
                // or open another popup.
                loading = false;
                if (currentScene != null)
                {
                    var actions = currentScene.GetActionsList(Scene.POPUP_ACTION);
                    if (actions != null)
                    {
                        foreach (var action in actions)
                        {
                            // Looks for the active action that opened this popup. The first match
                            // is completed or stopped, its "Close" relations run, and the search
                            // ends, so a second action for the same popup is left alone.
                            if (action is not IPopupAction opener || opener.PopupSceneId != popup.id || !opener.IsActive) continue;
                            if (complete) action.Complete(); else action.Stop();
                            action.InvokeRelations("Close");
                            break;
                        }
                    }
                    SetGlobalRaycasterScene(currentScene);
                }
                onComplete?.Invoke();
            });
    }

    /// <summary>Makes a scene current: HUD buttons, the host's page report and the reading state.</summary>
    public void SetCurrentScene(Scene? scene)
    {
        if (project == null) return;
        // Assigned first, because the HUD update and the page index below both read currentScene.
        currentScene = scene;
        UpdateHudState();
        int index = GetCurrentPageIndex();
        if (index < 0 || scene == null) return;
        playerStoreBinding?.OpenScene(projectId, index, PageCount);
        if (state == null) return;
        // The position is stored as a page index, while "read-pages" stores scene ids; the two
        // must not be mixed up.
        state["current-page-index"] = index;
        if (state["read-pages"] is int[] read)
        {
            if (Array.IndexOf(read, scene.id) < 0)
            {
                // Arrays cannot grow, so a longer copy replaces the old one: [4, 7] and a scene
                // with id 9 become [4, 7, 9]. An id already present is not added again.
                var grown = new int[read.Length + 1];
                read.CopyTo(grown, 0);
                grown[^1] = scene.id;
                state["read-pages"] = grown;
            }
        }
        else
        {
            state["read-pages"] = new[] { scene.id };
        }
    }

    /// <summary>Refreshes the HUD camera and the HUD's previous and next buttons.</summary>
    public virtual void UpdateHudState()
    {
        var hudScene = project?.hudScene;
        if (hudScene == null || currentScene == null) return;
        bool cameraOn = currentScene.type is not (Scene.Type.HUD or Scene.Type.MainMenu);
        if (SceneCamera(hudScene) is { } camera) camera.Enabled = cameraOn;
        // On a HUD or main menu scene the camera is off, and the buttons keep the visibility they
        // had.
        if (!cameraOn) return;

        int index = GetCurrentPageIndex();
        foreach (var node in hudScene.ChildrenEnumerator())
        {
            if (node is not Node n || n.buttonComponent is not { IsActiveAndEnabled: true } component) continue;
            if (component is not INavigationButton button) continue;
            // On the first of 3 pages previous is hidden and next is shown. A navigation button
            // that is neither gives null and is skipped below.
            bool? show = button.IsPrevious ? index > 0 : button.IsNext ? !IsLastPage : null;
            if (show is not { } visible || n.visible == visible) continue;
            n.visible = visible;
            n.UpdateVisibility();
        }
    }

    /// <summary>Limits touches through the 3D book's camera (and the AR camera) to one scene.</summary>
    public void SetGlobalRaycasterScene(Scene? scene)
    {
        if (flipBook is IPlayerFlipBook { RayCameraRaycaster: { } raycaster }) raycaster.scene = scene;
        if (project is { IsAugmentedReality: true } && SceneObject.Find("ARCamera") is { ActiveInHierarchy: true } arCamera)
            foreach (var r in arCamera.GetComponentsInChildren<PhysicsRaycaster2D>()) r.scene = scene;
    }
}
