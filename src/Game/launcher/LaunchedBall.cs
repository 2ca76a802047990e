using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One launched ball. It flies at a held speed; when it drops below the landing height it
/// slides along the bottom line to where the first ball of the turn landed, and the last
/// one back ends the turn.
/// </summary>
public sealed class LaunchedBall : Behaviour
{
    // Looked up once: every frame of every piece asks it several times.
    private GameState? game;

    private GameState Game => game ??= Runtime.Game;

    // Made once: every ball of every turn slides home with one of these.
    private Action? countHome;
    private Action? hideSprite;

    /// <summary>Below this share of the speed, the vertical part of a flight counts as level.</summary>
    public const float LevelFlightShare = 0.12f;

    /// <summary>Seconds of level flight before the ball is nudged downwards.</summary>
    public const float LevelFlightGrace = 2.5f;

    /// <summary>The nudge: the flight is turned this far (radians) towards the floor.</summary>
    public const float LevelFlightNudge = 0.2f;

    /// <summary>Seconds of flight in which the ball changes nothing on the board before it is turned off its path.</summary>
    public const float IdleFlightGrace = 3f;

    /// <summary>How far (radians) an idle ball is turned.</summary>
    public const float IdleFlightTurn = 0.35f;

    /// <summary>Below this share of the speed, the sideways part of a flight counts as straight up or down.</summary>
    public const float UprightFlightShare = 0.1f;


    public Rigidbody2D? Body;
    public CircleCollider2D? BallCollider;
    public SpriteRenderer? BallRenderer;
    public float MoveSpeed = 10f;
    public float MinimumY;

    private float levelFlightTime;
    private float uprightFlightTime;
    private float idleFlightTime;


    protected override void Awake()
    {
        Body = GetComponent<Rigidbody2D>();
        Body?.BodyType = RigidbodyType2D.Static;
        BallCollider = GetComponent<CircleCollider2D>();
        BallRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        var body = Body;
        if (body is null || body.BodyType != RigidbodyType2D.Dynamic)
        {
            // Resting in the pool or sliding home: nothing to do until the next shot.
            SleepUntilWoken();
            return;
        }
        var dt = Time.DeltaTime;
        var direction = KeepOffUpright(KeepFlightHonest(VectorMath.Normalized(body.Velocity), dt), dt);
        body.Velocity = KeepFlightUseful(direction, dt) * MoveSpeed;
        if (!(Transform.LocalPosition.Y < MinimumY))
        {
            return;
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, MinimumY, 0);
        if (VectorMath.ApproximatelyEqual(Game.FirstLanding, Vector3.Zero))
        {
            Game.FirstLanding = Transform.Position;
            if (Game.Launcher?.BallSprite is { } resting)
            {
                resting.Transform.Position = Game.FirstLanding;
                resting.Enabled = true;
            }
        }
        SlideHome();
    }

    /// <summary>The ball is flying: physics on, not yet landed.</summary>
    public bool IsFlying => Body is { BodyType: RigidbodyType2D.Dynamic };

    /// <summary>
    /// The ball's hit changed the board (a number went down, a block broke, a pickup was
    /// taken): its flight is worth going on with.
    /// </summary>
    public void MadeProgress() => idleFlightTime = 0;

    /// <summary>
    /// Ends the flight where the ball is, as if it had landed: it slides to the first landing
    /// point (the launcher's spot when none is recorded yet) and is counted in there.
    /// </summary>
    public void BringHome()
    {
        if (!IsFlying)
        {
            return;
        }
        if (VectorMath.ApproximatelyEqual(Game.FirstLanding, Vector3.Zero) && Game.Launcher is { } launcher)
        {
            Game.FirstLanding = launcher.Transform.Position;
        }
        SlideHome();
    }

    public void GetReadyAndAddForce(Vector2 direction)
    {
        BallRenderer?.Enabled = true;
        Body?.BodyType = RigidbodyType2D.Dynamic;
        BallCollider?.Enabled = true;
        Body?.AddForce(direction);
        WakeUp();
        levelFlightTime = 0;
        uprightFlightTime = 0;
        idleFlightTime = 0;
    }

    public void Disable()
    {
        BallRenderer?.Enabled = false;
        BallCollider?.Enabled = false;
        Body?.BodyType = RigidbodyType2D.Static;
    }

    public void DisablePhysics()
    {
        BallCollider?.Enabled = false;
        Body?.BodyType = RigidbodyType2D.Static;
    }

    public void MoveTo(Vector3 position, Ease easeType, float time, Action onComplete)
    {
        Tween.Stop(GameObject);
        if (BallRenderer is not { Enabled: true })
        {
            return;
        }
        Tween.MoveTo(GameObject, position, time, easeType, onComplete);
    }

    /// <summary>Slides home with the launcher's recall and hides there.</summary>
    public void ReturnTo(Vector3 home, float time) => MoveTo(home, Ease.InOutQuart, time, hideSprite ??= HideSprite);

    private void SlideHome()
    {
        DisablePhysics();
        var time = VectorMath.Distance2D(Transform.Position, Game.FirstLanding) / 5f;
        MoveTo(Game.FirstLanding, Ease.Linear, time, countHome ??= CountHome);
    }

    /// <summary>The landing slide is over: count the ball back in.</summary>
    public void CountHome()
    {
        Game.BallsReturned += 1;
        Game.Events.LandBall(Game.BallsReturned);
        if (Game.Launcher is { } launcher && Game.BallsReturned == launcher.Stock)
        {
            ContinuePlaying(Runtime);
        }
        BallRenderer?.Enabled = false;
    }

    /// <summary>The recall move is over.</summary>
    public void HideSprite()
    {
        BallRenderer?.Enabled = false;
    }

    /// <summary>The turn is over: the launcher moves to the first landing point and opens input.</summary>
    public static void ContinuePlaying(Runtime runtime)
    {
        var launcher = runtime.Game.Launcher;
        if (launcher is null)
        {
            return;
        }
        // Every ball is back while the volley's last shot is still on its way out of the
        // routine (a flat shot lands at once): the turn ends when the volley is over.
        if (launcher.IsShooting)
        {
            launcher.TurnEndsWithVolley = true;
            return;
        }
        if (!VectorMath.ApproximatelyEqual(runtime.Game.FirstLanding, Vector3.Zero))
        {
            launcher.Transform.Position = runtime.Game.FirstLanding;
        }
        launcher.BallSprite?.Enabled = true;
        launcher.FinishTurn();
        runtime.Game.FirstLanding = Vector3.Zero;
        runtime.Game.BallsReturned = 0;
        launcher.CanPlay = true;
    }

    /// <summary>
    /// A ball that runs almost level could keep the turn open for ever. After a while of
    /// such flight it is turned a little towards the floor, the way it was already heading.
    /// </summary>
    private Vector2 KeepFlightHonest(Vector2 direction, float dt)
    {
        if (direction == Vector2.Zero || MathF.Abs(direction.Y) >= LevelFlightShare)
        {
            levelFlightTime = 0;
            return direction;
        }
        levelFlightTime += dt;
        if (levelFlightTime < LevelFlightGrace)
        {
            return direction;
        }
        levelFlightTime = 0;
        var towardsFloor = direction.X >= 0 ? -LevelFlightNudge : LevelFlightNudge;
        return Angles.Direction(Angles.Of(direction) + towardsFloor);
    }

    /// <summary>
    /// A ball that grazes a wall or a block's side loses its sideways speed and runs straight
    /// up and down along it, turn after turn of slow hits. After a while of such flight it is
    /// turned a little towards the middle of the board.
    /// </summary>
    private Vector2 KeepOffUpright(Vector2 direction, float dt)
    {
        if (direction == Vector2.Zero || MathF.Abs(direction.X) >= UprightFlightShare)
        {
            uprightFlightTime = 0;
            return direction;
        }
        uprightFlightTime += dt;
        if (uprightFlightTime < LevelFlightGrace)
        {
            return direction;
        }
        uprightFlightTime = 0;
        return TurnTowardsMiddle(direction, LevelFlightNudge);
    }

    /// <summary>
    /// A ball can settle into a path that changes nothing for ever: between steel blocks, say.
    /// After a few seconds without a useful hit it is turned off that path: towards the
    /// floor, or, running upright, towards the middle.
    /// </summary>
    private Vector2 KeepFlightUseful(Vector2 direction, float dt)
    {
        idleFlightTime += dt;
        if (direction == Vector2.Zero || idleFlightTime < IdleFlightGrace)
        {
            return direction;
        }
        idleFlightTime = 0;
        if (MathF.Abs(direction.X) < UprightFlightShare)
        {
            return TurnTowardsMiddle(direction, IdleFlightTurn);
        }
        return Angles.Direction(Angles.Of(direction) + (direction.X >= 0 ? -IdleFlightTurn : IdleFlightTurn));
    }

    /// <summary>An upright heading tipped by <paramref name="turn"/> radians towards the middle of the board, still up or down as it was.</summary>
    private Vector2 TurnTowardsMiddle(Vector2 direction, float turn)
    {
        var towardsMiddle = Transform.Position.X > 0 ? -1f : 1f;
        return new Vector2(towardsMiddle * MathF.Sin(turn), (direction.Y < 0 ? -1f : 1f) * MathF.Cos(turn));
    }
}
