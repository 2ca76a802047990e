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

    /// <summary>
    /// A pointer at or above this world height belongs to the top bar: a press there starts no
    /// aim and a drag there does not move one. A release there still ends the aim.
    /// </summary>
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

    public Vector3 AimStart;
    public Vector3 AimEnd;
    public Vector3 PointerWorld;
    public Vector3 AimDirection;
    public Vector3 HomePosition;
    public LineRenderer? AimLineRenderer;
    public SpriteRenderer? BallSprite;
    public bool CanPlay = true;
    public int Stock;
    public int StockToAdd;
    public TextRenderer? StockText;
    public int StartingStock;
    public Template? BallTemplate;
    public List<LaunchedBall> Balls = [];
    public GameObject? IdleChildren;
    public Template? point;
    public GameObject[] AimDots = [];
    public int AimDotCount = 1;
    public float AimDotGap;
    public Color AllowedAimColour = Color.White;
    public Color RefusedAimColour = Color.Red;
    public bool VolleyDone;

    private ShootingSequence? shooting;
    private RoutineHandle shootingRoutine;
    // The press held now aims the launcher: it began in the field, and its release ends the aim
    // wherever the pointer is by then.
    private bool pointerAiming;
    // The press held now began over the top bar: it is the bar's, and aims nothing until it is lifted.
    private bool pressOverTopBar;
    private float turnTime;
    private bool turnInPlay;
    private bool turnCut;
    private bool shotToReplay;
    private float cutAt;

    /// <summary>The volley is still being fired.</summary>
    public bool IsShooting => shooting is { IsRunning: true };

    /// <summary>Every ball came back before the volley was over; its end ends the turn.</summary>
    public bool TurnEndsWithVolley { get; set; }

    /// <summary>Game seconds since the release of the turn in play (0 while idle).</summary>
    public float TurnSeconds => CanPlay ? 0 : turnTime;

    public bool BallsOut => turnInPlay && !CanPlay;

    public float FlightSeconds => TurnSeconds;

    public bool CanRecall => BallsOut && !IsShooting && !turnCut;

    protected override void Awake()
    {
        Runtime.Game.Launcher = this;
        CanPlay = true;
        // Each visit of the scene starts clean: a turn cut off by a reload or a replay leaves
        // nothing behind in the shared turn state.
        Runtime.Game.FirstLanding = Vector3.Zero;
        Runtime.Game.BallsReturned = 0;
        Runtime.Game.ExtraBallDue = false;
        Runtime.Game.ExtraBallOnItsWay = false;
        Runtime.Game.BoardStepping = false;
        AimLineRenderer = GetComponent<LineRenderer>();
        HomePosition = Transform.Position;
        Log.Debug(Preferences.GetInt(PlayerProgress.BallsKey) + " :: =========== ");
        Stock = StartingStock;
        SetLabel(Stock);
        Runtime.Game.BallsFired = 0;
    }

    protected override void Start()
    {
        AimDots = new GameObject[System.Math.Max(1, AimDotCount)];
        Balls = new List<LaunchedBall>(StartingStock);
        SpawnBalls(StartingStock);
        BuildAimDots();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // Where a press begins decides what it is for, even one made while the balls are out;
            // an aim only this press can start.
            pressOverTopBar = PointerWorldPoint().Y >= InputCeilingY;
            pointerAiming = false;
        }
        if (!CanPlay)
        {
            if (turnInPlay)
            {
                KeepTurnBounded();
            }
            return;
        }
        turnInPlay = false;
        if (shotToReplay && Runtime.Game.CanTakeInput)
        {
            // The shot a saved game was left with goes off as soon as play may begin, along its saved aim.
            shotToReplay = false;
            EndDrag();
        }
        var pointer = PointerWorldPoint();
        if (Time.TimeScale != 0)
        {
            PointerWorld = pointer + new Vector3(0, 0, 10);
        }
        if (Runtime.Game.CanTakeInput && !Runtime.Game.BallsRecalling)
        {
            TakePointer(pointer.Y < InputCeilingY);
        }
        else if (Input.GetMouseButtonUp(0) && pointerAiming)
        {
            // Lifted while a dialog or a recall has the launcher: the aim is dropped, never fired.
            pointerAiming = false;
            ChangePointDotActiveState(false);
        }
        if (Runtime.Game.ExtraBallDue)
        {
            AddToStock(1);
            Runtime.Game.ExtraBallDue = false;
            Runtime.Game.ExtraBallOnItsWay = false;
        }
    }

    /// <summary>
    /// The pointer's part of a frame. A press starts an aim only in the field, and the aim follows
    /// it only there: over the top bar the last aim shown stays. A release anywhere ends the aim,
    /// over the top bar too: it fires if the direction is allowed and drops the aim if not.
    /// </summary>
    private void TakePointer(bool inField)
    {
        if (Input.GetMouseButtonDown(0))
        {
            if (inField)
            {
                pointerAiming = true;
                StartDrag(PointerWorld);
            }
        }
        else if (Input.GetMouseButton(0))
        {
            if (inField && !pressOverTopBar)
            {
                pointerAiming = true;
                ContinueDrag(PointerWorld);
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            var aiming = pointerAiming;
            pointerAiming = false;
            pressOverTopBar = false;
            if (aiming)
            {
                EndDrag();
            }
        }
    }

    public void StartDrag(Vector3 worldPosition)
    {
        AimStart = Transform.Position;
    }

    public void ContinueDrag(Vector3 worldPosition)
    {
        ShowAim(VectorMath.Normalized(worldPosition - AimStart), PointerWorldPoint());
    }

    /// <summary>Aims from where the launcher stands at a world point, as a drag held there would (the keyboard's aim).</summary>
    public void AimAt(Vector3 target)
    {
        StartDrag(target);
        ShowAim(VectorMath.Normalized(target - AimStart), target);
    }

    private void ShowAim(Vector3 direction, Vector3 end)
    {
        var lineColor = IsAllowed(direction) ? AllowedAimColour : RefusedAimColour;
        Log.Debug(IsAllowed(direction) ? "Color is correct" : "Color is incorrect");
        if (AimLineRenderer is not null)
        {
            AimLineRenderer.StartColor = lineColor;
            AimLineRenderer.EndColor = lineColor;
        }
        AimEnd = end;
        ChangePointDotActiveState(true);
        SetPositionToPoints(AimStart, AimEnd);
    }

    public void EndDrag()
    {
        if (VectorMath.ApproximatelyEqual(AimStart, AimEnd))
        {
            // No direction at all: nothing to fire, and nothing left on the screen.
            ChangePointDotActiveState(false);
            return;
        }
        AimDirection = VectorMath.Normalized(AimEnd - AimStart);
        ChangePointDotActiveState(false);
        if (!IsAllowed(AimDirection))
        {
            return;
        }
        if (Balls.Count < Stock)
        {
            SpawnBalls(Stock - Balls.Count);
        }
        CanPlay = false;
        turnInPlay = true;
        turnTime = 0;
        turnCut = false;
        TurnEndsWithVolley = false;
        // Heard before the first ball leaves: a save of this moment keeps the shot, not the aim before it.
        Runtime.Game.Events.FireShot(new Vector2(AimDirection.X, AimDirection.Y), Stock);
        StopRoutine(shootingRoutine);
        shootingRoutine = StartRoutine(StartShootingBalls());
    }

    /// <summary>A saved game was left just after this launcher's shot: it is fired again, along the aim taken up, once play may begin.</summary>
    public void ReplayShot() => shotToReplay = true;

    /// <summary>The volley: one ball now, then one every 0.05 s of game time.</summary>
    public IEnumerator StartShootingBalls()
    {
        shooting ??= new ShootingSequence(this);
        shooting.Restart();
        return shooting;
    }

    public void SpawnBalls(int Amount)
    {
        if (BallTemplate is not { } template || Amount <= 0)
        {
            return;
        }
        // Built as one batch, so the balls' bodies are made one after another once all the balls
        // exist, and lie together in memory: the physics passes over a big volley stay in cache.
        var first = Balls.Count;
        var parent = Transform.Parent;
        Runtime.Build(() =>
        {
            for (var i = 0; i < Amount; i++)
            {
                Balls.Add(GameObject.Instantiate(template, parent).GetComponent<LaunchedBall>()!);
            }
        });
        for (var i = first; i < Balls.Count; i++)
        {
            Rest(Balls[i]);
        }
    }

    public void SpawnExtraBall()
    {
        if (BallTemplate is null)
        {
            return;
        }
        var parent = Transform.Parent;
        var ball = GameObject.Instantiate(BallTemplate, parent).GetComponent<LaunchedBall>()!;
        Balls.Add(ball);
        Rest(ball);
    }

    /// <summary>A new ball of the pool waits at the launcher, hidden and out of the physics.</summary>
    private void Rest(LaunchedBall ball)
    {
        ball.Transform.LocalPosition = Transform.LocalPosition;
        ball.Transform.LocalScale = Transform.LocalScale;
        ball.Disable();
    }

    public void AddToStock(int count)
    {
        SpawnExtraBall();
        Stock += count;
        Runtime.Game.BallsFired += count;
        SetLabel(Stock);
        StartingStock = Stock;
        Log.Debug(Preferences.GetInt(PlayerProgress.BallsKey) + " :: =======++++++++ ==== ");
    }

    public void FinishTurn()
    {
        if (!VolleyDone)
        {
            return;
        }
        Stock += StockToAdd;
        StockToAdd = 0;
        SetLabel(Stock);
        IdleChildren?.SetActive(true);
        Runtime.Game.BallsFired = Stock;
        Runtime.Game.Events.EndTurn();
        Log.Debug(TurnEndLines.For(Stock));
        Runtime.Game.CanTakeInput = true;
        // The turn is over: what it earned is written now, not up to a second later.
        Preferences.Save();
    }

    /// <summary>Stands where a saved game left the launcher, with its stock and its last aim.</summary>
    public void TakeUp(Vector3 position, int stock, Vector3 aimStart, Vector3 aimEnd)
    {
        Transform.Position = position;
        if (BallSprite is not null)
        {
            BallSprite.Transform.Position = position;
            BallSprite.Enabled = true;
        }
        Stock = stock;
        StartingStock = stock;
        Runtime.Game.BallsFired = stock;
        AimStart = aimStart;
        AimEnd = aimEnd;
        SetLabel(stock);
    }

    /// <summary>Calls back every ball that is still out, as when the level ends.</summary>
    public void CallBallsHome()
    {
        if (!VectorMath.ApproximatelyEqual(Runtime.Game.FirstLanding, Vector3.Zero))
        {
            Transform.Position = Runtime.Game.FirstLanding;
            Runtime.Game.FirstLanding = Vector3.Zero;
        }
        var home = Transform.Position;
        if (BallSprite is not null)
        {
            BallSprite.Transform.Position = home;
            BallSprite.Enabled = true;
        }
        foreach (var ball in Balls)
        {
            ball.DisablePhysics();
            var time = VectorMath.Distance2D(home, ball.Transform.Position) / 6f;
            ball.ReturnTo(home, time);
        }
        ResetPositions();
        Runtime.Game.BallsReturned = 0;
        TurnEndsWithVolley = false;
        FinishTurn();
        CanPlay = true;
        VolleyDone = false;
    }

    public void OnMainMenuActions()
    {
        Stock = 1;
        CanPlay = false;
        SetLabel(1);
        if (BallSprite is not null)
        {
            BallSprite.Enabled = true;
        }
        IdleChildren?.SetActive(true);
        Transform.Position = HomePosition;
        if (BallSprite is not null)
        {
            BallSprite.Transform.Position = HomePosition;
        }
        ResetPositions();
        StockToAdd = 0;
        Runtime.Game.BallsReturned = 0;
        HideAllBalls();
    }

    public void ResetPositions()
    {
        AimStart = Vector3.Zero;
        AimEnd = Vector3.Zero;
        PointerWorld = Vector3.Zero;
    }

    public void HideAllBalls()
    {
        foreach (var ball in Balls)
        {
            ball.Body!.BodyType = RigidbodyType2D.Static;
            ball.Disable();
        }
    }

    public void BuildAimDots()
    {
        for (var i = 0; i < AimDots.Length; i++)
        {
            if (point is null)
            {
                break;
            }
            AimDots[i] = GameObject.Instantiate(point, Transform.Position);
            AimDots[i].SetActive(false);
        }
        if (AimDots.Length > 0 && AimDots[^1]?.GetComponent<SpriteRenderer>() is { } last)
        {
            last.Color = new Color(1, 0, 0, 1);
        }
        AimDotGap = 1f / AimDots.Length;
    }

    public void SetPositionToPoints(Vector3 startPosition, Vector3 endPosition)
    {
        for (var i = 0; i < AimDots.Length; i++)
        {
            var t = System.Math.Clamp(AimDotGap * i, 0f, 1f);
            AimDots[i]?.Transform.Position = new Vector3(
                startPosition.X + (endPosition.X - startPosition.X) * t,
                startPosition.Y + (endPosition.Y - startPosition.Y) * t,
                0);
        }
    }

    public void ChangePointDotActiveState(bool state)
    {
        foreach (var dot in AimDots)
        {
            dot?.SetActive(state);
        }
    }

    /// <summary>Allowed directions are at most a right angle from straight up: level or above.</summary>
    public static bool IsAllowed(Vector3 direction) => MathF.Abs(MathF.Atan2(direction.X, direction.Y)) <= MaxAngleFromUp;

    /// <summary>The dots are showing: the player is aiming.</summary>
    public bool IsAiming => AimDots.Length > 0 && AimDots[0] is { ActiveSelf: true };

    private Vector3 PointerWorldPoint()
    {
        var camera = Scenes.MainCamera;
        return camera is null ? Vector3.Zero : camera.ScreenToWorldPoint(Input.MousePosition);
    }

    private void SetLabel(int count)
    {
        if (StockText is not null)
        {
            StockText.Text = StockLabels.For(count);
        }
    }

}
