/*
 * Graph actions that hold numbers or vectors, calculate with them, count, or test a node's state.
 * Input arrives by port name through InvokeMethod, and results leave as named ports through
 * InvokeRelations. The overload with a value stores operands and hands names it doesn't know to
 * the overload without one, where "Conclusion" makes a data action publish. The variable actions
 * publish from Start, the MathAction family from Conclude, and ConditionAction tests on Start,
 * reading a CounterAction found by id or a property of its target node. Stored values last until
 * another input or ResetAction changes them, so operands have to be set before "Conclusion"
 * arrives.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>Guards of the data actions: a non-finite number never leaves an action, nor is it stored.</summary>
static class Finite
{
    /// <summary>The number a value carries when it is finite; a non-finite one is logged and counts as none.</summary>
    public static float? Number(BaseAction action, PortValue value)
    {
        var f = BaseAction.GetFloatValue(value);
        // A null f fails this pattern and is returned below without a log line, so callers see
        // null both for no number and for a rejected one, and then keep what they had.
        if (f is float n && !float.IsFinite(n))
        {
            Log.Warning($"Action {action.id}: ignored the value {n}");
            return null;
        }
        return f;
    }

    /// <summary>
    /// One NaN or infinite component is enough to reject the whole vector.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A number the graph can set and publish.</summary>
public class VariableAction : BaseAction
{
    public float floatValue;
    public float initFloatValue;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // Without the key both fields keep what they held; with it, the starting value is also the
        // one ResetAction goes back to.
        if (data.ContainsKey("floatValue")) floatValue = initFloatValue = data.GetFloat("floatValue", 0f);
    }

    /// <summary>
    /// Publishes the stored number without changing it, so it can run repeatedly and repeat the
    /// same value.
    /// </summary>
    public override void Start()
    {
        InvokeRelations("Start");
        InvokeRelations("Value", floatValue);
    }

    /// <summary>
    /// "Set" only stores, while "SetAndConclusion" stores and then publishes. A rejected value
    /// doesn't stop the publishing: with 3 stored, a NaN sent to "SetAndConclusion" sends out 3
    /// again.
    /// </summary>
    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "Set":
                if (Finite.Number(this, value) is float f) floatValue = f;
                break;
            case "SetAndConclusion":
                if (Finite.Number(this, value) is float g) floatValue = g;
                Start();
                break;
            default:
                // The value is dropped here, which lets "Conclusion" work whether or not something
                // is sent along with it.
                InvokeMethod(name);
                break;
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        if (name == "Conclusion") Start();
    }

    public override void ResetAction()
    {
        floatValue = initFloatValue;
        base.ResetAction();
    }
}

/// <summary>A 3-vector the graph can set whole or by component and publish.</summary>
public class VectorVariableAction : BaseAction
{
    public Vector3 targetVector;
    public Vector3 initTargetVector;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // A missing key sets both the current and the initial vector to zero.
        targetVector = initTargetVector = data.Get("target_vector", Vector3.Zero);
    }

    /// <summary>
    /// Sends the whole vector before its components; a rejected input therefore leads to the
    /// earlier vector going out again.
    /// </summary>
    public override void Start()
    {
        InvokeRelations("Start");
        InvokeRelations("Vector", targetVector);
        InvokeRelations("X", targetVector.X);
        InvokeRelations("Y", targetVector.Y);
        InvokeRelations("Z", targetVector.Z);
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "Set":
                Set(value);
                break;
            case "SetAndConclusion":
                Set(value);
                Start();
                break;
            case "X":
                if (Finite.Number(this, value) is float x) targetVector.X = x;
                break;
            case "Y":
                if (Finite.Number(this, value) is float y) targetVector.Y = y;
                break;
            case "Z":
                if (Finite.Number(this, value) is float z) targetVector.Z = z;
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    /// <summary>
    /// Takes a vector whole, or spreads a single number over the three axes, so 2 becomes (2, 2,
    /// 2). Anything else leaves targetVector as it was.
    /// </summary>
    void Set(PortValue value)
    {
        if (value.kind == PortValue.Kind.Vector3)
        {
            if (Finite.IsFinite(value.AsVector3)) targetVector = value.AsVector3;
            else Log.Warning($"Action {id}: ignored the vector {value.AsVector3}");
        }
        else if (Finite.Number(this, value) is float n)
        {
            targetVector = new Vector3(n, n, n);
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        if (name == "Conclusion") Start();
    }

    public override void ResetAction()
    {
        targetVector = initTargetVector;
        base.ResetAction();
    }
}

/// <summary>Two operands set through "SetA" and "SetB"; "Conclusion" makes the subclass publish its result.</summary>
public abstract class MathAction : BaseAction
{
    public float valueA;
    public float valueB;
    public float initValueA;
    public float initValueB;
    /// <summary>
    /// The latest finite result given to Publish, or 0 before the first one and after ResetAction.
    /// </summary>
    float lastResult;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // The configured operands go to the init fields first and are copied from there, so a
        // missing key leaves that operand at its existing init value.
        if (data.ContainsKey("floatValueA")) initValueA = data.GetFloat("floatValueA", 0f);
        if (data.ContainsKey("floatValueB")) initValueB = data.GetFloat("floatValueB", 0f);
        valueA = initValueA;
        valueB = initValueB;
    }

    /// <summary>
    /// Setting an operand publishes nothing; the result is worked out only when "Conclusion"
    /// arrives, from whatever both operands hold then.
    /// </summary>
    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "SetA":
                if (Finite.Number(this, value) is float a) valueA = a;
                break;
            case "SetB":
                if (Finite.Number(this, value) is float b) valueB = b;
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        // Names other than "Conclusion" are offered to OwnInput after the base class has handled
        // them, so a subclass can add inputs without overriding this dispatch.
        if (name == "Conclusion") Conclude();
        else OwnInput(name);
    }

    protected abstract void Conclude();

    protected virtual void OwnInput(string name) { }

    /// <summary>Fires "Value"; a result that is not finite is logged and the last good result goes out instead.</summary>
    protected void Publish(float result)
    {
        // Finite operands can still overflow: 3e38 + 3e38 is infinite as a float, so if the
        // previous result was 5, then 5 goes out again.
        if (!float.IsFinite(result))
        {
            Log.Warning($"Action {id}: {GetType().Name} gave {result} from {valueA} and {valueB}; keeping {lastResult}");
            result = lastResult;
        }
        lastResult = result;
        InvokeRelations("Value", result);
    }

    public override void ResetAction()
    {
        valueA = initValueA;
        valueB = initValueB;
        lastResult = 0;
        base.ResetAction();
    }
}

public class MathAddAction : MathAction
{
    protected override void Conclude() => Publish(valueA + valueB);
}

public class MathSubAction : MathAction
{
    protected override void Conclude() => Publish(valueA - valueB);
}

public class MathMulAction : MathAction
{
    protected override void Conclude() => Publish(valueA * valueB);
}

public class MathDivAction : MathAction
{
    /// <summary>
    /// A zero or NaN divisor gives 0 before Publish sees it, so 6 / 0 sends 0 without a warning,
    /// and that 0 becomes the last good result.
    /// </summary>
    protected override void Conclude() => Publish(valueB == 0 || float.IsNaN(valueB) ? 0f : valueA / valueB);
}

/// <summary>A whole number drawn between the operands, both ends included, published as a double.</summary>
public class MathRandomAction : MathAction
{
    protected override void Conclude()
    {
        // The operands may come in either order.
        float low = MathF.Min(valueA, valueB), high = MathF.Max(valueA, valueB);
        // A fraction on a grid of 2^24 steps that holds both 0 and 1, so both ends can be drawn.
        const int STEPS = 1 << 24;
        double fraction = Services.Random.Next(STEPS + 1) / (double)STEPS;
        // Ceiling rounds up to a whole number: between 1 and 3, a fraction of 0 gives 1, 0.25
        // gives 1.5 and so 2, and 1 gives 3.
        double value = Math.Ceiling((float)(low + fraction * (high - low)));
        // The span itself can overflow: from -3e38 to 3e38, high - low is infinite as a float, and
        // 0 is sent instead.
        if (!double.IsFinite(value))
        {
            Log.Warning($"Action {id}: no random number between {valueA} and {valueB}");
            value = 0;
        }
        // Bypasses Publish, which takes a float, so the value stays a double and lastResult is not
        // touched.
        InvokeRelations("Value", value);
    }
}

/// <summary>Compares the operands: "EQUAL" within 0.001, else "NOT_EQUAL" and "GREAT" or "LESS".</summary>
public class EqualVariableAction : MathAction
{
    protected override void Conclude()
    {
        // The tolerance is tested first, so near values never reach "GREAT" or "LESS": 5 and
        // 5.0005 fire just "EQUAL", while 5 and 4 fire "NOT_EQUAL" and then "GREAT".
        if (MathF.Abs(valueA - valueB) < 0.001f)
        {
            InvokeRelations("EQUAL");
            return;
        }
        InvokeRelations("NOT_EQUAL");
        InvokeRelations(valueA > valueB ? "GREAT" : "LESS");
    }

    protected override void OwnInput(string name)
    {
        // These inputs set the operand to 0, not to its configured initial value; ResetAction
        // restores that one.
        if (name == "ResetA") valueA = 0;
        else if (name == "ResetB") valueB = 0;
    }
}

/// <summary>The distance between two vectors set through "SetA" and "SetB".</summary>
public class MathDistanceAction : BaseAction
{
    public Vector3 valueA;
    public Vector3 valueB;

    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "SetA":
                // A plain number or a non-finite vector is ignored without a log line, and the
                // earlier operand stays.
                if (value.kind == PortValue.Kind.Vector3 && Finite.IsFinite(value.AsVector3)) valueA = value.AsVector3;
                break;
            case "SetB":
                if (value.kind == PortValue.Kind.Vector3 && Finite.IsFinite(value.AsVector3)) valueB = value.AsVector3;
                break;
            default:
                InvokeMethod(name);
                break;
        }
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        // The straight-line distance: (0, 0, 0) and (3, 4, 0) give 5.
        if (name == "Conclusion") InvokeRelations("Value", (valueA - valueB).Length());
    }

    public override void ResetAction()
    {
        // There are no configured initial vectors here, so a reset puts both operands at the
        // origin.
        valueA = valueB = Vector3.Zero;
        base.ResetAction();
    }
}

/// <summary>Counts starts up and "Decrement" down, completing at each change.</summary>
public class CounterAction : BaseAction
{
    public int counterValue;

    /// <summary>
    /// Read by a ConditionAction whose counter id refers to this action.
    /// </summary>
    public int Value => counterValue;

    public override void Start()
    {
        InvokeRelations("Start");
        // Counted after "Start" but before Complete, so what Complete triggers can already read
        // the new number; the first start gives 1.
        counterValue++;
        Complete();
    }

    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        switch (name)
        {
            case "Reset":
                // Fires its own port and does not complete, unlike a count up or down.
                counterValue = 0;
                InvokeRelations("Reset");
                break;
            case "Decrement":
                // There is no lower limit, so a decrement at 0 gives -1.
                counterValue--;
                Complete();
                break;
        }
    }

    public override void ResetAction()
    {
        counterValue = 0;
        base.ResetAction();
    }
}

/// <summary>Tests a counter or a property of its node and fires "Equal" or "Not_Equal", then "Less" or "Greater".</summary>
public class ConditionAction : BaseAction
{
    public enum ConditionType
    {
        CurrentFrame = 0,
        Visible = 1,
        Scale = 2,
        Rotation = 3,
        Position = 4,
        Color = 5,
        Alpha = 6,
    }

    public int intValue;
    public float floatValue;
    /// <summary>
    /// An id of 0 or more selects a counter and overrides conditionType; -1 means the node's
    /// property is tested.
    /// </summary>
    public int counterId = -1;
    /// <summary>
    /// The largest sum of absolute axis differences that still counts as equal in CompareVector.
    /// </summary>
    public float radius = 0.1f;
    public Vector3 vectorValue;
    public Color32 colorValue = new(255, 255, 255, 255);
    public ConditionType conditionType;

    const float VECTOR_DELAY = 0.01f;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        counterId = data.GetInt("counter", -1);
        // A missing or unknown property name falls back to the current frame.
        conditionType = data.Get("property", "") switch
        {
            "visible" => ConditionType.Visible,
            "scale" => ConditionType.Scale,
            "rotation" => ConditionType.Rotation,
            "position" => ConditionType.Position,
            "color" => ConditionType.Color,
            "alpha" => ConditionType.Alpha,
            _ => ConditionType.CurrentFrame,
        };
        // The fraction is cut toward zero: 2.9 becomes 2 and -2.9 becomes -2.
        intValue = (int)MathF.Truncate(data.GetFloat("int_value", 0f));
        floatValue = data.GetFloat("float_value", 0f);
        vectorValue = data.Get("vector_value", Vector3.Zero);
        // Values below 0.1 are raised to it, so a vector test always has some tolerance.
        radius = MathF.Max(0.1f, data.GetFloat("radius", 0.1f));
        colorValue = data.Get("color_value", new Color32(255, 255, 255, 255));

        // Brings the configured vector into the form Start compares with. A position has its Z
        // sign flipped, so 5 becomes -5; a rotation goes from radians to degrees in one turn, so
        // -π/2 becomes -90 and then 270.
        if (conditionType == ConditionType.Position) vectorValue.Z = -vectorValue.Z;
        else if (conditionType == ConditionType.Rotation)
            vectorValue = new Vector3(Clamp0360(vectorValue.X * 180 / 3.1415927f), Clamp0360(vectorValue.Y * 180 / 3.1415927f), Clamp0360(vectorValue.Z * 180 / 3.1415927f));
    }

    /// <summary>The angle brought into [0, 360).</summary>
    public static float Clamp0360(float angle)
    {
        // Taking off the rounded-up number of turns leaves zero or a negative angle, which one
        // added turn corrects: 450 - 720 = -270, then 90. An exact 360 gives 0 directly.
        float result = angle - MathF.Ceiling(angle / 360f) * 360f;
        if (result < 0) result += 360f;
        return result;
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (counterId >= 0)
        {
            // If the id leads to no CounterAction, only "Start" has fired; the node's property is
            // not tried instead.
            if (project?.references.GetValueOrDefault(counterId) is CounterAction counter) CompareInt(counter.Value);
            return;
        }
        var target = targetNode;
        if (target == null) return;
        switch (conditionType)
        {
            case ConditionType.CurrentFrame:
                // The configured frame number counts from 1, so CurrentFrame 0 is compared as 1.
                if (target.frameAnimationComponent is FrameAnimationComponent frames) CompareInt(frames.CurrentFrame + 1);
                break;
            case ConditionType.Visible:
                // A node without a mesh component counts as not visible and fires "Not_Equal",
                // whereas the frame, color and alpha tests fire no result when their component is
                // missing.
                InvokeRelations(target.meshComponent is { VisibleInHierarchy: true } ? "Equal" : "Not_Equal");
                break;
            case ConditionType.Scale:
            {
                // Z is zeroed on both sides so that only the X and Y scale decide.
                vectorValue.Z = 0;
                var s = target.transform.LocalScale;
                CompareVector(new Vector3(s.X, s.Y, 0));
                break;
            }
            case ConditionType.Rotation:
            {
                var r = target.localRotation;
                // X and Y change sign to match the configured rotation; CompareVector then brings
                // the angles into one turn.
                CompareVector(new Vector3(-r.X, -r.Y, r.Z));
                break;
            }
            case ConditionType.Position:
                CompareVector(target.transform.LocalPosition);
                break;
            case ConditionType.Color:
                if (target.meshComponent is { } mesh)
                {
                    var c = mesh.color;
                    // Only red, green and blue are compared; the color's alpha has no effect.
                    InvokeRelations(c.r == colorValue.r && c.g == colorValue.g && c.b == colorValue.b ? "Equal" : "Not_Equal");
                }
                break;
            case ConditionType.Alpha:
                if (target.maskComponent is MaskComponent mask) CompareFloat(mask.MaskAlpha);
                break;
        }
    }

    void CompareInt(int v)
    {
        // Equality goes out first, then the direction: 3 against an intValue of 5 fires
        // "Not_Equal" and then "Less".
        InvokeRelations(v == intValue ? "Equal" : "Not_Equal");
        if (v < intValue) InvokeRelations("Less");
        else if (v > intValue) InvokeRelations("Greater");
    }

    void CompareFloat(float v)
    {
        // The comparison is exact, with no tolerance, so a value that is off by a rounding error
        // fires "Not_Equal" plus a direction.
        InvokeRelations(v == floatValue ? "Equal" : "Not_Equal");
        if (v < floatValue) InvokeRelations("Less");
        else if (v > floatValue) InvokeRelations("Greater");
    }

    /// <summary>Compares a vector a moment later, after the frame's movements have been applied.</summary>
    void CompareVector(Vector3 v)
    {
        // The type is captured now, and v was already read by Start; vectorValue, radius and scene
        // are read only when the delay ends.
        var type = conditionType;
        Tween.Delay(VECTOR_DELAY, () =>
        {
            // Outside a 3D scene Z takes the target's own value, so its difference is 0 and depth
            // doesn't count.
            if (type == ConditionType.Rotation) v = new Vector3(Clamp0360(v.X), Clamp0360(v.Y), Clamp0360(v.Z));
            else if (scene == null || scene.type != Scene.Type.Scene3D) v.Z = vectorValue.Z;
            var d = v - vectorValue;
            // The axis differences are added up, not measured as a straight line: with radius 0.1,
            // (0.05, 0.04, 0) sums to 0.09 and is equal, but (0.06, 0.06, 0) sums to 0.12 and is
            // not.
            InvokeRelations(MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) <= radius ? "Equal" : "Not_Equal");
        }).Start();
    }
}
