using System.Numerics;

namespace Salvo.Engine;

public static class VectorMath
{
    /// <summary>Vectors closer than this (squared distance) count as the same point.</summary>
    public const float ApproximateEpsilonSquared = 1e-10f;

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(a, b) < ApproximateEpsilonSquared;

    /// <summary>The unit vector of <paramref name="v"/>, or zero for a zero vector.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);

    /// <summary>Distance in the plane of the board, ignoring depth.</summary>
    public static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(a.XY(), b.XY());
}
