/*
 * Runs two real-time tweens on a camera node, one for position and one for zoom; Start launches
 * both and StopPlaying cancels them. Only the position tween has a completion callback, so it
 * alone ends the action. Without a live node that has a camera, the "Start" relations still fire
 * but nothing moves.
 */
using System.Collections;
using System.Numerics;

namespace BookPlayer.Actions;

/// <summary>Moves and zooms the camera of its target node over the action's time; completes when the move ends.</summary>
public class CameraAction : BaseAction
{
    public const string TAG = "camera-action";
    public const float MIN_TIME = 0.01f;

    public float targetZoom = 1f;
    public Vector3 targetVector;
    public Tween.EaseType easeType;
    public Tween.Base? moveTween;
    public Tween.Base? zoomTween;

    public CameraAction() => targetObjectId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        easeType = GetEaseType(data);
        targetZoom = data.GetFloat("target_zoom", 1f);
        targetVector = data["target_vector"] is Vector3 v ? v : Vector3.Zero;
    }

    public override void Start()
    {
        // A time of 0 becomes 0.01 and stays so until ResetAction restores initTime.
        if (time < MIN_TIME) time = MIN_TIME;
        base.Start();
        if (targetNode is not { cameraComponent: { } camera } node || node.IsDestroyed) return;
        Tween.Stop(node, TAG);
        // Keeps the node's current depth, so the z read from the data has no effect.
        targetVector.Z = node.transform.LocalPosition.Z;
        var tags = new[] { TAG, tweenSceneTag };
        zoomTween = Tween.Value(time).From(camera.Zoom).To(targetZoom).OnUpdate(v => camera.Zoom = v)
            .Target(node).Tags(tags).RealTime().Start();
        var move = Tween.Move(node, time);
        move.To(targetVector);
        moveTween = move.Ease(easeType).Tags(tags).RealTime().OnComplete(() =>
        {
            // Cleared first because Complete calls StopPlaying, which would otherwise stop the
            // tween whose callback is running.
            moveTween = null;
            zoomTween = null;
            Complete();
        }).Start();
        if (scene is { paused: true })
        {
            zoomTween.Pause();
            moveTween.Pause();
        }
    }

    public override void StopPlaying()
    {
        var move = moveTween;
        var zoom = zoomTween;
        moveTween = null;
        zoomTween = null;
        move?.Stop();
        zoom?.Stop();
    }
}
