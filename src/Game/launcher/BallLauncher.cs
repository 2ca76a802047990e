using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Turns the player's drag into a volley. While the finger is held it shows the trajectory
/// dots and colours the aim line; on release in an allowed direction it fires the whole
/// stock, one ball every 0.05 s, all along one direction. Balls come from a pool that only
/// grows.
/// </summary>
public sealed partial class BallLauncher : Behaviour, IVolley
{
    /// <summary>
    /// Directions further than this from straight up (radians) are refused: a shot below the
    /// horizontal would send every ball into the floor. Exactly sideways is still a shot.
    /// </summary>
    public const float MaxAngleFromUp = MathF.PI / 2;

    /// <summary>A pointer at or above this world height gives no input: it belongs to the top bar.</summary>
    public const float InputCeilingY = 4.0f;

    public const float ShotInterval = 0.05f;

    /// <summary>
    /// Game seconds after the release at which a turn that is still going is cut short: the
    /// balls still flying are brought home as if they had landed. Ordinary turns, even long
    /// rallies high up the board, are over well before this.
    /// </summary>
    public const float TurnTimeLimit = 90f;

    /// <summary>Seconds after the cut at which a turn still not counted complete is ended outright.</summary>
    public const float TurnEndGrace = 5f;

    private static readonly NumberLabels StockLabels = new("x");
    private static readonly NumberLabels TurnEndLines = new("Turn over, balls: ");

    public Vector3 m_StartPosition;
    public Vector3 m_EndPosition;
    public Vector3 m_WorldPosition;
    public Vector3 m_Direction;
    public Vector3 m_DefaultStartPosition;
    public LineRenderer? m_LineRenderer;
    public SpriteRenderer? m_BallSprite;
    public bool m_CanPlay = true;
    public int m_BallsAmount;
    public int m_TempAmount;
    public TextRenderer? m_BallsText;
    public int m_StartingBallsPoolAmount;
    public Template? m_BallTemplate;
    public List<Ball_New> m_Balls = [];
    public GameObject? m_DeactivatableChildren;
    public Template? point;
    public GameObject[] pointsArry = [];
    public int numberOfPoints = 1;
    public float gapPoint;
    public Color m_CorrectLineColor = Color.White;
    public Color m_WrongLineColor = Color.Red;
    public bool IsBallShootFound;

    private ShootingSequence? shooting;
    private RoutineHandle shootingRoutine;
    private float turnTime;
    private bool turnInPlay;
    private bool turnCut;
    private float cutAt;

    /// <summary>The volley is still being fired.</summary>
    public bool IsShooting => shooting is { IsRunning: true };

    /// <summary>Every ball came back before the volley was over; its end ends the turn.</summary>
    public bool TurnEndsWithVolley { get; set; }

    /// <summary>Game seconds since the release of the turn in play (0 while idle).</summary>
    public float TurnSeconds => m_CanPlay ? 0 : turnTime;

    public bool BallsOut => turnInPlay && !m_CanPlay;

    public float FlightSeconds => TurnSeconds;

    public bool CanRecall => BallsOut && !IsShooting && !turnCut;

    protected override void Awake()
    {
        Runtime.Game.Launcher = this;
        m_CanPlay = true;
        // Each visit of the scene starts clean: a turn cut off by a reload or a replay leaves
        // nothing behind in the shared turn state.
        Runtime.Game.FirstLanding = Vector3.Zero;
        Runtime.Game.BallsReturned = 0;
        Runtime.Game.ExtraBallDue = false;
        Runtime.Game.ExtraBallOnItsWay = false;
        Runtime.Game.BoardStepping = false;
        m_LineRenderer = GetComponent<LineRenderer>();
        m_DefaultStartPosition = Transform.Position;
        Log.Debug(Preferences.GetInt(PlayerPreManager.BallsKey) + " :: =========== ");
        m_BallsAmount = m_StartingBallsPoolAmount;
        SetLabel(m_BallsAmount);
        Runtime.Game.BallsFired = 0;
    }

    protected override void Start()
    {
        pointsArry = new GameObject[System.Math.Max(1, numberOfPoints)];
        m_Balls = new List<Ball_New>(m_StartingBallsPoolAmount);
        SpawNewBall(m_StartingBallsPoolAmount);
        ToturialPointsInit();
    }

    protected override void Update()
    {
        if (!m_CanPlay)
        {
            if (turnInPlay)
            {
                KeepTurnBounded();
            }
            return;
        }
        turnInPlay = false;
        var pointer = PointerWorldPoint();
        if (Time.TimeScale != 0)
        {
            m_WorldPosition = pointer + new Vector3(0, 0, 10);
        }
        if (Runtime.Game.CanTakeInput && !Runtime.Game.BallsRecalling && pointer.Y < InputCeilingY)
        {
            if (Input.GetMouseButtonDown(0))
            {
                StartDrag(m_WorldPosition);
            }
            else if (Input.GetMouseButton(0))
            {
                ContinueDrag(m_WorldPosition);
            }
            else if (Input.GetMouseButtonUp(0))
            {
                EndDrag();
            }
        }
        if (Runtime.Game.ExtraBallDue)
        {
            IncreaseBallsAmountFromOutSide(1);
            Runtime.Game.ExtraBallDue = false;
            Runtime.Game.ExtraBallOnItsWay = false;
        }
    }

    public void StartDrag(Vector3 worldPosition)
    {
        m_StartPosition = Transform.Position;
    }

    public void ContinueDrag(Vector3 worldPosition)
    {
        ShowAim(VectorMath.Normalized(worldPosition - m_StartPosition), PointerWorldPoint());
    }

    /// <summary>Aims from where the launcher stands at a world point, as a drag held there would (the keyboard's aim).</summary>
    public void AimAt(Vector3 target)
    {
        StartDrag(target);
        ShowAim(VectorMath.Normalized(target - m_StartPosition), target);
    }

    private void ShowAim(Vector3 direction, Vector3 end)
    {
        var lineColor = IsAllowed(direction) ? m_CorrectLineColor : m_WrongLineColor;
        Log.Debug(IsAllowed(direction) ? "Color is correct" : "Color is incorrect");
        if (m_LineRenderer is not null)
        {
            m_LineRenderer.StartColor = lineColor;
            m_LineRenderer.EndColor = lineColor;
        }
        m_EndPosition = end;
        ChangePointDotActiveState(true);
        SetPositionToPoints(m_StartPosition, m_EndPosition);
    }

    public void EndDrag()
    {
        if (VectorMath.ApproximatelyEqual(m_StartPosition, m_EndPosition))
        {
            return;
        }
        m_Direction = VectorMath.Normalized(m_EndPosition - m_StartPosition);
        ChangePointDotActiveState(false);
        if (!IsAllowed(m_Direction))
        {
            return;
        }
        if (m_Balls.Count < m_BallsAmount)
        {
            SpawNewBall(m_BallsAmount - m_Balls.Count);
        }
        m_CanPlay = false;
        turnInPlay = true;
        turnTime = 0;
        turnCut = false;
        TurnEndsWithVolley = false;
        StopRoutine(shootingRoutine);
        shootingRoutine = StartRoutine(StartShootingBalls());
        Runtime.Game.Events.FireShot(new Vector2(m_Direction.X, m_Direction.Y), m_BallsAmount);
    }

    /// <summary>The volley: one ball now, then one every 0.05 s of game time.</summary>
    public IEnumerator StartShootingBalls()
    {
        shooting ??= new ShootingSequence(this);
        shooting.Restart();
        return shooting;
    }

    public void SpawNewBall(int Amount)
    {
        if (m_BallTemplate is not { } template || Amount <= 0)
        {
            return;
        }
        // Built as one batch, so the balls' bodies are made one after another once all the balls
        // exist, and lie together in memory: the physics passes over a big volley stay in cache.
        var first = m_Balls.Count;
        var parent = Transform.Parent;
        Runtime.Build(() =>
        {
            for (var i = 0; i < Amount; i++)
            {
                m_Balls.Add(GameObject.Instantiate(template, parent).GetComponent<Ball_New>()!);
            }
        });
        for (var i = first; i < m_Balls.Count; i++)
        {
            Rest(m_Balls[i]);
        }
    }

    public void SpawNewBallPlus()
    {
        if (m_BallTemplate is null)
        {
            return;
        }
        var parent = Transform.Parent;
        var ball = GameObject.Instantiate(m_BallTemplate, parent).GetComponent<Ball_New>()!;
        m_Balls.Add(ball);
        Rest(ball);
    }

    /// <summary>A new ball of the pool waits at the launcher, hidden and out of the physics.</summary>
    private void Rest(Ball_New ball)
    {
        ball.Transform.LocalPosition = Transform.LocalPosition;
        ball.Transform.LocalScale = Transform.LocalScale;
        ball.Disable();
    }

    public void IncreaseBallsAmountFromOutSide(int amout)
    {
        SpawNewBallPlus();
        m_BallsAmount += amout;
        Runtime.Game.BallsFired += amout;
        SetLabel(m_BallsAmount);
        m_StartingBallsPoolAmount = m_BallsAmount;
        Log.Debug(Preferences.GetInt(PlayerPreManager.BallsKey) + " :: =======++++++++ ==== ");
    }

    public void ActivateHUD()
    {
        if (!IsBallShootFound)
        {
            return;
        }
        m_BallsAmount += m_TempAmount;
        m_TempAmount = 0;
        SetLabel(m_BallsAmount);
        m_DeactivatableChildren?.SetActive(true);
        Runtime.Game.BallsFired = m_BallsAmount;
        Runtime.Game.Events.EndTurn();
        Log.Debug(TurnEndLines.For(m_BallsAmount));
        Runtime.Game.CanTakeInput = true;
        // The turn is over: what it earned is written now, not up to a second later.
        Preferences.Save();
    }

    /// <summary>Stands where a saved game left the launcher, with its stock and its last aim.</summary>
    public void TakeUp(Vector3 position, int stock, Vector3 aimStart, Vector3 aimEnd)
    {
        Transform.Position = position;
        if (m_BallSprite is not null)
        {
            m_BallSprite.Transform.Position = position;
            m_BallSprite.Enabled = true;
        }
        m_BallsAmount = stock;
        m_StartingBallsPoolAmount = stock;
        Runtime.Game.BallsFired = stock;
        m_StartPosition = aimStart;
        m_EndPosition = aimEnd;
        SetLabel(stock);
    }

    /// <summary>Calls back every ball that is still out, as when the level ends.</summary>
    public void ReturnAllBallsToNewStartPosition()
    {
        if (!VectorMath.ApproximatelyEqual(Runtime.Game.FirstLanding, Vector3.Zero))
        {
            Transform.Position = Runtime.Game.FirstLanding;
            Runtime.Game.FirstLanding = Vector3.Zero;
        }
        var home = Transform.Position;
        if (m_BallSprite is not null)
        {
            m_BallSprite.Transform.Position = home;
            m_BallSprite.Enabled = true;
        }
        foreach (var ball in m_Balls)
        {
            ball.DisablePhysics();
            var time = VectorMath.Distance2D(home, ball.Transform.Position) / 6f;
            ball.MoveTo(home, Ease.InOutQuart, time, nameof(Ball_New.DeactiveSprite));
        }
        ResetPositions();
        Runtime.Game.BallsReturned = 0;
        TurnEndsWithVolley = false;
        ActivateHUD();
        m_CanPlay = true;
        IsBallShootFound = false;
    }

    public void OnMainMenuActions()
    {
        m_BallsAmount = 1;
        m_CanPlay = false;
        SetLabel(1);
        if (m_BallSprite is not null)
        {
            m_BallSprite.Enabled = true;
        }
        m_DeactivatableChildren?.SetActive(true);
        Transform.Position = m_DefaultStartPosition;
        if (m_BallSprite is not null)
        {
            m_BallSprite.Transform.Position = m_DefaultStartPosition;
        }
        ResetPositions();
        m_TempAmount = 0;
        Runtime.Game.BallsReturned = 0;
        HideAllBalls();
    }

    public void ResetPositions()
    {
        m_StartPosition = Vector3.Zero;
        m_EndPosition = Vector3.Zero;
        m_WorldPosition = Vector3.Zero;
    }

    public void HideAllBalls()
    {
        foreach (var ball in m_Balls)
        {
            ball.m_Rigidbody2D!.BodyType = RigidbodyType2D.Static;
            ball.Disable();
        }
    }

    public void ToturialPointsInit()
    {
        for (var i = 0; i < pointsArry.Length; i++)
        {
            if (point is null)
            {
                break;
            }
            pointsArry[i] = GameObject.Instantiate(point, Transform.Position);
            pointsArry[i].SetActive(false);
        }
        if (pointsArry.Length > 0 && pointsArry[^1]?.GetComponent<SpriteRenderer>() is { } last)
        {
            last.Color = new Color(1, 0, 0, 1);
        }
        gapPoint = 1f / pointsArry.Length;
    }

    public void SetPositionToPoints(Vector3 startPosition, Vector3 endPosition)
    {
        for (var i = 0; i < pointsArry.Length; i++)
        {
            var t = System.Math.Clamp(gapPoint * i, 0f, 1f);
            pointsArry[i]?.Transform.Position = new Vector3(
                startPosition.X + (endPosition.X - startPosition.X) * t,
                startPosition.Y + (endPosition.Y - startPosition.Y) * t,
                0);
        }
    }

    public void ChangePointDotActiveState(bool state)
    {
        foreach (var dot in pointsArry)
        {
            dot?.SetActive(state);
        }
    }

    /// <summary>Allowed directions are at most a right angle from straight up: level or above.</summary>
    public static bool IsAllowed(Vector3 direction) => MathF.Abs(MathF.Atan2(direction.X, direction.Y)) <= MaxAngleFromUp;

    /// <summary>The dots are showing: the player is aiming.</summary>
    public bool IsAiming => pointsArry.Length > 0 && pointsArry[0] is { ActiveSelf: true };

    private Vector3 PointerWorldPoint()
    {
        var camera = Scenes.MainCamera;
        return camera is null ? Vector3.Zero : camera.ScreenToWorldPoint(Input.MousePosition);
    }

    private void SetLabel(int count)
    {
        if (m_BallsText is not null)
        {
            m_BallsText.Text = StockLabels.For(count);
        }
    }

}
