using System.Numerics;

namespace Salvo.Desktop;

/// <summary>A 2D affine map from a drawing's own coordinates (y up) to Raylib's screen pixels (y down).</summary>
internal readonly record struct Affine(float M11, float M12, float M21, float M22, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(M11 * p.X + M12 * p.Y + Tx, M21 * p.X + M22 * p.Y + Ty);

    public float Determinant => M11 * M22 - M12 * M21;

    /// <summary>Screen pixels per local unit, on average over both axes; decides how finely curves are cut.</summary>
    public float PixelsPerUnit => MathF.Sqrt(MathF.Abs(Determinant));

    /// <summary>The way back from the screen; only for a map that does not squash to a line (check <see cref="Determinant"/>).</summary>
    public Affine Inverse()
    {
        var k = 1f / Determinant;
        var a = M22 * k;
        var b = -M12 * k;
        var c = -M21 * k;
        var d = M11 * k;
        return new Affine(a, b, c, d, -(a * Tx + b * Ty), -(c * Tx + d * Ty));
    }

    /// <summary>Screen pixels with y up, as the engine counts them, to Raylib's pixels from the top.</summary>
    public static Affine FlipY(float screenHeight) => new(1, 0, 0, -1, 0, screenHeight);
}
