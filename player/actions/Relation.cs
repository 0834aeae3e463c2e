using System.Collections;

namespace BookPlayer.Actions;

/// <summary>One edge of the action graph: this action's output port to an input port of the action <see cref="actionId"/>.</summary>
public sealed class Relation
{
    public readonly int actionId;
    public readonly string? inPoint;
    public readonly string? exitPoint;

    public Relation(int actionId, string? inPoint, string? exitPoint)
    {
        this.actionId = actionId;
        this.inPoint = inPoint;
        this.exitPoint = exitPoint;
    }

    /// <summary>A relation from its table {"action", "in", "out"}.</summary>
    public static Relation FromData(Hashtable data) =>
        new(BookData.Strict<int>(data, "action", "relation"), data.Get<string?>("in", null), data.Get<string?>("out", null));
}
