using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Scene 3, the hundred-balls mode: the level game's playfield and generated board, a head ball
/// with a chain of 99 children standing on the bottom line, and the aim laser on the same spot.
/// </summary>
public static class HundredBallsScene
{
    public const int ChildCount = 99;

    /// <summary>A hundred balls in one chain: smaller than the level game's, so the chain reads as a string of beads.</summary>
    public const float BallRadius = 0.1f;

    /// <summary>
    /// Balls fall gently: a shot arcs, and every flight comes down in the end, so a turn cannot
    /// keep going along a level or upright path. Bounces are elastic, so they stay lively.
    /// </summary>
    public const float GravityScale = 0.15f;

    /// <summary>Where the head ball stands and shoots from: the level game's launcher spot.</summary>
    public static readonly Vector3 Home = new(0, Playfield.LandingY, 0);

    /// <summary>The floor's top face: balls stopped on it have their centres at the landing height.</summary>
    public const float FloorTop = Playfield.LandingY - BallRadius;

    public static readonly Color HeadColour = Color.FromHex("#FFD166");
    public static readonly Color ChainFront = Color.FromHex("#F4F6FF");
    public static readonly Color ChainTail = Color.FromHex("#5CC8FF");
    public static readonly Color LaserCore = Color.FromHex("#FF5C8A");
    public static readonly Color LaserFade = Color.FromHex("#FF5C8A80");

    public static readonly Sprite SmallBall = Sprite.FromShape("Small Ball", ShapeKind.Circle, new Vector2(BallRadius * 2));

    public static SceneDefinition Definition => new(SceneIndex.HundredBalls, "HundredBalls", Build);

    public static void Build(Runtime runtime)
    {
        var (camera, field) = LevelScene.StartPlayfield(runtime);
        var bounds = LevelScene.BuildBounds(field.Transform, FloorTop);
        LevelScene.BuildLineRemovalArea(field.Transform);
        var head = BuildChain(field.Transform);
        var laser = BuildLaser(field.Transform, camera);
        head.Laser = laser;
        var keyboard = laser.GameObject.AddComponent<HeadBallKeyboardAim>();
        keyboard.Head = head;
        keyboard.Laser = laser;

        var generated = LevelScene.BuildGeneratedLevel(runtime);
        generated.GetComponent<BoardStepper>()!.IsHundredBalls = true;
        var manager = LevelScene.BuildManager(runtime, generated);
        manager.HeadBallObject = head.GameObject;
        if (runtime.Game.AutoplayOn)
        {
            manager.GameObject.AddComponent<HundredBallsBot>();
        }
        var (hud, dialogs) = HundredBallsHud.Build(manager, head);
        ScreenFitting.AddToGameScene(runtime, camera, hud, dialogs, bounds.Right, bounds.Left, bounds.Top, bounds.Bottom, head.GameObject);
        LevelScene.AddMusic(runtime);
    }

    private static Ball BuildChain(Transform field)
    {
        var headObject = BallObject(ObjectNames.HeadBall, field, HeadColour, 12);
        headObject.Transform.Position = Home;
        var head = headObject.AddComponent<Ball>();
        head.ColiderClidSound = SoundBank.BallHit;

        for (var i = 0; i < ChildCount; i++)
        {
            // Bright at the front of the chain, cooler towards its tail, so its order reads at a glance.
            var colour = Color.Lerp(ChainFront, ChainTail, i / (float)(ChildCount - 1));
            var childObject = BallObject($"Child Ball {i}", headObject.Transform, colour, 10);
            childObject.Transform.LocalPosition = Vector3.Zero;
            var child = childObject.AddComponent<ChildBall>();
            child.childId = i + 1;
            child.WallHitSound = SoundBank.BallHit;
        }

        // Not a child of the head ball: its children are the chain, and nothing else.
        var label = new GameObject("Balls Label", field);
        label.Transform.Position = Home + head.LabelOffset;
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = 0.24f;
        text.Color = Art.Label;
        text.SortingOrder = 30;
        head.CountLabel = text;
        return head;
    }

    private static GameObject BallObject(string name, Transform parent, Color colour, int order)
    {
        var ball = new GameObject(name, parent) { Tag = Tags.Ball, Layer = Layers.Balls };
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = SmallBall;
        sprite.Color = colour;
        sprite.SortingOrder = order;
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = GravityScale;
        body.IsBullet = true;
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = BallRadius;
        collider.SharedMaterial = Art.Bouncy;
        return ball;
    }

    private static AimLaser BuildLaser(Transform field, Camera camera)
    {
        var laserObject = new GameObject("Aim Laser", field);
        laserObject.Transform.Position = Home;
        var line = laserObject.AddComponent<LineRenderer>();
        line.StartWidth = 0.03f;
        line.EndWidth = 0.03f;
        line.StartColor = LaserCore;
        line.EndColor = LaserFade;
        line.SortingOrder = 5;
        var laser = laserObject.AddComponent<AimLaser>();
        laser.camera = camera;
        return laser;
    }
}
