using System.Collections;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// The root of a loaded book: builds every scene, finds the special scenes, computes the pages the reader
/// turns through and keeps the table from object ids to the book's scenes, nodes and actions.
/// </summary>
public class Project : BaseBehaviour
{
    public enum ProjectType
    {
        TwoD = 0,
        ThreeD = 1,
    }

    public string? uuid;
    public Scene[]? scenes;
    public Scene[]? pages;
    public Scene? mainMenuScene;
    public Scene? hudScene;
    public Scene? hudPopupScene;
    public Scene? hudFullScreenPopupScene;
    /// <summary>The popup action whose popup is open; set and cleared by that action.</summary>
    public Actions.BaseAction? currentPopupAction;
    /// <summary>Every scene, node and action of the book by id; a later entry replaces an earlier one.</summary>
    public readonly Dictionary<int, object> references = new();
    public ProjectType type = ProjectType.TwoD;
    public bool IsAugmentedReality;
    public bool IsHideBook;

    public bool Is2D => type == ProjectType.TwoD;
    public bool Is3D => type == ProjectType.ThreeD;

    /// <summary>3D book texture keys of "settings", in the order they are handed over.</summary>
    public static readonly (string key, bool cover, Action<IFlipBook, Texture?> apply)[] SettingsTextures =
    {
        ("cover-front", true, static (b, t) => b.SetCoverLeft(t)),
        ("cover-back", true, static (b, t) => b.SetCoverRight(t)),
        ("cover-inside-left", true, static (b, t) => b.SetCoverInsideLeft(t)),
        ("cover-inside-right", true, static (b, t) => b.SetCoverInsideRight(t)),
        ("cover-binding", true, static (b, t) => b.SetCoverBinding(t)),
        ("cover-page-side", true, static (b, t) => b.SetPageSide(t)),
        ("background", false, static (b, t) => b.SetBackground(t)),
        ("table", false, static (b, t) => b.SetTable(t)),
        ("floor", false, static (b, t) => b.SetFloor(t)),
    };

    public override void Initialize()
    {
        project = this;
        var root = data ?? throw new InvalidProjectException("Project without data");
        uuid = root.Get<string?>("uuid", null);
        switch (root["type"] as string)
        {
            case "2d": type = ProjectType.TwoD; break;
            case "3d": type = ProjectType.ThreeD; break;
        }
        IsAugmentedReality = root.Get("augmented", false);
        IsHideBook = root.Get("hide_book", false);

        if (root["scenes"] is not IList sceneList)
            throw new InvalidProjectException("The project has no \"scenes\" list");
        scenes = new Scene[sceneList.Count];
        children = scenes;
        for (int i = 0; i < sceneList.Count; i++)
        {
            if (sceneList[i] is not Hashtable sceneData)
                throw new InvalidProjectException($"Scene {i} is not a table");
            var scene = CreateChild<Scene>(sceneData);
            scenes[i] = scene;
            if (ForLocale(scene))
            {
                switch (scene.type)
                {
                    case Scene.Type.MainMenu: mainMenuScene = scene; break;
                    case Scene.Type.HUD: hudScene = scene; break;
                    case Scene.Type.HUDPopup: hudPopupScene = scene; break;
                    case Scene.Type.HUDFullScreenPopup: hudFullScreenPopupScene = scene; break;
                }
            }
            scene.UpdateHierarchyOrder();
        }

        UpdatePages();

        foreach (var scene in scenes)
        {
            if (scene.actions == null) continue;
            foreach (var action in scene.actions) action?.Prepare();
        }

        if (root["settings"] is Hashtable settings && type == ProjectType.ThreeD) RegisterSettingsTextures(settings);
    }

    void RegisterSettingsTextures(Hashtable settings)
    {
        if (player?.assetsManager is not { } assets) return;
        foreach (var (key, cover, apply) in SettingsTextures)
        {
            if (cover && IsHideBook) continue;
            var assetKey = ResolveSetting(settings[key], player.locale);
            if (assetKey == null) continue;
            assets.Register<Texture>(this, assetKey, texture =>
            {
                if (player?.flipBook is { } book) apply(book, texture);
            });
        }
    }

    /// <summary>A settings value: a string, or a table's entry under the locale when non-empty, else "default".</summary>
    public static string? ResolveSetting(object? value, string? locale)
    {
        switch (value)
        {
            case string s:
                return string.IsNullOrEmpty(s) ? null : s;
            case Hashtable table:
                if (!string.IsNullOrEmpty(locale) && table[locale] is string own && own.Length > 0) return own;
                return table["default"] is string fallback && fallback.Length > 0 ? fallback : null;
            default:
                return null;
        }
    }

    /// <summary>True when the scene has no locale restriction or its locales hold the player's locale.</summary>
    public bool ForLocale(Scene scene) => scene.locales == null || (player?.locale is { } l && scene.locales.Contains(l));

    /// <summary>True when the scene's filter admits it in the player's current reading mode and rating.</summary>
    public bool FilterAdmits(Scene scene)
    {
        var channel = player?.playerStoreBinding;
        return scene.filter switch
        {
            Scene.Filter.All => true,
            Scene.Filter.ReadToMe => !(player?.readMyself ?? false),
            Scene.Filter.ReadMySelf => player?.readMyself ?? false,
            Scene.Filter.RateBefore => channel != null && !channel.IsRated,
            Scene.Filter.RateAfter => channel != null && channel.IsRated,
            _ => false,
        };
    }

    static bool IsPageType(Scene.Type t) =>
        t is Scene.Type.Contents or Scene.Type.Scene3D or Scene.Type.Scene2D or Scene.Type.ReadPage or Scene.Type.Video;

    /// <summary>Recomputes the pages and refreshes everything that shows them.</summary>
    public void UpdatePages()
    {
        var list = new List<Scene>();
        if (scenes != null)
            foreach (var scene in scenes)
                if (scene != null && scene.isEnabled && ForLocale(scene) && IsPageType(scene.type) && FilterAdmits(scene))
                    list.Add(scene);
        pages = list.ToArray();

        if (player == null) return;
        player.flipBook?.UpdatePages();
        foreach (var view in player.GetComponentsInChildren<IPagesView>()) view.updateRequired = true;
        if (player.project == this) player.UpdateHudState();
        if (player.state != null)
        {
            var ids = new int[pages.Length];
            for (int i = 0; i < ids.Length; i++) ids[i] = pages[i].id;
            player.state["pages"] = ids;
        }
    }

    /// <summary>Shows or hides the 3D book's wall, floor and table for a scene.</summary>
    public void UpdateEnvironmentVisibility(Scene scene)
    {
        if (player?.flipBook is not { } book) return;
        if (scene.type is Scene.Type.Contents or Scene.Type.Scene3D or Scene.Type.Scene2D or Scene.Type.ReadPage)
            book.UpdateEnvironmentVisibility(scene.showWall, scene.showFloor, scene.showTable);
    }
}
