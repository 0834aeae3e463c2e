/*
 * Small flow-control actions that decide which output relations fire, in what order and how often.
 * Initialize reads each action's settings from its table. A named port then arrives through
 * InvokeMethod, or Start is called, and the action fires its "Start" relations before its own
 * outputs. What must last between calls (an index, a stored number, a pending delay) sits in
 * fields, and several classes put those back in ResetAction. The classes do not call one another;
 * InteractionSequenceAction alone listens to other actions, through their onComplete lists.
 */
using System.Collections;
using Engine;

namespace BookPlayer.Actions;

/// <summary>Invokes its "Sequence" relations one per step, in order, once or in a loop.</summary>
public class SequenceAction : BaseAction
{
    public bool loop;
    /// <summary>
    /// Position of the relation the next step fires. Without loop it stops at the relation count,
    /// which means used up.
    /// </summary>
    public int index;
    public Relation[] sequenceRelations = Array.Empty<Relation>();

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        loop = ActionKeys.Strict(data, "loop", false, this);
        // Where keeps the order of the relations, and that order is the firing order. Missing
        // relations give an empty array, so Step can read Length without a null check.
        sequenceRelations = relations?.Where(r => r.exitPoint == "Sequence").ToArray() ?? Array.Empty<Relation>();
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name != "On") return;
        InvokeRelations("Start", value);
        Step(true, value);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        Step(false, default);
    }

    /// <summary>
    /// With three relations and no loop, the steps fire 0, 1, 2, and from then on index stays at 3
    /// and nothing but "Start" fires. With loop, index goes from 2 to 3 and wraps to 0 in the same
    /// step. Start has no value to hand on, so it passes false with a default.
    /// </summary>
    void Step(bool valued, PortValue value)
    {
        int count = sequenceRelations.Length;
        if (index >= 0 && index < count) InvokeRelation(sequenceRelations[index], valued, value);
        if (loop)
        {
            index++;
            // With no relations at all this also brings index back to 0.
            if (index >= count) index = 0;
        }
        else if (index < count)
        {
            index++;
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        index = 0;
    }
}

/// <summary>Invokes one of its "Random" relations per step, with repeats or from a shuffled bag.</summary>
public class RandomAction : BaseAction
{
    public bool unique;
    /// <summary>
    /// Place in the bag of the next relation to deal; used only when unique is set.
    /// </summary>
    public int uniqueIndex;
    /// <summary>
    /// Null instead of empty when there are no "Random" relations, so a null check is enough to
    /// know that the bag holds at least one.
    /// </summary>
    public Relation[]? randomRelations;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        var picked = relations?.Where(r => r.exitPoint == "Random").ToArray();
        randomRelations = picked is { Length: > 0 } ? picked : null;
        unique = ActionKeys.Strict(data, "unique", false, this);
        if (unique)
        {
            // No position equals -1, so the whole bag is shuffled before the first deal.
            Shuffle(-1);
            uniqueIndex = 0;
        }
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name != "On")
        {
            base.InvokeMethod(name, value);
            return;
        }
        InvokeRelations("Start", value);
        Pick(true, value);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        Pick(false, default);
    }

    /// <summary>
    /// Without unique each pick is independent and may repeat the last one. With unique the bag is
    /// dealt from front to back, so each relation comes up once a round.
    /// </summary>
    void Pick(bool valued, PortValue value)
    {
        var bag = randomRelations;
        if (bag == null) return;
        if (!unique)
        {
            InvokeRelation(bag[Services.Random.Range(0, bag.Length)], valued, value);
            return;
        }
        // The bag is reshuffled just before its last relation is dealt. With three relations this
        // happens at uniqueIndex 2: places 0 and 1 are mixed, place 2 keeps the relation still
        // owed to this round. As the next round begins at place 0, it cannot open with the
        // relation that closed this one, unless the bag holds only one.
        if (uniqueIndex == bag.Length - 1) Shuffle(bag.Length - 1);
        var relation = bag[uniqueIndex];
        // The index moves on before the relation fires, so a relation that leads back into this
        // action gets the next place and not the same one.
        uniqueIndex++;
        if (uniqueIndex >= bag.Length) uniqueIndex = 0;
        InvokeRelation(relation, valued, value);
    }

    /// <summary>Fisher–Yates over the bag; the position <paramref name="fixedPosition"/> keeps its relation.</summary>
    void Shuffle(int fixedPosition)
    {
        var bag = randomRelations;
        if (bag == null) return;
        for (int p = bag.Length - 1; p >= 1; p--)
        {
            int j = Services.Random.Range(0, p + 1);
            // When the fixed position is the last one, only p can meet it, as j never exceeds p;
            // the remaining places still get a full shuffle.
            if (p == fixedPosition || j == fixedPosition) continue;
            (bag[p], bag[j]) = (bag[j], bag[p]);
        }
    }
}

/// <summary>Exchanges the places, angles and scales of its targets at random.</summary>
public class ShuffleAction : BaseAction
{
    /// <summary>
    /// One target's placement. The three values travel together, so a target takes over its whole
    /// state from a single source.
    /// </summary>
    public struct ObjectStates
    {
        public System.Numerics.Vector3 position, rotation, scale;
    }

    /// <summary>
    /// After a shuffle, entry i holds what target i was given.
    /// </summary>
    public ObjectStates[] objectStates = Array.Empty<ObjectStates>();

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        if (name == "Shuffle") Start();
    }

    /// <summary>
    /// Nothing is animated: the exchange is over before Complete is called in the same pass.
    /// </summary>
    public override void Start()
    {
        InvokeRelations("Start");
        Shuffle();
        Complete();
    }

    void Shuffle()
    {
        var nodes = targetNodes;
        // A single target has nobody to trade with. Start still goes on to Complete.
        if (nodes.Length < 2) return;
        objectStates = new ObjectStates[nodes.Length];
        // All states are copied before any is written back; writing during this pass would
        // overwrite placements not yet read.
        for (int i = 0; i < nodes.Length; i++)
        {
            var t = nodes[i].transform;
            objectStates[i] = new ObjectStates { position = t.LocalPosition, rotation = t.LocalEulerAngles, scale = t.LocalScale };
        }
        for (int i = 0; i < objectStates.Length; i++)
        {
            // The draw runs from i to the end, i included, so a target may keep its own state.
            // With three targets, i = 0 draws from 0 to 2, i = 1 from 1 to 2, and i = 2 can only
            // draw itself.
            int j = Services.Random.Range(i, objectStates.Length);
            (objectStates[i], objectStates[j]) = (objectStates[j], objectStates[i]);
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            var t = nodes[i].transform;
            // These are local values, so each node reads them relative to its own parent.
            t.LocalPosition = objectStates[i].position;
            t.LocalEulerAngles = objectStates[i].rotation;
            t.LocalScale = objectStates[i].scale;
        }
    }
}

/// <summary>An integer that selects the numbered output "Index_" + value.</summary>
public class DistributorAction : BaseAction
{
    public int intValue;
    public int initIntValue;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // Without a "value" key both fields stay as they were, which is 0 for a new action.
        if (data.ContainsKey("value")) intValue = initIntValue = ActionKeys.Int(data, "value", 0, this);
    }

    /// <summary>
    /// "Set" stores the number silently. "SetAndConclusion" fires the outputs even when the value
    /// yields no integer, and then uses the number already held.
    /// </summary>
    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "Set":
                if (GetIntValue(value) is int v) intValue = v;
                break;
            case "SetAndConclusion":
                if (GetIntValue(value) is int w) intValue = w;
                Conclusion();
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        if (name == "Conclusion") Conclusion();
    }

    public override void Start()
    {
        InvokeRelations("Start");
        InvokeRelations("Value", intValue);
    }

    /// <summary>
    /// With intValue 3 this fires "Start", then "Value" with 3, then "Index_3" with 3. The
    /// invariant culture keeps the port name the same under every system language, the minus sign
    /// of a negative number included.
    /// </summary>
    void Conclusion()
    {
        Start();
        InvokeRelations("Index_" + intValue.ToString(System.Globalization.CultureInfo.InvariantCulture), intValue);
    }

    public override void ResetAction()
    {
        intValue = initIntValue;
        base.ResetAction();
    }
}

/// <summary>Finds the first target whose attribute holds a number and reports it.</summary>
public class IndexatorAction : BaseAction
{
    /// <summary>
    /// The number to look for; null until one is set, and then Start fires nothing beyond "Start".
    /// </summary>
    public int? storedValue;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        storedValue = null;
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name != "Set")
        {
            base.InvokeMethod(name, value);
            return;
        }
        // A value that yields no integer keeps the former number, and the search below runs again
        // with that.
        if (GetIntValue(value) is int v) storedValue = v;
        Start();
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (storedValue is not int wanted) return;
        // If several targets hold the number, the first in target order wins. Without a match no
        // further output fires.
        var node = targetNodes.FirstOrDefault(n => n.attribute == wanted);
        if (node == null) return;
        var t = node.transform;
        InvokeRelations("Object", node);
        InvokeRelations("Position", t.Position);
        InvokeRelations("LocalPosition", t.LocalPosition);
        InvokeRelations("Rotation", t.LocalEulerAngles);
        InvokeRelations("Scale", t.LocalScale);
        InvokeRelations("LocalScale", t.LocalScale);
    }

    public override void ResetAction()
    {
        storedValue = null;
        base.ResetAction();
    }
}

/// <summary>A counting loop: fires "Value" for every step from the lower to the upper bound (excluded).</summary>
public class ForWhile : BaseAction
{
    /// <summary>At most this many turns per start, whatever the step.</summary>
    public const int MAX_TURNS = 10_000;

    /// <summary>
    /// Working values, which the ports "From", "To" and "Step" may change; ResetAction copies the
    /// init values back over them.
    /// </summary>
    public float valueA, valueB, step;
    public float initValueA, initValueB, initStep;
    public bool breaked;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        initValueA = data.GetFloat("floatValueA", initValueA);
        initValueB = data.GetFloat("floatValueB", initValueB);
        initStep = data.GetFloat("floatValue", initStep);
        valueA = initValueA;
        valueB = initValueB;
        step = initStep;
    }

    /// <summary>
    /// A value that yields no number is null here, and the setting it was meant for stays
    /// unchanged.
    /// </summary>
    public override void InvokeMethod(string name, PortValue value)
    {
        var number = GetFloatValue(value);
        switch (name)
        {
            case "From":
                if (number is float a) valueA = a;
                break;
            case "To":
                if (number is float b) valueB = b;
                break;
            case "Step":
                if (number is float s) step = s;
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        // Start runs the whole loop before it returns and clears breaked at its beginning, so
        // "Break" has an effect only when it comes from a relation fired during the loop.
        if (name == "Conclusion") Start();
        else if (name == "Break") breaked = true;
    }

    public override void Start()
    {
        InvokeRelations("Start");
        breaked = false;
        // The loop counts upwards whichever bound is larger: from 5 to 2 with step 1 it fires 2, 3
        // and 4.
        float low = MathF.Min(valueA, valueB), high = MathF.Max(valueA, valueB);
        // Written as a negation so that a NaN step is caught as well as zero and negative ones.
        // Equal bounds pass this test and simply give no turn.
        if (low < high && !(step > 0f))
        {
            Log.Warning("ForWhile " + id + ": step " + step + " never reaches " + high + "; no turn runs");
            return;
        }
        int turns = 0;
        // From 0 to 1 with step 0.25 this fires 0, 0.25, 0.5 and 0.75. The bounds are fixed at the
        // start, but step is read anew each turn, so a "Value" relation that sets "Step" changes
        // the running loop.
        for (float x = low; x < high && !breaked; x += step)
        {
            // The count is tested before firing, so exactly MAX_TURNS values go out. This also
            // ends a loop whose step is too small to change x, or was set to zero on the way.
            if (turns++ == MAX_TURNS)
            {
                Log.Warning("ForWhile " + id + ": stopped after " + MAX_TURNS + " turns");
                break;
            }
            InvokeRelations("Value", x);
        }
        breaked = false;
    }

    public override void ResetAction()
    {
        valueA = initValueA;
        valueB = initValueB;
        step = initStep;
        base.ResetAction();
    }
}

/// <summary>Watches a set of actions that must complete, in order or in any order.</summary>
public class InteractionSequenceAction : BaseAction
{
    public int[] actionsId = Array.Empty<int>();
    public bool unordered;
    /// <summary>
    /// True while a round is being watched. A further Start then fires "Start" but leaves the
    /// progress alone.
    /// </summary>
    public bool eventAssigned;
    /// <summary>
    /// Whether each watched id has completed in this round; a missing id counts as not completed.
    /// </summary>
    public readonly Dictionary<int, bool> actionsStatus = new();
    /// <summary>
    /// Resolved by the first Start and reused by later ones.
    /// </summary>
    BaseAction[]? watched;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        unordered = ActionKeys.Strict(data, "unordered", false, this);
        if (data["sequence_actions"] is IList list)
        {
            var ids = new List<int>(list.Count);
            foreach (var item in list)
                if (item is int i) ids.Add(i);
                else throw new InvalidProjectException("Action " + id + ": \"sequence_actions\" holds a value that is no integer");
            actionsId = ids.ToArray();
        }
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (eventAssigned) return;
        watched ??= Resolve();
        foreach (var action in watched)
        {
            // The handlers stay attached after a completed round, so each is removed before it is
            // added; otherwise a restart would hear every completion twice.
            action.onComplete.Remove(OnActionComplete);
            action.onComplete.Add(OnActionComplete);
        }
        ClearStatus();
        eventAssigned = true;
    }

    /// <summary>
    /// Turns the ids into actions, dropping those that cannot be watched from actionsId too, since
    /// the round could never complete while waiting for them. An id listed twice stays twice in
    /// actionsId, but its action is listed once and gets one handler.
    /// </summary>
    BaseAction[] Resolve()
    {
        var found = new List<BaseAction>();
        var kept = new List<int>();
        foreach (var actionId in actionsId)
        {
            var action = project?.references.GetValueOrDefault(actionId) as BaseAction;
            if (action == null)
            {
                Log.Warning("InteractionSequence " + id + ": " + actionId + " names no action");
                continue;
            }
            if (IsSelfOrAncestor(action))
            {
                Log.Warning("InteractionSequence " + id + ": cannot watch itself or an action that holds it (" + actionId + ")");
                continue;
            }
            kept.Add(actionId);
            if (!found.Contains(action)) found.Add(action);
        }
        actionsId = kept.ToArray();
        // Without children of its own, this action takes the watched ones as children. That is why
        // itself and its holders were refused above: they would close a loop in the tree.
        if ((actions == null || actions.Length == 0) && found.Count > 0) actions = found.ToArray();
        return found.ToArray();
    }

    /// <summary>True when adopting the action as a child would make the child tree loop back to this one.</summary>
    bool IsSelfOrAncestor(BaseAction action)
    {
        // First upwards: the action is this one or one of its parents.
        for (BaseAction? a = this; a != null; a = a.parent)
            if (ReferenceEquals(a, action)) return true;
        // Then downwards from the action through its children, looking for this one. The seen set
        // lets the walk end even if children are shared or already form a loop.
        var seen = new HashSet<BaseAction>(ReferenceEqualityComparer.Instance);
        var open = new Stack<BaseAction>();
        open.Push(action);
        while (open.Count > 0)
        {
            var next = open.Pop();
            if (!seen.Add(next) || next.actions == null) continue;
            foreach (var child in next.actions)
            {
                if (ReferenceEquals(child, this)) return true;
                open.Push(child);
            }
        }
        return false;
    }

    void ClearStatus()
    {
        foreach (var actionId in actionsId) actionsStatus[actionId] = false;
    }

    /// <summary>
    /// In order, with ids 4, 7, 9: completing 4 fires "Step" and marks it; completing 9 next finds
    /// 7 still open and fires "Error". Unordered, any id is just marked, without "Step". In both
    /// modes an id that completes twice in a round is an error.
    /// </summary>
    public void OnActionComplete(int completedId)
    {
        if (actionsStatus.GetValueOrDefault(completedId))
        {
            Error();
            return;
        }
        foreach (var actionId in actionsId)
        {
            if (actionId == completedId)
            {
                if (!unordered) InvokeRelations("Step");
                actionsStatus[actionId] = true;
                break;
            }
            if (!actionsStatus.GetValueOrDefault(actionId) && !unordered)
            {
                Error();
                return;
            }
        }
        foreach (var actionId in actionsId)
            if (!actionsStatus.GetValueOrDefault(actionId)) return;
        // Cleared before "Complete" fires, so a relation that starts this action again opens a new
        // round.
        eventAssigned = false;
        InvokeRelations("Complete");
    }

    /// <summary>
    /// Progress is lost but watching goes on, so the round has to be done again from its first
    /// action.
    /// </summary>
    void Error()
    {
        ClearStatus();
        InvokeRelations("Error");
    }

    public override void Stop()
    {
        if (watched != null)
            foreach (var action in watched) action.onComplete.Remove(OnActionComplete);
        ClearStatus();
        eventAssigned = false;
        InvokeRelations("Stop");
    }
}

/// <summary>A delay: "Complete" fires <see cref="BaseAction.time"/> seconds after the start.</summary>
public class TimerAction : BaseAction
{
    public Tween.Base? tween;
    /// <summary>
    /// The value that came with "On", handed on when the delay ends; null after a plain Start.
    /// </summary>
    public PortValue? receivedValue;

    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "On":
                receivedValue = value;
                InvokeRelations("Start", value);
                SetUp();
                break;
            case "Time":
                // Counts from the next start; a delay already running keeps its length.
                if (GetFloatValue(value) is float seconds) time = seconds;
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    public override void Start()
    {
        receivedValue = null;
        InvokeRelations("Start");
        SetUp();
    }

    void SetUp()
    {
        // Drops a delay still running, so starting again restarts the countdown and "Complete"
        // fires once.
        StopPlaying();
        var delay = Tween.Delay(time, Expire);
        tween = delay;
        delay.Tags(new[] { tweenSceneTag });
        delay.Start();
        // Expire clears the field and a restart replaces it, so the comparison makes sure that the
        // delay being paused is still the current one.
        if (scene is { paused: true } && tween == delay) delay.Pause();
    }

    void Expire()
    {
        // Cleared first, so that a relation restarting this timer does not have its new delay
        // wiped out afterwards.
        tween = null;
        if (receivedValue is { } value) InvokeRelations("Complete", value);
        else Complete();
    }

    public override void StopPlaying()
    {
        var running = tween;
        tween = null;
        if (running == null) return;
        // The callback goes before the stop, so that stopping cannot run Expire.
        running.onComplete = null;
        running.Stop();
    }
}
