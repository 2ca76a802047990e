using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Chooses where to shoot by tracing a fan of allowed directions through the board with ray
/// casts, bouncing off walls and blocks, and scoring what each path would hit: low blocks
/// (the dangerous ones), bombs and pickups count most.
/// </summary>
public sealed class AimPlanner
{
    public const int FanSize = 61;
    public const float FanHalfWidth = 1.42f;
    private const int Bounces = 7;
    private const float PathLength = 36f;
    private static readonly int Mask = ~(1 << Layers.Balls);

    /// <summary>The best direction from <paramref name="origin"/>, as a unit vector.</summary>
    public Vector2 Choose(Vector2 origin)
    {
        var bestScore = float.MinValue;
        var best = Vector2.UnitY;
        for (var i = 0; i < FanSize; i++)
        {
            var angle = -FanHalfWidth + 2 * FanHalfWidth * i / (FanSize - 1);
            angle += GameRandom.Range(-0.01f, 0.01f);
            var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            var score = Score(origin, direction) + GameRandom.Range(0f, 0.05f);
            if (score > bestScore)
            {
                bestScore = score;
                best = direction;
            }
        }
        return best;
    }

    private static float Score(Vector2 origin, Vector2 direction)
    {
        var score = 0f;
        var position = origin + direction * 0.05f;
        var left = PathLength;
        for (var bounce = 0; bounce < Bounces && left > 0; bounce++)
        {
            var hit = Physics2D.Raycast(position, direction, left, Mask);
            if (!hit)
            {
                break;
            }
            var other = hit.GameObject!;
            if (other.Name == ObjectNames.BolltomCollider || other.Tag == Tags.BottomCollider)
            {
                break;
            }
            score += Value(other) * (1f - bounce * 0.08f);
            left -= hit.Distance;
            direction = Vector2.Reflect(direction, hit.Normal);
            position = hit.Point + hit.Normal * (Playfield.BallRadius * 0.5f) + direction * 0.01f;
            if (direction.Y < 0 && position.Y < Playfield.LandingY + 0.6f)
            {
                break;
            }
        }
        return score;
    }

    private static float Value(GameObject other)
    {
        if (other.GetComponent<Block>() is { } block)
        {
            var danger = 1f + System.Math.Max(0f, 4f - other.Transform.Position.Y) * 0.35f;
            if (block.IsBomb)
            {
                danger += 2.5f;
            }
            if (block.isSteel && !block.IsNotSteel)
            {
                danger *= 0.25f;
            }
            return danger;
        }
        return other.Tag == Tags.Block ? 1.5f : 0f;
    }
}
