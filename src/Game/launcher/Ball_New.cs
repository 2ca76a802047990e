using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One launched ball. It flies at a held speed; when it drops below the landing height it
/// slides along the bottom line to where the first ball of the turn landed, and the last
/// one back ends the turn.
/// </summary>
public sealed class Ball_New : Behaviour
{
    /// <summary>Below this share of the speed, the vertical part of a flight counts as level.</summary>
    public const float LevelFlightShare = 0.12f;

    /// <summary>Seconds of level flight before the ball is nudged downwards.</summary>
    public const float LevelFlightGrace = 2.5f;

    /// <summary>The nudge: the flight is turned this far (radians) towards the floor.</summary>
    public const float LevelFlightNudge = 0.2f;

    public static int s_ReturnedBallsAmount;

    public Rigidbody2D? m_Rigidbody2D;
    public CircleCollider2D? m_Collider2D;
    public SpriteRenderer? m_SpriteRenderer;
    public float m_MoveSpeed = 10f;
    public float m_MinimumYPosition;

    private float levelFlightTime;

    /// <summary>Where the first ball of this turn landed; the origin means none yet.</summary>
    public static Vector3 s_FirstCollisionPoint { get; set; }

    protected override void Awake()
    {
        m_Rigidbody2D = GetComponent<Rigidbody2D>();
        m_Rigidbody2D?.BodyType = RigidbodyType2D.Static;
        m_Collider2D = GetComponent<CircleCollider2D>();
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        var body = m_Rigidbody2D;
        if (body is null || body.BodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        body.Velocity = KeepFlightHonest(VectorMath.Normalized(body.Velocity)) * m_MoveSpeed;
        if (!(Transform.LocalPosition.Y < m_MinimumYPosition))
        {
            return;
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, m_MinimumYPosition, 0);
        if (VectorMath.ApproximatelyEqual(s_FirstCollisionPoint, Vector3.Zero))
        {
            s_FirstCollisionPoint = Transform.Position;
            if (BallLauncher.Instance?.m_BallSprite is { } resting)
            {
                resting.Transform.Position = s_FirstCollisionPoint;
                resting.Enabled = true;
            }
        }
        DisablePhysics();
        var time = VectorMath.Distance2D(Transform.Position, s_FirstCollisionPoint) / 5f;
        MoveTo(s_FirstCollisionPoint, Ease.Linear, time, nameof(Deactive));
    }

    public void GetReadyAndAddForce(Vector2 direction)
    {
        m_SpriteRenderer?.Enabled = true;
        m_Rigidbody2D?.BodyType = RigidbodyType2D.Dynamic;
        m_Collider2D?.Enabled = true;
        m_Rigidbody2D?.AddForce(direction);
        levelFlightTime = 0;
    }

    public void Disable()
    {
        m_SpriteRenderer?.Enabled = false;
        m_Collider2D?.Enabled = false;
        m_Rigidbody2D?.BodyType = RigidbodyType2D.Static;
    }

    public void DisablePhysics()
    {
        m_Collider2D?.Enabled = false;
        m_Rigidbody2D?.BodyType = RigidbodyType2D.Static;
    }

    public void MoveTo(Vector3 position, Ease easeType, float time, string onCompleteMethod)
    {
        Tween.Stop(GameObject);
        if (m_SpriteRenderer is not { Enabled: true })
        {
            return;
        }
        Tween.MoveTo(GameObject, position, time, easeType, onCompleteMethod);
    }

    /// <summary>The landing slide is over: count the ball back in.</summary>
    public void Deactive()
    {
        s_ReturnedBallsAmount += 1;
        if (BallLauncher.Instance is { } launcher && s_ReturnedBallsAmount == launcher.m_BallsAmount)
        {
            ContinuePlaying();
        }
        m_SpriteRenderer?.Enabled = false;
    }

    /// <summary>The recall move is over.</summary>
    public void DeactiveSprite()
    {
        m_SpriteRenderer?.Enabled = false;
    }

    /// <summary>The turn is over: the launcher moves to the first landing point and opens input.</summary>
    public static void ContinuePlaying()
    {
        var launcher = BallLauncher.Instance;
        if (launcher is null)
        {
            return;
        }
        if (!VectorMath.ApproximatelyEqual(s_FirstCollisionPoint, Vector3.Zero))
        {
            launcher.Transform.Position = s_FirstCollisionPoint;
        }
        launcher.m_BallSprite?.Enabled = true;
        launcher.ActivateHUD();
        s_FirstCollisionPoint = Vector3.Zero;
        s_ReturnedBallsAmount = 0;
        launcher.m_CanPlay = true;
    }

    public static void ResetFirstCollisionPoint() => s_FirstCollisionPoint = Vector3.Zero;

    public static void ResetReturningBallsAmount() => s_ReturnedBallsAmount = 0;

    /// <summary>
    /// A ball that runs almost level could keep the turn open for ever. After a while of
    /// such flight it is turned a little towards the floor, the way it was already heading.
    /// </summary>
    private Vector2 KeepFlightHonest(Vector2 direction)
    {
        if (direction == Vector2.Zero || MathF.Abs(direction.Y) >= LevelFlightShare)
        {
            levelFlightTime = 0;
            return direction;
        }
        levelFlightTime += Time.DeltaTime;
        if (levelFlightTime < LevelFlightGrace)
        {
            return direction;
        }
        levelFlightTime = 0;
        var angle = MathF.Atan2(direction.Y, direction.X);
        var towardsFloor = direction.X >= 0 ? -LevelFlightNudge : LevelFlightNudge;
        var nudged = angle + towardsFloor;
        return new Vector2(MathF.Cos(nudged), MathF.Sin(nudged));
    }
}
