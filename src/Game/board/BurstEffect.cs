/*
 * Throws the object's child sprites outward in a ring, slowing, shrinking and fading them until
 * the object destroys itself. Start gathers the shards once, and Update drives them all from one
 * shared age.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A short burst of shards where a block broke; it removes itself when it has faded.</summary>
public sealed class BurstEffect : Behaviour
{
    public float Lifetime = 0.4f;
    public float Speed = 2.2f;

    private readonly List<(Transform shard, SpriteRenderer renderer, Vector3 velocity)> shards = [];
    private float age;

    protected override void Start()
    {
        var count = Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            // The half step centres each shard in its slice: four children leave at 45, 135, 225
            // and 315 degrees, at 0.7, 1, 1.3 and 0.7 times Speed.
            var angle = (i + 0.5f) / count * MathF.Tau;
            var velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * Speed * (0.7f + 0.3f * (i % 3));
            if (child.GameObject.GetComponent<SpriteRenderer>() is { } renderer)
            {
                shards.Add((child, renderer, velocity));
            }
        }
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        // Clamped so that a last frame running past Lifetime can't make the alpha or the slowing
        // factor negative.
        var t = System.Math.Clamp(age / Lifetime, 0f, 1f);
        foreach (var (shard, renderer, velocity) in shards)
        {
            shard.LocalPosition += velocity * Time.DeltaTime * (1 - t);
            renderer.Color = renderer.Color.WithAlpha(1 - t);
            shard.LocalScale = new Vector3(1 - 0.6f * t, 1 - 0.6f * t, 1);
        }
        if (age >= Lifetime)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
