/*
 * Stores a tagged value in one immutable struct: the kind says which of the number, vector and
 * reference fields counts, and the unused ones stay at their defaults. Values are made through the
 * Of overloads or the implicit conversions that call them. The As properties read them back and
 * give a default, not an exception, when the kind differs. Equality and hashing take the kind into
 * account.
 */
using System.Numerics;

namespace BookPlayer.Actions;

/// <summary>
/// A value carried on an action port: nothing, a 32-bit integer, a float, a double, a 3-component vector,
/// a node or a string. The kind is part of the meaning; numbers are not converted into one another here.
/// </summary>
public readonly struct PortValue : IEquatable<PortValue>
{
    public enum Kind
    {
        None,
        Int,
        Float,
        Double,
        Vector3,
        Node,
        String,
    }

    public readonly Kind kind;
    /// <summary>
    /// Holds the int, float and double kinds; a double represents each int and float exactly, so
    /// casting back loses nothing.
    /// </summary>
    readonly double number;
    readonly Vector3 vector;
    readonly object? reference;

    PortValue(Kind kind, double number = 0, Vector3 vector = default, object? reference = null)
    {
        this.kind = kind;
        this.number = number;
        this.vector = vector;
        this.reference = reference;
    }

    /// <summary>
    /// The default struct is None because that is the enum's first member, with value 0.
    /// </summary>
    public static readonly PortValue None = default;

    public static PortValue Of(int value) => new(Kind.Int, value);
    public static PortValue Of(float value) => new(Kind.Float, value);
    public static PortValue Of(double value) => new(Kind.Double, value);
    public static PortValue Of(Vector3 value) => new(Kind.Vector3, vector: value);
    /// <summary>
    /// Null becomes None, so a value of kind Node has a node behind it; strings follow the same
    /// rule.
    /// </summary>
    public static PortValue Of(Node? value) => value == null ? None : new(Kind.Node, reference: value);
    public static PortValue Of(string? value) => value == null ? None : new(Kind.String, reference: value);

    public static implicit operator PortValue(int value) => Of(value);
    public static implicit operator PortValue(float value) => Of(value);
    public static implicit operator PortValue(double value) => Of(value);
    public static implicit operator PortValue(Vector3 value) => Of(value);
    public static implicit operator PortValue(Node? value) => Of(value);
    public static implicit operator PortValue(string? value) => Of(value);

    public bool IsNone => kind == Kind.None;
    /// <summary>
    /// A kind mismatch gives 0 without converting: a float port value of 2.5 reads as 0 here, not
    /// 2.
    /// </summary>
    public int AsInt => kind == Kind.Int ? (int)number : 0;
    public float AsFloat => kind == Kind.Float ? (float)number : 0f;
    public double AsDouble => kind == Kind.Double ? number : 0d;
    public Vector3 AsVector3 => kind == Kind.Vector3 ? vector : default;
    /// <summary>
    /// Needs no kind check, since the cast yields null when the reference is missing or is a
    /// string.
    /// </summary>
    public Node? AsNode => reference as Node;
    public string? AsString => reference as string;

    /// <summary>
    /// The first line compares nodes by identity; the second accepts strings with the same text in
    /// different objects. Int 1 and float 1 are unequal because their kinds differ.
    /// </summary>
    public bool Equals(PortValue other) =>
        kind == other.kind && number.Equals(other.number) && vector.Equals(other.vector) && ReferenceEquals(reference, other.reference)
        || kind == Kind.String && other.kind == Kind.String && string.Equals(AsString, other.AsString, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PortValue other && Equals(other);

    /// <summary>
    /// A string hashes by its text, so equal strings in separate objects get equal hashes, as
    /// Equals requires.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(kind, number, vector, reference);

    public static bool operator ==(PortValue a, PortValue b) => a.Equals(b);
    public static bool operator !=(PortValue a, PortValue b) => !a.Equals(b);

    /// <summary>
    /// Invariant culture keeps the decimal point the same on each system: 1.5 reads "float 1.5".
    /// </summary>
    public override string ToString() => kind switch
    {
        Kind.None => "none",
        Kind.Int => "int " + AsInt,
        Kind.Float => "float " + AsFloat.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kind.Double => "double " + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kind.Vector3 => "vector " + vector,
        Kind.Node => "node " + AsNode?.id,
        _ => "string " + AsString,
    };
}
