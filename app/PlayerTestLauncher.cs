using Engine;
using Engine.Raylib;
using Engine.Platform;
using Engine.Rendering;
using PlayerTest;

namespace App;

/// <summary>Registers the player test scene; with --book it opens that book folder straight in it.</summary>
public static class PlayerTestLauncher
{
    public static void Register(AppOptions options)
    {
        PlayerTestScene.BookFolder = string.IsNullOrEmpty(options.BookFolder) ? null : Path.GetFullPath(options.BookFolder);
        PlayerTestScene.NextPages = options.BookNextPages;
        if (options.BookLanguage != null) PlayerTestScene.Language = options.BookLanguage;
        PlayerTestScene.CompleteHud = (player, hud) =>
        {
            PlayerHud.AddHint(hud, player);
            PlayerPopupCanvas.Build(player);
        };
        // a book folder given on the command line that does not open ends the run with an error
        if (PlayerTestScene.BookFolder != null)
            PlayerTestScene.LoadFailed = _ =>
            {
                Program.ExitCode = 1;
                Device.Quit();
            };
        Scenes.Register(PlayerTestScene.Name, scene =>
        {
            AppScenes.EnsureSceneRenderer();
            PlayerTestScene.Build(scene);
        });
    }
}
