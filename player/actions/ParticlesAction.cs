using BookPlayer.Components;

namespace BookPlayer.Actions;

/// <summary>
/// Plays the particle emitter of the target node for the action's time and completes when the emitter
/// finishes; "Pause" stops the particles; the scene's pause and resume reach the emitter's timers.
/// </summary>
public class ParticlesAction : BaseAction
{
    public ParticlesAction() => targetObjectId = -1;

    ParticlesComponent? Emitter => targetNode?.particlesComponent as ParticlesComponent;

    public override void Awake()
    {
        base.Awake();
        if (autoStart && parent is not ComponentAction) Emitter?.PrewarmIfNeeded();
    }

    public override void Start()
    {
        Emitter?.Play(time, Complete);
        base.Start();
    }

    public override void InvokeMethod(string name)
    {
        if (name == "Pause") Emitter?.Stop();
        base.InvokeMethod(name);
    }

    public override void StopPlaying() => Emitter?.Stop();

    public override void Pause()
    {
        base.Pause();
        Emitter?.Pause();
    }

    public override void Unpause()
    {
        base.Unpause();
        Emitter?.UnPause();
    }
}
