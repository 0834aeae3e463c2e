using System.Numerics;
using BookPlayer;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace PlayerTest;

/// <summary>Builds the player test scene: a backdrop camera, the player with its host channel, HUD and page curl overlay, and a status line.</summary>
public static class PlayerTestScene
{
    public const string Name = "player-test";

    /// <summary>The book folder to open; none opens the converter output or the packed book.</summary>
    public static string? BookFolder;
    public static string? BuildServerUrl;
    /// <summary>Pages to turn forward after the book has opened, one after another.</summary>
    public static int NextPages;
    /// <summary>The language the book is opened in; "default" is the book's own.</summary>
    public static string Language = "default";
    /// <summary>Set by the host: finishes the player's HUD (the application gives it its hint box).</summary>
    public static Action<Player, HUD>? CompleteHud;
    /// <summary>Called when the book folder does not open, with the reason.</summary>
    public static Action<string>? LoadFailed;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(AppScene scene)
    {
        var camera = Camera.Backdrop("Backdrop camera", new Color(0.12f, 0.12f, 0.16f, 1f), -100);

        var root = new SceneObject("Player");
        var player = root.AddComponent<BookPlayer.Player>();
        var binding = root.AddComponent<PlayerStoreBinding>();
        binding.player = player;
        player.playerStoreBinding = binding;
        player.audioMixer = PlayerMixer.AddGroups(AudioSystem.Mixer);
        player.fonts = new[] { BookPlayer.UI.PlayerFonts.Default, Engine.Text.Font.Default };
        var pool = root.AddComponent<MaterialPool>();
        pool.player = player;
        player.materialPool = pool;
        player.flipBookTemplateMaker = () => FlipBook.BookTemplate.Build();

        var hudCanvas = Canvas("HUD", 10);
        var hud = hudCanvas.SceneObject.AddComponent<HUD>();
        hud.player = player;
        hud.canvas = hudCanvas;
        player.hud = hud;
        CompleteHud?.Invoke(player, hud);
        BookPlayer.UI.ScreenFlip.Build(player);

        var devCanvas = Canvas("Developer panel", 20);
        var bar = new SceneObject("Status bar", transform: new RectTransform());
        bar.Transform.SetParent(devCanvas.Transform, false);
        var rect = (RectTransform)bar.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 64);
        rect.AnchoredPosition = Vector2.Zero;
        bar.AddComponent<RawImage>().Color = new Color(0.1f, 0.1f, 0.2f, 0.75f);
        var barGroup = bar.AddComponent<CanvasGroup>();
        barGroup.BlocksRaycasts = false;
        var status = new SceneObject("Status", transform: new RectTransform());
        status.Transform.SetParent(bar.Transform, false);
        Stretch((RectTransform)status.Transform);
        var label = status.AddComponent<Label>();
        label.FontSize = 30;
        label.Color = Color.White;
        label.Alignment = Alignment.MiddleCenter;

        var fadeObject = new SceneObject("Fade screen", transform: new RectTransform());
        fadeObject.Transform.SetParent(devCanvas.Transform, false);
        Stretch((RectTransform)fadeObject.Transform);
        fadeObject.AddComponent<RawImage>().Color = new Color(0, 0, 0, 1);
        var fade = fadeObject.AddComponent<CanvasGroup>();

        var test = root.AddComponent<PlayerTest>();
        test.player = player;
        test.playerStoreBinding = binding;
        test.status = label;
        test.statusGroup = barGroup;
        test.backdrop = camera;
        test.fadeScreen = fade;
        test.bookFolder = BookFolder;
        test.buildServerUrl = BuildServerUrl;
        test.loadFromPackedFiles = BookFolder == null;
        test.scriptedNextPages = NextPages;
        test.locale = Language;
    }

    static Canvas Canvas(string name, int order)
    {
        var obj = new SceneObject(name, transform: new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
