/*
 * Drives a VideoCtrl through the VideoPlayer component on the same object without ever loading a
 * playable file, so settings and early calls can be checked with no decoding.
 */
using Engine.Video;

namespace Player.Tests;

public class VideoBackendTests : PlayerTest
{
    [Fact]
    public void A_video_player_ignores_pause_and_seek_before_it_is_ready_and_forwards_its_settings()
    {
        var obj = new SceneObject("Video");
        var target = new SceneObject("Screen");
        var video = VideoCtrl.GetVideoPlayer(obj);
        Assert.Same(video.mediaPlayer, obj.GetComponent<VideoPlayer>());

        video.m_bAutoPlay = true;
        video.m_TargetMaterial = new[] { target };
        video.m_strFileName = "movie.mp4";
        Assert.True(video.mediaPlayer!.AutoPlay);
        Assert.Equal(new[] { target }, video.m_TargetMaterial);
        Assert.Equal("movie.mp4", video.m_strFileName);

        // Nothing is loaded yet, so the state stays Idle and the requested 1000 must not show up
        // in Time.
        video.Pause();
        video.SeekTo(1000);
        Assert.Equal(VideoState.Idle, video.mediaPlayer.State);
        Assert.Equal(0, video.mediaPlayer.Time);

        // The failure shows at once, without pumping, and m_strFileName takes the attempted path
        // even so.
        video.Load("/nowhere/missing.mp4");
        Assert.Equal(VideoState.Failed, video.mediaPlayer.State);
        Assert.Equal("/nowhere/missing.mp4", video.m_strFileName);
        video.UnLoad();
        video.SeekTo(0);
        Assert.Equal(VideoState.Failed, video.mediaPlayer.State);
    }
}
