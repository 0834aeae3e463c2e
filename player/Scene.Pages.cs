using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace BookPlayer;

public partial class Scene
{
    public const string PAGE_TAG = "page";
    public const string SHADER_TEXT = "FlipBook/PageText";
    public const string SHADER_KARAOKE = "FlipBook/PageKaraoke";
    public const string SHADER_KARAOKE_ACTIVE = "FlipBook/PageKaraokeActive";

    static readonly Vector2 HalfScale = new(0.5f, 1f);
    static readonly Vector2 RightHalf = new(0.5f, 0f);

    /// <summary>The page shader chosen from the layers the scene has; set when a layer arrives.</summary>
    public string? pageShaderName;

    /// <summary>The scene's copy of the 3D book's left page material, made on first read; none without a 3D book.</summary>
    public Material? LeftPage
    {
        get
        {
            if (leftPage == null && player?.flipBook?.defaultLeftPage is { } source) leftPage = new Material(source);
            return leftPage;
        }
    }

    /// <summary>The scene's copy of the 3D book's right page material, made on first read; none without a 3D book.</summary>
    public Material? RightPage
    {
        get
        {
            if (rightPage == null && player?.flipBook?.defaultRightPage is { } source) rightPage = new Material(source);
            return rightPage;
        }
    }

    void RegisterPageTextures()
    {
        var own = data!;
        RegisterPage(GetLocale(own["left_page"]), OnLeftPage);
        RegisterPage(GetLocale(own["right_page"]), OnRightPage);

        var text = GetLocale(own["text"]);
        var karaoke = GetLocale(own["karaoke"]);
        var active = GetLocale(own["active"]);
        pageShaderName = karaoke != null && active != null ? SHADER_KARAOKE_ACTIVE
            : karaoke != null ? SHADER_KARAOKE
            : SHADER_TEXT;
        if (text == null) return;
        RegisterPage(text, OnTextLayer);
        if (karaoke != null) RegisterPage(karaoke, OnKaraokeLayer);
        if (active != null) RegisterPage(active, OnActiveLayer);
    }

    void RegisterPage(string? key, Action<Texture?> onArrival)
    {
        if (string.IsNullOrEmpty(key) || player?.assetsManager is not { } assets) return;
        assets.Register(this, key, onArrival);
        assets.SetResourceTag(key, PAGE_TAG);
    }

    /// <summary>Arrival of the left page picture.</summary>
    public void OnLeftPage(Texture? texture) => ApplyPagePicture(texture, LeftPage);

    /// <summary>Arrival of the right page picture.</summary>
    public void OnRightPage(Texture? texture) => ApplyPagePicture(texture, RightPage);

    static void ApplyPagePicture(Texture? texture, Material? page)
    {
        if (texture != null) texture.Wrap = TextureWrap.Clamp;
        if (page == null) return;
        page.SetTextureScale(Material.MainTextureName, Vector2.One);
        page.MainTexture = texture;
    }

    /// <summary>Arrival of the text layer spread over both pages.</summary>
    public void OnTextLayer(Texture? texture) => ApplyLayer("_TextTex", texture);

    /// <summary>Arrival of the karaoke highlight layer.</summary>
    public void OnKaraokeLayer(Texture? texture)
    {
        if (texture != null) texture.Filter = TextureFilter.Point;
        ApplyLayer("_KaraokeTex", texture);
        foreach (var page in Pages())
        {
            page.SetFloat("_Index", 1f);
            page.SetFloat("_From", 0f);
            page.SetFloat("_To", 0f);
        }
    }

    /// <summary>Arrival of the active-word layer.</summary>
    public void OnActiveLayer(Texture? texture)
    {
        ApplyLayer("_ActiveTex", texture);
        foreach (var page in Pages()) page.SetFloat("_Active", -1f);
    }

    void ApplyLayer(string property, Texture? texture)
    {
        var shader = pageShaderName != null ? Shaders.Find(pageShaderName) : null;
        var left = LeftPage;
        var right = RightPage;
        foreach (var page in Pages())
        {
            if (shader != null) page.Shader = shader;
            page.SetTexture(property, texture);
            page.SetTextureScale(property, HalfScale);
        }
        left?.SetTextureOffset(property, Vector2.Zero);
        right?.SetTextureOffset(property, RightHalf);
    }

    IEnumerable<Material> Pages()
    {
        if (LeftPage is { } left) yield return left;
        if (RightPage is { } right) yield return right;
    }

    /// <summary>
    /// The picture key of the HUD popup button of the scene with that id: the "popup-button" of the first
    /// entry of the project's "scenes" whose "id" matches; none when absent or empty.
    /// </summary>
    public string? PopupButtonKey(int sceneId)
    {
        if (project?.data?["scenes"] is not IList scenes) return null;
        foreach (var item in scenes)
        {
            if (item is not Hashtable entry) throw new InvalidProjectException("An entry of \"scenes\" is not a table");
            if (BookData.Strict<int>(entry, "id", "scene id") != sceneId) continue;
            var key = entry.Get<string?>("popup-button", null);
            return string.IsNullOrEmpty(key) ? null : key;
        }
        return null;
    }

    void RegisterPopupButtonTextures()
    {
        var popupActions = GetActionsList(POPUP_ACTION);
        if (popupActions == null) return;
        foreach (var action in popupActions)
        {
            if (action is not IPopupSceneAction opener || opener.PopupSceneId < 0) continue;
            int sceneId = opener.PopupSceneId;
            var key = PopupButtonKey(sceneId);
            if (key == null || player?.assetsManager is not { } assets) continue;
            assets.Register<Texture>(this, key, texture => player?.SetPopupButtonTexture(sceneId, texture));
        }
    }
}
