using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Gui.Tests;

/// <summary>The store's player scene, built headless: its HUD canvases, their tuning values and their safe margin.</summary>
[Collection("gallery")]
public class PlayerHudTests
{
    static BookPlayer.Player BuildPlayerScene(HeadlessHost host)
    {
        App.StoreStartScene.Register(App.AppOptions.Parse(Array.Empty<string>(), out _));
        Scenes.Load(App.StoreStartScene.PlayerScene);
        host.Run(3, 1 / 60f);
        return SceneObject.Find("Player")!.GetComponent<BookPlayer.Player>()!;
    }

    [Fact]
    public void The_player_scene_builds_its_hud_from_the_sheet_inside_the_safe_margin()
    {
        using var host = new HeadlessHost();
        var player = BuildPlayerScene(host);
        var sheet = TuningSheet.Load(App.PlayerHud.SheetName);
        Assert.Empty(sheet.MissingKeys);
        Assert.NotNull(player.hud?.popupButtons);
        Assert.NotNull(player.hud!.hint?.text);
        Assert.NotNull(player.hud.loadingProgress);
        Assert.NotNull(player.popupHud?.hint);
        Assert.NotNull(player.fullScreenPopupHud?.hint);
        Assert.Null(player.popupHud!.popupButtons);

        // the popup-button bar keeps the margin from the top and right edges of the canvas
        var canvas = (RectTransform)player.hud.canvas!.Transform;
        var bar = (RectTransform)player.hud.popupButtons!.Transform;
        var margin = sheet.Vec2("safe_margin");
        Span<Vector3> c = stackalloc Vector3[4], b = stackalloc Vector3[4];
        canvas.GetWorldCorners(c);
        bar.GetWorldCorners(b);
        float scale = (c[2].Y - c[0].Y) / canvas.Rect.Height;
        Assert.Equal(margin.X, (c[2].X - b[2].X) / scale, 1);
        Assert.Equal(margin.Y, (c[2].Y - b[2].Y) / scale, 1);
        Assert.True(b[0].X > c[0].X && b[0].Y > c[0].Y, "the bar leaves the canvas");

        // nothing of the HUD catches touches meant for the book while no popup button shows
        Assert.DoesNotContain(player.hud.SceneObject.GetComponentsInChildren<Graphic>(), g => g.RaycastTarget && g.IsActiveAndEnabled);
    }
}
