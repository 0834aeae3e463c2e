/*
 * Runs iterator bodies as routines that pause between frames. Behaviour.StartRoutine creates a
 * Routine and begins it at once, so the body runs up to its first wait inside that call. Advance
 * drives the innermost iterator on a stack until a yielded value asks for a wait, and records that
 * wait in shared fields. Later StepFrame or StepEndOfFrame, chosen by the end-of-frame flag,
 * resumes it, until the stack empties or Finish stops it.
 */
using System.Collections;

namespace Engine;

/// <summary>Wait a number of scaled seconds.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait until the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    WaitEndOfFrame() { }
}

/// <summary>Wait until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine of a behaviour. Yielding a routine waits for it to finish.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    /// <summary>
    /// Holds a time on the scaled or the real clock, depending on which wait is in waitingOn; Ready
    /// must compare against the same clock.
    /// </summary>
    double resumeAt;
    bool endOfFrame;

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal bool WaitsForEndOfFrame => endOfFrame && !IsFinished;

    internal void Begin() => Advance();

    internal void Finish()
    {
        IsFinished = true;
        stack.Clear();
        waitingOn = null;
    }

    /// <summary>Called once per frame in the routine stage.</summary>
    internal void StepFrame()
    {
        if (IsFinished || endOfFrame) return;
        if (!Ready()) return;
        Advance();
    }

    /// <summary>Called in the end-of-frame stage.</summary>
    internal void StepEndOfFrame()
    {
        if (IsFinished || !endOfFrame) return;
        // Cleared before advancing, because the body may yield another end-of-frame wait, which
        // sets it again.
        endOfFrame = false;
        Advance();
    }

    bool Ready()
    {
        switch (waitingOn)
        {
            case null: return true;
            case WaitSeconds: return Time.Now >= resumeAt;
            case WaitRealSeconds: return Time.RealTimeSinceStartup >= resumeAt;
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception e) { Faults.Report("Routine condition failed", e); Finish(); return false; }
            // A routine that was stopped or threw also counts as finished, so its waiter resumes.
            case Routine other: return other.IsFinished;
            default: return true;
        }
    }

    void Advance()
    {
        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Faults.Report($"Routine of {Owner} failed", e);
                Finish();
                return;
            }
            // Finish has emptied the stack by now, so going on to Pop would throw.
            if (IsFinished) return; // stopped from inside
            // The parent iterator resumes in this same call, so a nested body's end costs no
            // frame.
            if (!moved) { stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    waitingOn = null;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    waitingOn = wait;
                    // Yielding 0.5 seconds at time 10 gives 10.5, and the first StepFrame at or
                    // past that resumes. Zero still waits for a later StepFrame, as only that
                    // checks the time.
                    resumeAt = Time.Now + wait.Seconds;
                    return;
                case WaitRealSeconds wait:
                    waitingOn = wait;
                    resumeAt = Time.RealTimeSinceStartup + wait.Seconds;
                    return;
                case WaitEndOfFrame:
                    endOfFrame = true;
                    return;
                case WaitUntil until:
                    waitingOn = until;
                    return;
                case Routine other:
                    waitingOn = other;
                    // An already finished routine causes no wait; the loop moves the same iterator
                    // on immediately.
                    if (other.IsFinished) continue;
                    return;
                default:
                    waitingOn = null; // unknown yield values wait one frame
                    return;
            }
        }
        Finish();
    }
}
