/*
 * Tests VideoPlayer against a real two-second movie that MovieFixture makes once with ffmpeg for
 * the whole class. Tests that need the movie first ask Skip, and return early when ffmpeg is
 * absent. Decoding runs outside the frame loop, so Until and PlayUntil step frames with short real
 * pauses until a state is reached. Pictures are checked by the colour at the centre of the
 * texture: red in the first second, blue in the second.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Video;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>A two-second movie made by ffmpeg: red for a second, then blue, with a tone.</summary>
public sealed class MovieFixture : IDisposable
{
    /// <summary>
    /// Null means that ffmpeg was not found. It is set only after ffmpeg has ended with code 0, so
    /// a path that is not null points to a finished movie.
    /// </summary>
    public string? Path { get; }
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("movie-");

    public MovieFixture()
    {
        var ffmpeg = AudioFixtures.FindProgram("ffmpeg");
        if (ffmpeg == null) return;
        var path = System.IO.Path.Combine(folder.FullName, "red then blue.mov");
        var info = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Arguments go in one by one, so the space in the file name needs no quoting. Two
        // one-second colour clips at 10 frames a second are joined into one track, and a
        // two-second tone is added.
        foreach (var a in new[]
        {
            "-y", "-loglevel", "error",
            "-f", "lavfi", "-i", "color=c=red:s=64x48:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=blue:s=64x48:r=10:d=1",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]", "-map", "[v]", "-map", "2:a",
            "-c:v", "mpeg4", "-q:v", "2", "-c:a", "aac", path,
        }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The redirected output is read to its end before WaitForExit, since a process can block
        // on a full pipe that nobody empties and would then never exit.
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
        Path = path;
    }

    public void Dispose() => folder.Delete(true);
}

public class VideoPlayerTests : EngineTest, IClassFixture<MovieFixture>
{
    readonly MovieFixture movie;
    readonly ITestOutputHelper output;
    readonly MemoryLogSink log = new();

    public VideoPlayerTests(MovieFixture movie, ITestOutputHelper output)
    {
        this.movie = movie;
        this.output = output;
        Log.AddSink(log);
    }

    /// <summary>
    /// FfmpegPath is static, so a path set by one test would carry over into the next if it were
    /// not reset here.
    /// </summary>
    public override void Dispose()
    {
        VideoPlayer.FfmpegPath = null;
        Log.RemoveSink(log);
        base.Dispose();
    }

    /// <summary>
    /// True tells the caller to return at once. Such a test counts as passed, and only the written
    /// line shows that it checked nothing.
    /// </summary>
    bool Skip()
    {
        if (movie.Path != null) return false;
        output.WriteLine("skipped: ffmpeg is not installed");
        return true;
    }

    /// <summary>Runs frames (with real pauses, since decoding runs in ffmpeg) until the condition holds.</summary>
    void Until(Func<bool> condition, string what)
    {
        // The limit is real time, not game time, because the wait is for another process.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Host.Step(1 / 60f);
            Thread.Sleep(3);
        }
        // The condition is evaluated once more, so a timeout fails the test by name. It must
        // therefore be free of side effects.
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Steps one frame of clock time at a time but waits for the decoder to keep up.</summary>
    void PlayUntil(VideoPlayer player, double time)
    {
        // Ended also stops the wait, as the clock may never reach a time close to the end; the
        // checks after the call then decide.
        Until(() => player.Time >= time || player.State == VideoState.Ended, $"time {time}");
    }

    static (byte R, byte G, byte B) Centre(VideoPlayer p)
    {
        var c = p.Texture!.GetPixel(p.Texture.Width / 2, p.Texture.Height / 2);
        return (c.r, c.g, c.b);
    }

    static void AssertColour((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual)
    {
        // The movie is compressed with loss, so colours come back slightly off. A channel may
        // differ by up to 23: a red of 232 passes for 255, while 231 fails.
        Assert.True(Math.Abs(expected.R - actual.R) < 24 && Math.Abs(expected.G - actual.G) < 24 && Math.Abs(expected.B - actual.B) < 24,
            $"expected {expected}, got {actual}");
    }

    VideoPlayer MakePlayer() => Make("screen").AddComponent<VideoPlayer>();

    [Fact]
    public void Loads_paused_on_the_first_picture_with_its_events()
    {
        if (Skip()) return;
        var player = MakePlayer();
        var events = new List<string>();
        player.FirstFrameReady += () => events.Add("first");
        player.Ready += () => events.Add("ready");
        player.Load("file://" + movie.Path);
        // Load returns before anything is decoded, so the state can be checked here without a
        // frame having run.
        Assert.Equal(VideoState.Loading, player.State);
        Assert.False(player.IsReady);
        Until(() => player.IsReady, "ready");
        // The picture is there before Ready is raised, so a Ready handler can already show the
        // texture.
        Assert.Equal(new[] { "first", "ready" }, events);
        Assert.Equal(VideoState.Ready, player.State);
        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 3);
        Assert.InRange(player.Duration, 1.9, 2.1);
        Assert.True(player.HasSound);
        AssertColour((255, 0, 0), Centre(player));
        Host.Run(30);
        Assert.Equal(0, player.Time); // stays paused
    }

    [Fact]
    public void Plays_into_the_texture_and_ends_once()
    {
        if (Skip()) return;
        var player = MakePlayer();
        int ended = 0;
        player.Ended += () => ended++;
        player.AutoPlay = true;
        player.Load(movie.Path!);
        Until(() => player.IsPlaying, "playing");
        // Half a second is in the middle of the red part and 1.5 in the middle of the blue, well
        // away from the change at 1.0.
        PlayUntil(player, 0.5);
        AssertColour((255, 0, 0), Centre(player));
        PlayUntil(player, 1.5);
        AssertColour((0, 0, 255), Centre(player));
        Assert.True(AudioSystem.Mixer.PlaybackCount >= 1); // the sound plays beside the pictures
        Until(() => player.State == VideoState.Ended, "end");
        // Further frames after the end would show an Ended event that is raised again.
        Host.Run(10);
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Seek_shows_the_picture_there_and_pause_holds_it()
    {
        if (Skip()) return;
        var player = MakePlayer();
        player.Load(movie.Path!);
        Until(() => player.IsReady, "ready");
        player.Seek(1.5);
        // Seek only starts the search; the time and picture are valid once IsSeeking is false
        // again.
        Assert.True(player.IsSeeking);
        Until(() => !player.IsSeeking, "seek");
        Assert.Equal(1.5, player.Time, 3);
        AssertColour((0, 0, 255), Centre(player));
        Assert.False(player.IsPlaying);
        // Play follows with no wait for the seek. The picture must then be red, from 0.3, and not
        // the blue one left from 1.5.
        player.Seek(0.3);
        player.Play();
        Until(() => player.IsPlaying, "playing");
        AssertColour((255, 0, 0), Centre(player));
        player.Pause();
        double held = player.Time;
        Host.Run(30);
        Assert.Equal(held, player.Time);
        player.Stop();
        // Stop also rewinds, and the test allows it some frames to do so.
        Until(() => player.Time == 0 && !player.IsPlaying, "stop");
    }

    [Fact]
    public void Missing_program_fails_with_a_logged_reason_and_nothing_throws()
    {
        var player = MakePlayer();
        string? reason = null;
        player.Failed += r => reason = r;
        // Set before Load, which looks for the program. This test needs no ffmpeg and so does not
        // call Skip; the fallback path below serves when no movie was made.
        VideoPlayer.FfmpegPath = "/nonexistent/ffmpeg";
        player.Load(movie.Path ?? "/tmp/movie.mov");
        Assert.Equal(VideoState.Failed, player.State);
        Assert.Contains("ffmpeg", reason);
        Assert.True(log.Contains(LogLevel.Error, "ffmpeg program is not installed"));
        // Calls on a failed player must do nothing and not throw, so callers need not check the
        // state first.
        player.Play();
        player.Seek(1);
        player.Pause();
        Host.Run(5);
        Assert.False(player.IsReady);
    }

    [Theory]
    [InlineData("https://example.org/movie.mov", "only local movie files")]
    [InlineData("/no/such/movie.mov", "file not found")]
    public void Bad_addresses_fail_cleanly(string path, string reason)
    {
        // Without ffmpeg, Load could fail for the missing program instead of the reason expected
        // here.
        if (Skip()) return;
        var player = MakePlayer();
        player.Load(path);
        // These failures are known inside Load itself, so no frames are run before the check.
        Assert.Equal(VideoState.Failed, player.State);
        Assert.Contains(reason, player.Error);
    }

    [Fact]
    public void File_that_is_no_movie_fails_after_loading()
    {
        if (Skip()) return;
        var junk = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5 });
            var player = MakePlayer();
            player.Load(junk);
            // The file exists, so Load accepts it. Only reading it shows that it is no movie,
            // which is why the failure has to be waited for.
            Until(() => player.State == VideoState.Failed, "failure");
            Assert.True(log.Contains(LogLevel.Error, "Video: cannot read"));
        }
        finally { File.Delete(junk); }
    }
}
