/*
 * Turns a width and height into a ratio by multiplying their quotient by 1, 2, 3 and so on until
 * the product is almost whole. The public overloads differ in input type and in optional logging,
 * and all end in the same Reduce loop.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Reduces a screen's width and height to a small whole-number ratio such as 9:16.</summary>
public static class AspectRatio
{
    /// <summary>
    /// The cast matters: whole-number division would turn 1080 / 1920 into 0. A zero height gives
    /// infinity or NaN instead of an exception, and Reduce answers that with a zero vector.
    /// </summary>
    public static Vector2 GetAspectRatio(int x, int y) => Reduce(x / (float)y);

    public static Vector2 GetAspectRatio(Vector2 xy) => Reduce(xy.X / xy.Y);

    public static Vector2 GetAspectRatio(int x, int y, bool debug, Log? log = null)
    {
        var result = Reduce(x / (float)y, out var f);
        if (debug)
        {
            log?.Write(Describe(f, result.Y, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
        }
        return result;
    }

    public static Vector2 GetAspectRatio(Vector2 xy, bool debug, Log? log = null)
    {
        var result = Reduce(xy.X / xy.Y, out var f);
        if (debug)
        {
            log?.Write(Describe(f, result.Y, xy.X.ToString(CultureInfo.InvariantCulture), xy.Y.ToString(CultureInfo.InvariantCulture)));
        }
        return result;
    }

    private static Vector2 Reduce(float ratio) => Reduce(ratio, out _);

    /// <summary>The first multiple of the ratio that lies within 0.005 of a whole number, and its multiplier.</summary>
    private static Vector2 Reduce(float ratio, out float multiple)
    {
        if (!float.IsFinite(ratio) || ratio <= 0)
        {
            multiple = 0;
            return Vector2.Zero;
        }
        // For 1080 x 1920 the ratio is 0.5625; n = 1 gives 0.56 against 1 and goes on, n = 16
        // gives 9 against 9 and returns (9, 16). A near miss does not count: 1366 x 768 at n = 9
        // is 16.01, not 16.
        for (var n = 1; ; n++)
        {
            var f = ratio * n;
            var twoPlaces = System.Math.Round((double)f, 2, MidpointRounding.ToEven);
            if (twoPlaces == System.Math.Round((double)f, MidpointRounding.ToEven))
            {
                multiple = f;
                return new Vector2((float)twoPlaces, n);
            }
        }
    }

    /// <summary>
    /// Shows the unrounded multiple, so the log reveals how far the returned X was rounded.
    /// </summary>
    private static string Describe(float f, float n, string x, string y) =>
        $"Aspect ratio is {f.ToString(CultureInfo.InvariantCulture)}:{n.ToString(CultureInfo.InvariantCulture)} (Resolution: {x}x{y})";
}
