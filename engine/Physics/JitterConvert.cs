using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Konvoi.Engine.Physics;

/// <summary>
/// Between System.Numerics and Jitter2's types. Both use the same numbers for the same rotation
/// (Hamilton quaternions, q v q*), so nothing is mirrored here.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation then per-axis scale, as the linear part of a shape placement.</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale) =>
        JMatrix.Multiply(JMatrix.CreateFromQuaternion(rotation.ToJ()), JMatrix.CreateScale(scale.ToJ()));

    /// <summary>Multiplies a vector by a world-space inverse inertia tensor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToNumerics();

    public static bool IsFinite(Vector3 v) => Mathematics.Mathf.IsFinite(v);
}
