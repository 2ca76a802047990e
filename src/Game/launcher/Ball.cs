using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The head ball of the hundred-balls mode. A touch that ends inside the play band shoots it, and
/// so does one that began there and ends outside it, along the aim laser's last direction;
/// its children follow one by one through the "ForceChild" chain, and once it has touched the
/// bottom the landed children glide onto it and are counted on its "x" label. It also keeps
/// every turn finite: gathered balls end the turn by themselves, and a turn that goes on too
/// long is called down.
/// </summary>
// The head ball reads the touch end before the aim laser closes input on it.
[ExecutionOrder(-10)]
public sealed class Ball : Behaviour, IVolley
{
    // Looked up once: every frame of every piece asks it several times.
    private GameState? game;

    private GameState Game => game ??= Runtime.Game;

    // Made once: a delayed call every shot would otherwise make a new one.
    private Action? launchFirstChild;

    public const float ShotSpeed = 10.8f;
    public const float ChainInterval = 0.07f;
    public const float BandBottom = -4.0f;
    public const float BandTop = 4.48f;
    public const float MinShotAngle = 10f;
    public const float MaxShotAngle = 170f;

    /// <summary>Seconds after every ball is back on the head ball at which the turn ends by itself.</summary>
    public const float GatheredPause = 0.4f;

    /// <summary>Game seconds after the shot at which a turn still going is called down, as by the balls-down button.</summary>
    public const float TurnTimeLimit = 60f;

    /// <summary>A flying ball slower than this (units/s) for <see cref="StallGrace"/> seconds is resting on a block: it is pushed off.</summary>
    public const float StallSpeed = 0.6f;

    public const float StallGrace = 0.5f;

    private static readonly NumberLabels Counts = new("x");

    public bool isGrounded;
    public bool isForceAdded;
    public float velocityX;
    public float velocityY;
    public Vector2 StartPosition;
    public GameObject? PushDownPanel;
    public AudioClip? ColiderClidSound;
    public TextRenderer? CountLabel;

    /// <summary>The aim laser, whose last aim a finger lifted outside the play band shoots along.</summary>
    public AimLaser? Laser;

    /// <summary>Where the "x" label stands, relative to the head ball.</summary>
    public Vector3 LabelOffset = new(0, -0.32f, 0);

    private Rigidbody2D? body;
    private float stallTime;
    private float turnTime;
    private float gatheredTime;
    private int shownCount = -1;

    /// <summary>A shot has been taken and its turn has not ended yet.</summary>
    public bool TurnInPlay { get; private set; }

    /// <summary>Children sent off by the chain since the last shot.</summary>
    public int ChildrenLaunched { get; internal set; }

    /// <summary>A shot's turn is running: for the comfort controls, the balls are out until it ends.</summary>
    bool IVolley.BallsOut => TurnInPlay;

    /// <summary>Game seconds of the turn in play; the clock stops while a dialog is up or the balls are called down.</summary>
    public float FlightSeconds => TurnInPlay ? turnTime : 0;

    /// <summary>The whole chain has left, and no balls-down recall is running.</summary>
    public bool CanRecall => TurnInPlay && !Game.BallsRecalling && ChildrenLaunched >= Transform.ChildCount
        && Game.Manager is { Dialogs.AnyOpen: false };

    /// <summary>Shots taken in this visit of the scene.</summary>
    public int Shots { get; private set; }

    /// <summary>Every child has been gathered onto the landed head ball.</summary>
    public bool AllGathered => isGrounded && Game.ChainCount >= Transform.ChildCount;

    /// <summary>Some ball of the chain is still out: flying, landed and waiting, or gliding back.</summary>
    public bool BallsOut
    {
        get
        {
            if (isForceAdded)
            {
                return true;
            }
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GameObject.GetComponent<ChildBall>() is { isForceAdded: true })
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        StartPosition = Transform.Position.XY();
        Invoke(ReturnToStart, 0.5f);
        SetLabel(Transform.ChildCount + 1);
    }

    public void ReturnToStart()
    {
        var p = Transform.Position;
        StartPosition = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        KeepTurnFinite();
        if (isForceAdded && body is not null)
        {
            Unstall(body, Transform, ref stallTime, Time.DeltaTime);
        }
        if (!TurnInPlay && Game.CanTakeInput && !Game.BallsRecalling)
        {
            // Between turns every ball stands on the head ball: the label counts the whole chain.
            SetLabel(Transform.ChildCount + 1);
        }
        if (!TouchInput.IsOneTouch(Input) || !Game.CanTakeInput || Game.BallsRecalling)
        {
            return;
        }
        if (TouchInput.PhaseOf(Input, 0) != TouchPhase.Ended)
        {
            return;
        }
        var touch = TouchInput.TouchWorldPoint(Runtime);
        if (TouchInput.InPlayBand(touch.Y))
        {
            Shoot(touch.XY());
        }
        else if (Laser is { hasTouched: true } laser)
        {
            // The finger left the band before it was lifted: the shot goes where the laser last
            // pointed, as a release there would have sent it. Every aim is a shot here, clamped
            // to the flattest angle allowed.
            Shoot(laser.mousePosition.XY());
            laser.Release();
        }
    }

    protected override void LateUpdate()
    {
        CountLabel?.Transform.Position = Transform.Position + LabelOffset;
    }

    /// <summary>
    /// The shot angle in degrees from +x: away from a touch level with or below the ball, towards
    /// one above it, never flatter than 10° above the horizontal.
    /// </summary>
    public static float ShotAngle(Vector2 ball, Vector2 touch)
    {
        var d = ball - touch;
        var b = MathF.Atan2(d.Y, d.X) * 57.29578f;
        var theta = b >= 0 ? b : b + 180f;
        return System.Math.Clamp(theta, MinShotAngle, MaxShotAngle);
    }

    private void Shoot(Vector2 touch) => ShootAlong(ShotAngle(Transform.Position.XY(), touch));

    /// <summary>
    /// Shoots the head ball along <paramref name="degrees"/> from +x, clamped to the allowed
    /// [10°, 170°]; the children follow. The touch end and the keyboard both shoot this way.
    /// </summary>
    public void ShootAlong(float degrees)
    {
        Game.ChainCount = 0;
        SetLabel(0);
        var theta = System.Math.Clamp(degrees, MinShotAngle, MaxShotAngle) / 57.29578f;
        velocityX = MathF.Cos(theta);
        velocityY = MathF.Sin(theta);
        isGrounded = false;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<ChildBall>() is { } child)
            {
                child.velocityX = velocityX;
                child.velocityY = velocityY;
            }
        }
        isForceAdded = true;
        body?.Velocity = VectorMath.Normalized(new Vector2(velocityX, velocityY)) * ShotSpeed;
        stallTime = 0;
        turnTime = 0;
        gatheredTime = 0;
        TurnInPlay = true;
        ChildrenLaunched = 0;
        Shots++;
        Invoke(launchFirstChild ??= LaunchFirstChild, ChainInterval);
    }

    /// <summary>The first child leaves 0.07 s after the head ball; a recall breaks the chain.</summary>
    public void LaunchFirstChild()
    {
        if (Game.BallsRecalling || Transform.ChildCount == 0)
        {
            return;
        }
        Transform.GetChild(0).GameObject.GetComponent<ChildBall>()?.ForceChild();
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        var tag = contact.GameObject.Tag;
        if (tag is Tags.ColliderForcer or Tags.UpCollider)
        {
            Play(ColiderClidSound);
        }
        else if (tag == Tags.BottomCollider)
        {
            if (isForceAdded)
            {
                isGrounded = true;
                isForceAdded = false;
                Play(ColiderClidSound);
            }
            body?.Velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// The top bar's recall: the balls-down path, so the balls stack on the start position and
    /// the turn ends once, with one board step. Returns how many balls were still out.
    /// </summary>
    public int RecallBalls()
    {
        if (!CanRecall || Game.Manager is not { } manager)
        {
            return 0;
        }
        var children = Transform.Children;
        var outside = isForceAdded ? 1 : 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<ChildBall>() is { isForceAdded: true })
            {
                outside++;
            }
        }
        manager.CallBallsDown();
        return outside;
    }

    public void ShowBallsDown() => PushDownPanel?.SetActive(true);

    public void HideBallsDown() => PushDownPanel?.SetActive(false);

    /// <summary>
    /// Stops every ball of the chain and stacks it on the head ball at its start position; the
    /// turn is over. The balls-down recall and the end of the visit (target, clear) both use it.
    /// </summary>
    public void GatherAtStart()
    {
        body?.Velocity = Vector2.Zero;
        isForceAdded = false;
        Transform.Position = new Vector3(StartPosition, 0);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.GetComponent<Rigidbody2D>() is { } childBody)
            {
                childBody.Velocity = Vector2.Zero;
            }
            if (child.GameObject.GetComponent<ChildBall>() is { } childBall)
            {
                childBall.isForceAdded = false;
            }
            child.Position = Transform.Position;
        }
        TurnInPlay = false;
    }

    /// <summary>
    /// A ball that comes to rest on a block's top would hold the turn open: after a moment that
    /// slow it is pushed off, sideways towards the middle and down.
    /// </summary>
    public static void Unstall(Rigidbody2D body, Transform ball, ref float slowTime, float deltaTime)
    {
        if (body.Velocity.LengthSquared() >= StallSpeed * StallSpeed)
        {
            slowTime = 0;
            return;
        }
        slowTime += deltaTime;
        if (slowTime < StallGrace)
        {
            return;
        }
        slowTime = 0;
        // Where the ball stands is asked only when it is pushed: a child under the moving head ball works it out afresh.
        body.Velocity = new Vector2(ball.Position.X > 0 ? -1.5f : 1.5f, -1f);
    }

    /// <summary>
    /// Every turn ends: once every ball is back on the head ball the recall runs by itself, and a
    /// turn still going after the time limit is called down. Both wait while a dialog is up.
    /// </summary>
    private void KeepTurnFinite()
    {
        if (!TurnInPlay)
        {
            return;
        }
        // While balls are out the gate stays shut: a resume or a rescue that opens it mid-turn
        // would let a second chain start, and the balls-down button only acts on a shut gate.
        Game.CanTakeInput = false;
        if (Game.BallsRecalling)
        {
            return;
        }
        var manager = Game.Manager;
        if (manager is null || manager.Dialogs.AnyOpen)
        {
            return;
        }
        turnTime += Time.DeltaTime;
        gatheredTime = AllGathered ? gatheredTime + Time.DeltaTime : 0;
        if (gatheredTime >= GatheredPause)
        {
            manager.CallBallsDown();
        }
        else if (turnTime >= TurnTimeLimit)
        {
            Log.Write($"Turn cut short after {TurnTimeLimit:0} s: the balls are called down");
            manager.CallBallsDown();
        }
    }

    private void SetLabel(int count)
    {
        if (count == shownCount || CountLabel is null)
        {
            return;
        }
        shownCount = count;
        CountLabel.Text = Counts.For(count);
    }

    /// <summary>The label after a gathered child: the head ball and every child back so far.</summary>
    internal void ShowGathered() => SetLabel(Game.ChainCount + 1);

    private void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            Audio.PlayClipAtPoint(clip, Transform.Position);
        }
    }
}
