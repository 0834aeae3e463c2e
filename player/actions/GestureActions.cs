/*
 * Turns raw pointer input, node movement and mesh contact into named ports that other actions are
 * related to. The swipe is polled in Update and the direction check takes one sample per Start,
 * while the intersection and press actions subscribe handlers in Start and withdraw them in
 * StopPlaying. A flag on each subscribing action (IsActive or eventAssigned) records that its
 * handlers are in place, so that they are added and removed in pairs. Both press actions register
 * through TapHandlers and report the pressed node and its ancestors through PressPorts.
 */
using System.Numerics;
using BookPlayer.Components;
using Engine;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>Recognises one quick flick of the primary pointer anywhere on the page and fires its direction.</summary>
public class SwipeAction : BaseAction
{
    /// <summary>
    /// The numeric values index PortNames, so the two must keep the same order.
    /// </summary>
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>
    /// Seconds between press and release; a press held this long or longer is no swipe.
    /// </summary>
    public const float MAX_PRESS_TIME = 0.25f;
    /// <summary>
    /// Compared with the smoothed pointer travel per Update call, not per second.
    /// </summary>
    public const float MIN_SPEED = 20f;

    static readonly string[] PortNames = { "Up", "Down", "Left", "Right" };

    public bool IsActive { get; set; }
    public Vector3 initialPosition;
    public Vector3 position;
    public Vector3 speed;
    public float pressTime;
    public bool pressed;

    public override void Start()
    {
        pressed = false;
        IsActive = true;
    }

    public override void StopPlaying() => IsActive = false;

    public override void ResetAction()
    {
        IsActive = false;
        base.ResetAction();
    }

    public override void Update()
    {
        // Returns without clearing pressed, so a press begun before the pause is still followed
        // afterwards, and its age keeps growing on the real-time clock.
        if (scene is { paused: true }) return;
        // Blocks only the action of the page underneath; an action whose scene is the popup itself
        // is not the current page and goes on working.
        bool popupOverPage = player != null && player.GetCurrentPopup() != null && ReferenceEquals(player.GetCurrentPage(), scene);
        if (!IsActive || !PointerSystem.Enabled || popupOverPage)
        {
            pressed = false;
            return;
        }
        var current = new Vector3(Input.MousePosition, 0);
        if (Input.GetButtonDown(0))
        {
            initialPosition = position = current;
            pressTime = (float)Services.Clock.RealTimeSinceStartup;
            pressed = true;
        }
        else if (Input.GetButton(0))
        {
            // Running mean that favours recent frames: from 0, three steps of 40 give 20, 30 and
            // 35. A finger that rests before lifting therefore loses its speed quickly.
            speed = (speed + (current - position)) / 2;
            position = current;
        }
        else if (pressed && Input.GetButtonUp(0))
        {
            // The shorter side sets the distance limit, so it is the same in both orientations: on
            // 1080 by 1920 the pointer must travel more than 1080 / 8 = 135.
            int m = Math.Min(Input.ScreenWidth, Input.ScreenHeight);
            var moved = new Vector2(current.X - initialPosition.X, current.Y - initialPosition.Y);
            bool quick = Services.Clock.RealTimeSinceStartup - pressTime < MAX_PRESS_TIME;
            bool fast = MathF.Abs(speed.X) > MIN_SPEED || MathF.Abs(speed.Y) > MIN_SPEED;
            if (quick && fast && moved.Length() > m / 8)
            {
                pressed = false;
                // The axis with the larger speed wins and a tie counts as vertical. A speed of
                // (-30, 10) gives Left, and positive Y means Up.
                var direction = MathF.Abs(speed.X) > MathF.Abs(speed.Y)
                    ? speed.X < 0 ? Direction.Left : Direction.Right
                    : speed.Y < 0 ? Direction.Down : Direction.Up;
                Swipe(direction);
            }
        }
    }

    /// <summary>Fires the direction's port once, when something listens on it and the scene runs.</summary>
    public void Swipe(Direction direction)
    {
        string port = PortNames[(int)direction];
        if (!HasRelation(port) || scene is { paused: true }) return;
        // Deactivated before the port fires, so a relation that starts this action again during
        // the call is not undone. Without a listener the action stays active.
        StopPlaying();
        InvokeRelations(port);
    }

    /// <summary>The press being followed can no longer become a swipe.</summary>
    public void StopSwipe() => pressed = false;
}

/// <summary>Tells which way its node moved since it was last asked.</summary>
public class CheckDirectionAction : BaseAction
{
    public Vector3 position;
    /// <summary>
    /// False until a first sample exists; StopPlaying clears it, so the next Start only takes a new
    /// reference.
    /// </summary>
    public bool hasPosition;

    public override void Start()
    {
        if (targetNode == null)
        {
            InvokeRelations("Start");
            return;
        }
        var now = targetNode.transform.Position;
        // The first call has nothing to compare with, so it stores the position and fires no port
        // at all.
        if (!hasPosition)
        {
            position = now;
            hasPosition = true;
            return;
        }
        float dx = now.X - position.X, dy = now.Y - position.Y;
        if (dx == 0 && dy == 0) InvokeRelations("None");
        else
        {
            // The axes are judged separately, so a diagonal move fires two ports: from (0, 0) to
            // (3, -2) gives "Right", "Down" and then "Start". Depth is ignored.
            if (dx > 0) InvokeRelations("Right");
            else if (dx < 0) InvokeRelations("Left");
            if (dy > 0) InvokeRelations("Up");
            else if (dy < 0) InvokeRelations("Down");
        }
        position = now;
        InvokeRelations("Start");
    }

    public override void StopPlaying() => hasPosition = false;
}

/// <summary>Reports when its node starts, keeps and ends touching any of the other nodes.</summary>
public class IntersectionAction : BaseAction
{
    public bool IsActive { get; private set; }

    public override void Start()
    {
        InvokeRelations("Start");
        // "Start" fires on repeated calls too, but the triggers are registered only once.
        if (IsActive) return;
        if (targetNode?.meshComponent is { } mesh)
            foreach (var other in targetNodes)
                mesh.AddTrigger(other?.meshComponent, OnEnter, OnExit, OnStay);
        IsActive = true;
    }

    void OnEnter()
    {
        // Contacts reported while the action is inactive are dropped, here and in the two handlers
        // below.
        if (IsActive) InvokeRelations("Enter");
    }

    void OnStay()
    {
        if (IsActive) InvokeRelations("State");
    }

    void OnExit()
    {
        if (IsActive) InvokeRelations("Exit");
    }

    public override void StopPlaying()
    {
        if (!IsActive) return;
        // A destroyed mesh is skipped, but the flag is still cleared, so a later Start can
        // register again.
        if (targetNode?.meshComponent is { } mesh && !mesh.IsDestroyed)
            foreach (var other in targetNodes)
                mesh.RemoveTrigger(other?.meshComponent, OnEnter, OnExit, OnStay);
        IsActive = false;
    }
}

/// <summary>The pressed node and up to three node ancestors on "Object" and "Parent1".."Parent3".</summary>
static class PressPorts
{
    static readonly string[] Parents = { "Parent1", "Parent2", "Parent3" };

    public static void Fire(BaseAction action, Node? node)
    {
        if (node == null) return;
        action.InvokeRelations("Object", node);
        BaseBehaviour? level = node;
        for (int i = 0; i < Parents.Length; i++)
        {
            // The climb ends at the first parent that is not a Node: with two node ancestors,
            // "Object", "Parent1" and "Parent2" fire and "Parent3" does not.
            if (level?.parent is not Node up) return;
            action.InvokeRelations(Parents[i], up);
            level = up;
        }
    }
}

/// <summary>Reports presses on its targets and how long they are held, with timers at 2, 3, 5, 7 and 10 seconds.</summary>
public class MouseDownAction : BaseAction
{
    /// <summary>
    /// Each delay counts from the press, not from the previous timer: a hold of 4 seconds fires the
    /// first two ports, and the release cancels the rest.
    /// </summary>
    static readonly (float seconds, string port)[] HoldTimers =
    {
        (2, "TwoSecond"), (3, "ThreeSecond"), (5, "FiveSecond"), (7, "SevenSecond"), (10, "TenSecond"),
    };

    public bool eventAssigned;
    public float mouseDownTime;

    public override void Start()
    {
        // Withdraws the handlers and timers of an earlier start, so that a restart does not count
        // the collider users twice.
        StopPlaying();
        if (eventAssigned) return;
        foreach (var node in targetNodes)
        {
            if (node == null || !TapHandlers.Add(node, MouseDownEvent, PointerEventKind.Down)) continue;
            // The press handler already counted this node's collider user, so the release handler
            // must not; RemoveEvent mirrors the same split.
            TapHandlers.Add(node, MouseUpEvent, PointerEventKind.Up, countUser: false);
        }
        eventAssigned = true;
    }

    /// <summary>
    /// The object actually hit is preferred, with the pressed object as fallback. If neither
    /// carries a Node, Press gets null, fires no node ports and still starts the timers.
    /// </summary>
    public void MouseDownEvent(PointerEvent e) => Press(e.PressHitObject?.GetComponent<Node>() ?? e.PressedObject?.GetComponent<Node>());

    public void MouseUpEvent(PointerEvent e) => Release();

    /// <summary>A press, on a node or on an object that is none: the ports, then the hold timers.</summary>
    public void Press(Node? node)
    {
        mouseDownTime = (float)Services.Clock.Now;
        PressPorts.Fire(this, node);
        var tags = new[] { tweenSceneTag };
        // Targeting this action lets a single Tween.Stop(this) cancel all the timers together.
        foreach (var (seconds, port) in HoldTimers)
            Tween.Delay(seconds, () => InvokeRelations(port)).Target(this).Tags(tags).Start();
    }

    /// <summary>The release of a press that began on a target: the timers not yet due are dropped, the held time reported.</summary>
    public void Release()
    {
        Tween.Stop(this);
        InvokeRelations("Time", (float)Services.Clock.Now - mouseDownTime);
    }

    public void RemoveEvent()
    {
        // Comes before the flag check, so pending timers are dropped even when no handlers are
        // assigned.
        Tween.Stop(this);
        if (!eventAssigned) return;
        foreach (var node in targetNodes)
        {
            if (node == null) continue;
            TapHandlers.Remove(node, MouseDownEvent, PointerEventKind.Down);
            TapHandlers.Remove(node, MouseUpEvent, PointerEventKind.Up, countUser: false);
        }
        eventAssigned = false;
    }

    public override void Stop()
    {
        RemoveEvent();
        InvokeRelations("Stop");
    }

    public override void StopPlaying() => RemoveEvent();
}

/// <summary>Reports releases of presses that began on its targets.</summary>
public class MouseUpAction : BaseAction
{
    public bool eventAssigned;

    public override void Start()
    {
        StopPlaying();
        if (eventAssigned) return;
        foreach (var node in targetNodes)
            if (node != null) TapHandlers.Add(node, MouseUpEvent, PointerEventKind.Up);
        eventAssigned = true;
    }

    /// <summary>
    /// Uses the object the press began on, so the reported node does not depend on where the
    /// pointer was let go.
    /// </summary>
    public void MouseUpEvent(PointerEvent e) => Release(e.PressedObject?.GetComponent<Node>());

    /// <summary>A release of a press that began on the node.</summary>
    public void Release(Node? node) => PressPorts.Fire(this, node);

    public void RemoveEvent()
    {
        if (!eventAssigned) return;
        foreach (var node in targetNodes)
            if (node != null) TapHandlers.Remove(node, MouseUpEvent, PointerEventKind.Up);
        eventAssigned = false;
    }

    /// <summary>
    /// Unlike StopPlaying, which withdraws the handlers silently, this also fires the "Stop" port.
    /// </summary>
    public override void Stop()
    {
        RemoveEvent();
        InvokeRelations("Stop");
    }

    public override void StopPlaying() => RemoveEvent();
}
