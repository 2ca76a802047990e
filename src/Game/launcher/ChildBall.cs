using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One child ball of the hundred-balls chain. "ForceChild" shoots it from where it stands along
/// the head ball's shot and passes the chain on 0.07 s later; it stops on the bottom, and once
/// the head ball has landed it glides onto it in five frames and is counted.
/// </summary>
public sealed class ChildBall : Behaviour
{
    // Looked up once: every frame of every piece asks it several times.
    private GameState? game;

    private GameState Game => game ??= Runtime.Game;

    // Made once: a delayed call every launch would otherwise make a new one.
    private Action? launchNextChild;

    /// <summary>Share of the way to the head ball added to <see cref="timer"/> each frame of the glide.</summary>
    public const float GlideStep = 0.2f;

    public int childId;
    public bool isForceAdded;
    public bool canMove;
    public float timer;
    public float velocityX;
    public float velocityY;
    public AudioClip? WallHitSound;

    private Rigidbody2D? body;
    private Ball? head;
    private float stallTime;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        head = Transform.Parent?.GameObject.GetComponent<Ball>();
    }

    public void ForceChild()
    {
        if (Game.BallsRecalling)
        {
            return;
        }
        isForceAdded = true;
        if (head is not null)
        {
            head.ChildrenLaunched++;
        }
        body?.Velocity = VectorMath.Normalized(new Vector2(velocityX, velocityY)) * Ball.ShotSpeed;
        canMove = false;
        timer = 0;
        stallTime = 0;
        if (Transform.Parent is { } parent && childId < parent.ChildCount)
        {
            Invoke(launchNextChild ??= LaunchNextChild, Ball.ChainInterval);
        }
    }

    /// <summary>Passes the chain on to the child this one launches next.</summary>
    public void LaunchNextChild()
    {
        if (Transform.Parent is { } parent && childId < parent.ChildCount)
        {
            parent.GetChild(childId).GameObject.GetComponent<ChildBall>()?.ForceChild();
        }
    }

    protected override void Update()
    {
        if (isForceAdded && !canMove && body is not null)
        {
            Ball.Unstall(body, Transform, ref stallTime, Time.DeltaTime);
        }
        if (!canMove || head is not { isGrounded: true })
        {
            return;
        }
        if (timer < 1)
        {
            var local = Transform.LocalPosition;
            Transform.LocalPosition = local + (Vector3.Zero - local) * System.Math.Clamp(timer, 0f, 1f);
            timer += GlideStep;
            return;
        }
        canMove = false;
        isForceAdded = false;
        Game.ChainCount += 1;
        head.ShowGathered();
        Transform.LocalPosition = Vector3.Zero;
        body?.Velocity = Vector2.Zero;
        timer = 0;
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        var tag = contact.GameObject.Tag;
        if (tag is Tags.ColliderForcer or Tags.UpCollider)
        {
            Play();
        }
        else if (tag == Tags.BottomCollider)
        {
            Play();
            body?.Velocity = Vector2.Zero;
            if (isForceAdded)
            {
                canMove = true;
            }
        }
    }

    private void Play()
    {
        if (WallHitSound is not null)
        {
            Audio.PlayClipAtPoint(WallHitSound, Transform.Position);
        }
    }
}
