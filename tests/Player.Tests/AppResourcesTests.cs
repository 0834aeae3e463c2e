/*
 * Checks that AppResources.LoadTexture prefers a PNG below the override folder to the picture made
 * in code, and that a malformed or unknown path gives null and an error naming the path.
 */
using BookPlayer.UI;
using Engine.Rendering;

namespace Player.Tests;

public class AppResourcesTests : PlayerTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pb-appres-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // FolderOverride is static, so without this line later tests would look in a folder that
        // has been deleted.
        AppResources.FolderOverride = null;
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        base.Dispose();
    }

    [Theory]
    [InlineData(false, PanelArt.SIZE)]
    [InlineData(true, 4)]
    public void A_picture_file_of_the_path_wins_over_the_picture_made_in_code(bool withFile, int width)
    {
        AppResources.FolderOverride = folder;
        if (withFile)
        {
            Directory.CreateDirectory(Path.Combine(folder, "Textures"));
            File.WriteAllBytes(Path.Combine(folder, PanelArt.BACKGROUND + ".png"), Texture2D.FromPixels(4, 2, new Color32[8]).EncodePng());
        }
        // The written file is 4 pixels wide, so the width alone tells which source supplied the
        // texture.
        Assert.Equal(width, AppResources.LoadTexture(PanelArt.BACKGROUND)!.Width);
    }

    [Theory]
    [InlineData("../Textures/ui_text_background")]
    [InlineData("/etc/passwd")]
    [InlineData("Textures//x")]
    [InlineData("Textures/missing")]
    public void Paths_outside_the_resources_or_unknown_give_nothing_and_a_logged_error(string path)
    {
        AppResources.FolderOverride = folder;
        Assert.Null(AppResources.LoadTexture(path));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path));
    }
}
