using BookPlayer.Components;

namespace BookPlayer.Actions;

/// <summary>Plays the movie of its target node and completes when the movie ends; "Pause" holds it.</summary>
public class VideoAction : BaseAction
{
    public VideoComponent? video;
    public bool isActive;

    public override void InvokeMethod(string name)
    {
        switch (name)
        {
            case "Play":
                Start();
                break;
            case "Pause":
                if (video == null) break;
                video.Pause();
                isActive = false;
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    public override void Start()
    {
        if (targetNode?.meshComponent is VideoComponent component)
        {
            video = component;
            component.onComplete = OnMovieEnd;
            isActive = true;
            component.Play();
        }
        InvokeRelations("Start");
        // a movie that cannot be played counts as ended, so the page's script goes on
        if (video is { IsFailed: true }) OnMovieEnd();
    }

    void OnMovieEnd()
    {
        if (video == null || !isActive) return;
        isActive = false;
        Complete();
    }

    public override void StopPlaying()
    {
        if (video == null) return;
        video.Stop();
        isActive = false;
        video = null;
    }
}
