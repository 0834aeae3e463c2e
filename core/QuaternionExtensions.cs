using System.Numerics;
using Engine;

/// <summary>Converts the authoring tool's Euler angles into the Euler angles of the scene's transforms.</summary>
public static class QuaternionExtensions
{
    /// <summary>Rotation orders; only those with three different axes are converted.</summary>
    public enum RotSeq
    {
        zyx, zyz, zxy, zxz, yxz, yxy, yzx, yzy, xyz, xyx, xzy, xzx,
    }

    const float DEG_TO_RAD = 0.017453292f;

    /// <summary>
    /// The authoring tool's angles (degrees, applied in <paramref name="order"/> with its right-handed
    /// conventions) as the angles to give a transform. Two-axis and unknown orders give (0, 0, 0).
    /// </summary>
    public static Vector3 ThreeJsToEngineEuler(Vector3 euler, RotSeq order)
    {
        float hx = euler.X * DEG_TO_RAD * 0.5f, hy = euler.Y * DEG_TO_RAD * 0.5f, hz = euler.Z * DEG_TO_RAD * 0.5f;
        float c1 = MathF.Cos(hx), c2 = MathF.Cos(hy), c3 = MathF.Cos(hz);
        float s1 = MathF.Sin(hx), s2 = MathF.Sin(hy), s3 = MathF.Sin(hz);

        float ax = s1 * c2 * c3, bx = c1 * s2 * s3;
        float ay = c1 * s2 * c3, by = s1 * c2 * s3;
        float az = c1 * c2 * s3, bz = s1 * s2 * c3;
        float aw = c1 * c2 * c3, bw = s1 * s2 * s3;

        Quaternion q = order switch
        {
            RotSeq.xyz => new Quaternion(ax + bx, ay - by, az + bz, aw - bw),
            RotSeq.yxz => new Quaternion(ax + bx, ay - by, az - bz, aw + bw),
            RotSeq.zxy => new Quaternion(ax - bx, ay + by, az + bz, aw - bw),
            RotSeq.zyx => new Quaternion(ax - bx, ay + by, az - bz, aw + bw),
            RotSeq.yzx => new Quaternion(ax + bx, ay + by, az - bz, aw - bw),
            RotSeq.xzy => new Quaternion(ax - bx, ay - by, az + bz, aw + bw),
            _ => Quaternion.Identity,
        };

        var e = Euler.FromQuaternion(q);
        return new Vector3(-e.X, -e.Y, e.Z);
    }
}
