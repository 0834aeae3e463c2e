using DevScenes;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace App;

/// <summary>Registers the account API test scene ("--scene account-test") against the app's content service.</summary>
public static class AccountTestLauncher
{
    public static void Register()
    {
        Scenes.Register(StagingTestScene.Name, scene =>
        {
            AppScenes.EnsureSceneRenderer();
            var content = AppScenes.Content;
            StagingTestScene.Build(scene, content?.StoreId ?? ContentBootstrap.DemoStoreId,
                () => content is { IsReady: true } ? content.ApiUrl : null);
        });
    }
}
