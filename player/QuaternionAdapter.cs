/*
 * Turns Euler angles in degrees, composed in xyz order, into the engine's angles by way of a
 * quaternion and a change of signs.
 */
using System.Numerics;
using Engine;

namespace BookPlayer;

// Stand-in until the core library's conversion is merged; only the xyz order is used here.
static class QuaternionExtensions
{
    public enum RotSeq { xyz = 8 }

    public static Vector3 ThreeJsToEngineEuler(Vector3 euler, RotSeq order)
    {
        // Degrees become half-angle radians: 90 gives about 0.785, so (90, 0, 0) yields q near
        // (0.707, 0, 0, 0.707).
        float hx = euler.X * 0.017453292f * 0.5f, hy = euler.Y * 0.017453292f * 0.5f, hz = euler.Z * 0.017453292f * 0.5f;
        float c1 = MathF.Cos(hx), c2 = MathF.Cos(hy), c3 = MathF.Cos(hz);
        float s1 = MathF.Sin(hx), s2 = MathF.Sin(hy), s3 = MathF.Sin(hz);
        var q = new Quaternion(
            s1 * c2 * c3 + c1 * s2 * s3,
            c1 * s2 * c3 - s1 * c2 * s3,
            c1 * c2 * s3 + s1 * s2 * c3,
            c1 * c2 * c3 - s1 * s2 * s3);
        var e = Euler.FromQuaternion(q);
        return new Vector3(-e.X, -e.Y, e.Z);
    }
}
