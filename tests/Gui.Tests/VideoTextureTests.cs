/*
 * Makes a two second movie with ffmpeg, green and then magenta, plays it onto a quad and compares
 * drawn pixels with the colour due at that moment. The test builds a camera, the quad and a
 * player, draws frames until the player is ready and checks the first picture. It then plays to
 * 1.5 s and checks the colour, the number of frames drawn and the black outside the quad. Both
 * waiting loops keep calling Frame, and px holds the pixels of the latest call.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Video;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Camera = Engine.Rendering.Camera;

namespace Gui.Tests;

/// <summary>A movie made by ffmpeg plays onto a quad in the real window; the drawn colour matches the movie's frame.</summary>
[Collection("render window")]
public sealed class VideoTextureTests : RenderWindowTest
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("gui-movie-");

    public VideoTextureTests(RenderWindow window, ITestOutputHelper output) : base(window, output) { }

    /// <summary>
    /// The folder goes last, after the base class has cleaned up, since the player was given a
    /// movie inside it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        folder.Delete(true);
    }

    /// <summary>
    /// Returns null when no PATH folder holds ffmpeg, which the test treats as a skip. An ffmpeg
    /// that runs and fails throws with its error text instead.
    /// </summary>
    string? MakeMovie()
    {
        var ffmpeg = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "ffmpeg")).FirstOrDefault(File.Exists);
        if (ffmpeg == null) return null;
        var path = Path.Combine(folder.FullName, "green then magenta.mov");
        var info = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Joins two clips of one second each, so the picture is green before 1.0 s and magenta
        // after. Each argument is passed on its own, so the spaces in the file name need no
        // quotes.
        foreach (var a in new[]
        {
            "-y", "-loglevel", "error",
            "-f", "lavfi", "-i", "color=c=0x00FF00:s=80x60:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=0xFF00FF:s=80x60:r=10:d=1",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]", "-map", "[v]", "-c:v", "mpeg4", "-q:v", "2", path,
        }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
        return path;
    }

    Color32 Centre(Color32[] px) => px[(RenderWindow.Height / 2) * RenderWindow.Width + RenderWindow.Width / 2];

    /// <summary>
    /// The movie is compressed with loss, so each channel may be up to 24 off: 231 passes for 255,
    /// 230 does not. Alpha is not compared.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, string where) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= 24 && Math.Abs(expected.g - actual.g) <= 24 && Math.Abs(expected.b - actual.b) <= 24,
            $"{where}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Movie_frames_show_on_the_target_quad(bool onlyChangedFrames)
    {
        if (window.SkipReason != null) { output.WriteLine("Skipped: " + window.SkipReason); return; }
        // with frames drawn only on a change, each new movie frame is such a change
        FrameChanges.SkipUnchangedFrames = onlyChangedFrames;
        FrameChanges.RefreshSeconds = 1000;
        var movie = MakeMovie();
        if (movie == null) { output.WriteLine("Skipped: ffmpeg is not installed"); return; }

        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthoSize = RenderWindow.Height / 2f;
        cam.ClearMode = ClearMode.Color;
        cam.Background = Color.Black;

        var screen = new SceneObject("screen");
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad(120, 90, "screen");
        renderer.Material = new Material(Shaders.Find("BookPlayer/Default")!) { Color = Color.White };

        var player = screen.AddComponent<VideoPlayer>();
        player.Targets.Add(screen);
        player.Load("file://" + movie);

        Color32[] px = Frame();
        // One deadline covers both loading and playing.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!player.IsReady && DateTime.UtcNow < deadline) { px = Frame(); Thread.Sleep(5); }
        Assert.True(player.IsReady, player.Error ?? "not ready");
        // The player may have become ready only during the last frame, so one more is drawn before
        // its pixels are judged.
        px = Frame();
        Assert.Same(player.Texture, renderer.Material!.MainTexture);
        Near(new Color32(0, 255, 0, 255), Centre(px), "first frame");

        player.Play();
        long drawnBefore = FrameChanges.DrawnFrames;
        while (player.Time < 1.5 && player.State != VideoState.Ended && DateTime.UtcNow < deadline) { px = Frame(); Thread.Sleep(5); }
        // The lower bound fails a run cut short by the deadline; the upper one keeps the check
        // clear of the movie's end at 2 s.
        Assert.InRange(player.Time, 1.5, 1.9);
        long drawn = FrameChanges.DrawnFrames - drawnBefore;
        output.WriteLine($"{drawn} frames drawn while 1.5 s of a 10 frames a second movie played, {FrameChanges.SkippedFrames} skipped");
        // At 10 frames a second, 1.5 s brings about 15 pictures; 12 leaves room for a few that
        // were missed.
        Assert.True(drawn >= 12, $"only {drawn} frames drawn while the movie played");
        Near(new Color32(255, 0, 255, 255), Centre(px), "frame at 1.5 s");
        Near(new Color32(0, 0, 0, 255), px[5 * RenderWindow.Width + 5], "outside the quad");
    }
}
