using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Chooses where to shoot by playing a fan of allowed directions through the board in
/// thought: a volley is traced as a few representative balls, each bouncing off walls and
/// blocks along ray casts and wearing down what it hits, so later balls fly through blocks
/// that earlier ones broke. The direction that breaks the most, lowest blocks first, wins.
/// </summary>
public sealed class AimPlanner
{
    public const int FanSize = 49;
    public const float FanHalfWidth = 1.45f;
    private const int Tracers = 8;
    private const int Bounces = 12;
    private const float PathLength = 60f;
    private static readonly int Mask = ~(1 << Layers.Balls);

    private readonly Dictionary<Collider2D, float> health = [];
    private readonly Predicate<Collider2D> isBroken;
    private readonly Runtime runtime;
    private readonly float fanHalfWidth;
    private readonly float pickupBonus;

    /// <summary>
    /// A planner that thinks through the board of <paramref name="runtime"/>, trying directions up
    /// to <paramref name="fanHalfWidth"/> radians from straight up. <paramref name="pickupBonus"/> is
    /// what reaching an extra-ball pickup straight on or off one wall is worth beyond its hits,
    /// whatever the volley's size: where the stock only grows by pickups, one is worth a shot of its own.
    /// </summary>
    public AimPlanner(Runtime runtime, float fanHalfWidth = FanHalfWidth, float pickupBonus = 0)
    {
        this.runtime = runtime;
        this.fanHalfWidth = fanHalfWidth;
        this.pickupBonus = pickupBonus;
        isBroken = c => health.TryGetValue(c, out var h) && h <= 0;
    }

    /// <summary>The best direction from <paramref name="origin"/> for a volley of <paramref name="balls"/>, as a unit vector.</summary>
    public Vector2 Choose(Vector2 origin, int balls)
    {
        var bestScore = float.MinValue;
        var best = Vector2.UnitY;
        for (var i = 0; i < FanSize; i++)
        {
            var angle = -fanHalfWidth + 2 * fanHalfWidth * i / (FanSize - 1) + runtime.GameRandom.Range(-0.015f, 0.015f);
            var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var score = Volley(origin, direction, System.Math.Max(1, balls)) + runtime.GameRandom.Range(0f, 0.01f);
            if (score > bestScore)
            {
                bestScore = score;
                best = direction;
            }
        }
        if (pickupBonus > 0)
        {
            // A pickup is smaller than the fan's gaps: it is also tried straight on.
            foreach (var pickup in runtime.FindComponents<ExtraBallPickup>())
            {
                var toward = pickup.Transform.Position.XY() - origin;
                if (toward.LengthSquared() < 0.01f || MathF.Abs(MathF.Atan2(toward.X, toward.Y)) > fanHalfWidth)
                {
                    continue;
                }
                var direction = Vector2.Normalize(toward);
                var score = Volley(origin, direction, System.Math.Max(1, balls));
                if (score > bestScore)
                {
                    bestScore = score;
                    best = direction;
                }
            }
        }
        return best;
    }

    private float Volley(Vector2 origin, Vector2 start, int balls)
    {
        health.Clear();
        var ballsPerTracer = balls / (float)Tracers;
        var score = 0f;
        for (var t = 0; t < Tracers; t++)
        {
            var position = origin + start * 0.05f;
            var direction = start;
            var left = PathLength;
            for (var bounce = 0; bounce < Bounces && left > 0; bounce++)
            {
                var hit = runtime.Physics.Raycast(position, direction, left, Mask, isBroken);
                if (!hit)
                {
                    break;
                }
                var collider = hit.Collider!;
                var other = collider.GameObject;
                if (other.Name == ObjectNames.BottomLine || other.Tag == Tags.BottomCollider)
                {
                    break;
                }
                score += Wear(collider, other, ballsPerTracer);
                // A pickup counts for itself only where the path to it is short enough to trust.
                if (pickupBonus > 0 && bounce <= 1 && other.GetComponent<ExtraBallPickup>() is not null)
                {
                    score += pickupBonus / Tracers;
                }
                left -= hit.Distance;
                direction = Vector2.Reflect(direction, hit.Normal);
                position = hit.Point + hit.Normal * 0.02f;
                if (direction.Y < 0 && position.Y < Playfield.LandingY + 0.5f)
                {
                    break;
                }
            }
        }
        return score;
    }

    /// <summary>What one tracer's hits on this object are worth, wearing the block down as they land.</summary>
    private float Wear(Collider2D collider, GameObject other, float hits)
    {
        if (other.GetComponent<Block>() is not { } block)
        {
            return other.GetComponent<ExtraBallPickup>() is not null || other.GetComponent<LineBlaster>() is not null ? hits * 0.5f : 0f;
        }
        if (block.isSteel && !block.IsNotSteel)
        {
            return 0.05f * hits;
        }
        if (!health.TryGetValue(collider, out var left))
        {
            left = block.scoreValue;
        }
        var landed = System.Math.Min(left, hits);
        health[collider] = left - hits;
        var danger = 1f + System.Math.Max(0f, 3.5f - other.Transform.Position.Y) * 0.25f;
        var value = landed * danger;
        if (left - hits <= 0)
        {
            value += 6f * danger + (block.IsBomb ? 25f : 0f);
        }
        return value;
    }
}
