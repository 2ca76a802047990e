/*
 * Fades the object's sprite to nothing over Lifetime seconds, then destroys the object; without a
 * sprite only the timer runs.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A fading flash across a row, where a bomb went off.</summary>
public sealed class FadeAndVanish : Behaviour
{
    public float Lifetime = 0.35f;

    private SpriteRenderer? sprite;
    private float age;
    private float startAlpha;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        // Kept so that each frame scales the first alpha, not one already faded.
        startAlpha = sprite?.Color.A ?? 1;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        var t = System.Math.Clamp(age / Lifetime, 0f, 1f);
        sprite?.Color = sprite.Color.WithAlpha(startAlpha * (1 - t));
        if (age >= Lifetime)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
