using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Scene 2, the level game: the playfield with its walls, the bottom line and the launcher.</summary>
public static class LevelScene
{
    /// <summary>
    /// Passes Build as a delegate, so reading the definition builds nothing; the scene is made when
    /// that delegate is called with a runtime.
    /// </summary>
    public static SceneDefinition Definition => new(SceneIndex.LevelGame, "LevelGame", Build);

    public static void Build(Runtime runtime)
    {
        var (camera, field) = StartPlayfield(runtime);
        var bounds = BuildBounds(field.Transform);
        var launcher = BuildLauncher(field.Transform);
        BuildLineRemovalArea(field.Transform);

        var manager = BuildManager(runtime, BuildGeneratedLevel(runtime));
        manager.Launcher = launcher;
        manager.SaveKeeper = manager.GameObject.AddComponent<LevelSaveKeeper>();
        if (runtime.Game.AutoplayOn)
        {
            manager.GameObject.AddComponent<AutoplayBot>();
        }
        var rewatch = manager.GameObject.AddComponent<LevelRewatch>();
        var (hud, dialogs) = LevelHud.Build(manager, rewatch);
        ScreenFitting.AddToGameScene(runtime, camera, hud, dialogs, bounds.Right, bounds.Left, bounds.Top, bounds.Bottom, launcher.GameObject, LevelBottomBarShare);
        AddMusic(runtime);
    }

    /// <summary>
    /// What every game scene starts with: balls that pass through each other, the fitted camera
    /// over the playfield, the scene-start object, and the playfield's root.
    /// </summary>
    internal static (Camera Camera, GameObject Field) StartPlayfield(Runtime runtime)
    {
        runtime.Physics.IgnoreLayerCollision(Layers.Balls, Layers.Balls);
        var camera = SceneCamera.Add(runtime, Playfield.FittedCameraSize, Art.Background);
        camera.ViewScale = Playfield.ViewScale;
        // The board's hidden rows wait above the ceiling: none of them may show at the top bar's edge.
        camera.ClipTop = Playfield.CeilingY;

        new GameObject(runtime, "Scene Start").AddComponent<StartInputDelay>();
        return (camera, new GameObject(runtime, "Playfield"));
    }

    /// <summary>The generated-level object, switched off until the manager places the board.</summary>
    internal static GameObject BuildGeneratedLevel(Runtime runtime)
    {
        var generated = new GameObject(runtime, ObjectNames.GeneratedBoard);
        GeneratedCells.Configure(generated.AddComponent<BoardGenerator>());
        var watch = new GameObject("Board Watch", generated.Transform);
        watch.AddComponent<GeneratedBoardWatch>();
        generated.AddComponent<BoardStepper>().Cells = [watch];
        generated.SetActive(false);
        return generated;
    }

    /// <summary>The game play manager of a game scene with the board's art and sounds; Escape pauses.</summary>
    internal static LevelFlow BuildManager(Runtime runtime, GameObject generated)
    {
        var managerObject = new GameObject(runtime, ObjectNames.GmPlayManager);
        var manager = managerObject.AddComponent<LevelFlow>();
        manager.GeneratedBoard = generated;
        manager.BlockMaterial = Art.Bouncy;
        var safe = GameSettings.SafePalette(runtime.Preferences);
        manager.BlockSprites = BlockArt.BlockImages(BlockTemplates.TemplateSize, safe);
        manager.SquareBlockSprites = BlockArt.SquareImages(BlockTemplates.TemplateSize, safe);
        manager.BomSparMaterial = BlockArt.SparkSprite;
        manager.ClickSound = SoundBank.ButtonClick;
        manager.HitSound = SoundBank.BallHit;
        manager.BombSound = SoundBank.Bomb;
        // The score and the dialogs stand beside the flow on its object, in this order.
        managerObject.AddComponent<LevelScore>();
        var dialogs = managerObject.AddComponent<ResultDialogs>();
        dialogs.Flow = manager;
        dialogs.ClickSound = SoundBank.ButtonClick;
        managerObject.AddComponent<PauseOnBackKey>().Manager = manager;
        return manager;
    }

    internal static void AddMusic(Runtime runtime)
    {
        var musicObject = new GameObject(runtime, ObjectNames.BagMusic);
        var music = musicObject.AddComponent<AudioSource>();
        music.Clip = SoundBank.Music;
        music.Loop = true;
        // The cast keeps the fraction: a setting at half the maximum gives 0.5, where a division
        // of whole numbers would give 0 for anything under the maximum.
        music.Volume = GameSettings.MusicVolume(runtime.Preferences) / (float)GameSettings.MaxVolume;
        musicObject.AddComponent<MusicPlayer>();
    }

    /// <summary>
    /// The walls, the ceiling, the bottom line and the safety floor, whose top face is at
    /// <paramref name="floorTop"/>: below the landing height here, where balls land by height.
    /// </summary>
    internal static (GameObject Right, GameObject Left, GameObject Top, GameObject Bottom) BuildBounds(Transform field, float floorTop = Playfield.FloorY)
    {
        var height = Playfield.CeilingY - Playfield.FloorY;
        var middle = (Playfield.CeilingY + Playfield.FloorY) / 2;
        Panel("Playfield Panel", field, new Vector2(0, middle), new Vector2(Playfield.WallX * 2, height), Art.FieldPanel, -100);

        var left = Solid("Left Wall", Tags.ColliderForcer, field, new Vector2(-Playfield.WallX - 0.5f, middle), new Vector2(1, height + 2));
        var right = Solid("Right Wall", Tags.ColliderForcer, field, new Vector2(Playfield.WallX + 0.5f, middle), new Vector2(1, height + 2));
        var top = Solid("Top Wall", Tags.UpCollider, field, new Vector2(0, Playfield.CeilingY + 0.5f), new Vector2(Playfield.WallX * 2 + 2, 1));
        var bottom = Solid("Bottom Boundary", Tags.BottomCollider, field, new Vector2(0, floorTop - 0.5f), new Vector2(Playfield.WallX * 2 + 2, 1));

        // The line blocks must not reach. Balls pass through it; they land by height.
        var line = Panel(ObjectNames.BottomLine, field, new Vector2(0, Playfield.BottomLineY), new Vector2(Playfield.WallX * 2, 0.05f), Art.BottomLine, -50);
        var lineCollider = line.AddComponent<BoxCollider2D>();
        lineCollider.Size = new Vector2(1, 1);
        lineCollider.IsTrigger = true;
        line.AddComponent<BottomLineWatch>();
        return (right, left, top, bottom);
    }

    /// <summary>The rescue clears the blocks in the lowest rows, just above the bottom line.</summary>
    internal static void BuildLineRemovalArea(Transform field)
    {
        var area = new GameObject(ObjectNames.LineRemovalArea, field);
        // Centre and height come from the same two edges, so the area runs exactly from the bottom
        // line up to RescueAreaTop. This object is not scaled, so the collider takes its real
        // size, unlike the one on the bottom line.
        area.Transform.Position = new Vector3(0, (Playfield.BottomLineY + RescueAreaTop) / 2, 0);
        var collider = area.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(Playfield.WallX * 2, RescueAreaTop - Playfield.BottomLineY);
        collider.IsTrigger = true;
        // Off at the start, so the area detects no blocks until the collider is enabled.
        collider.Enabled = false;
    }

    /// <summary>Nothing stands under a level's floor: its bottom bar is a sliver.</summary>
    public const float LevelBottomBarShare = 0.03f;

    /// <summary>The rescue area reaches up to here: about three rows above the bottom line.</summary>
    public const float RescueAreaTop = -2.2f;

    internal static BallLauncher BuildLauncher(Transform field, int stock = Playfield.StartingBalls)
    {
        var home = new Vector3(0, Playfield.LandingY, 0);

        var resting = new GameObject("Resting Ball", field);
        resting.Transform.Position = home;
        var restingSprite = resting.AddComponent<SpriteRenderer>();
        restingSprite.Sprite = Art.BallSprite;
        restingSprite.Color = Art.Ball;
        restingSprite.SortingOrder = 20;

        var launcherObject = new GameObject(ObjectNames.BallLauncher, field);
        launcherObject.Transform.Position = home;
        var line = launcherObject.AddComponent<LineRenderer>();
        line.StartWidth = 0.035f;
        line.EndWidth = 0.035f;
        line.DashLength = 0.12f;
        line.SortingOrder = 5;

        var display = new GameObject("Launcher Display", launcherObject.Transform);
        display.Transform.LocalPosition = Vector3.Zero;
        var label = new GameObject("Stock Label", display.Transform);
        label.Transform.LocalPosition = new Vector3(0, -0.36f, 0);
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = 0.26f;
        text.Color = Art.Label;
        text.SortingOrder = 30;

        var launcher = launcherObject.AddComponent<BallLauncher>();
        launcher.StartingStock = stock;
        launcher.BallSprite = restingSprite;
        launcher.StockText = text;
        launcher.IdleChildren = display;
        launcher.BallTemplate = BallTemplate;
        launcher.point = DotTemplate;
        launcher.AimDotCount = 14;
        launcher.AllowedAimColour = Art.AimAllowed;
        launcher.RefusedAimColour = Art.AimRefused;
        // The cue of a refused aim, just above the launcher, where the player's eyes already are.
        var cue = new GameObject("Too Low Cue", launcherObject.Transform);
        cue.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        var cueText = cue.AddComponent<TextRenderer>();
        cueText.FontSize = 0.3f;
        cueText.Bold = true;
        cueText.Color = Art.AimRefused.WithAlpha(1f);
        cueText.SortingOrder = 30;
        launcherObject.AddComponent<AimLine>().Cue = cueText;
        launcherObject.AddComponent<KeyboardAim>();
        launcherObject.AddComponent<LaunchSound>().Clip = SoundBank.Launch;
        return launcher;
    }

    public static readonly Template BallTemplate = new("Ball", runtime =>
    {
        var ball = new GameObject(runtime, "Ball") { Tag = Tags.Ball, Layer = Layers.Balls };
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Sprite = Art.BallSprite;
        sprite.Color = Art.Ball;
        sprite.SortingOrder = 10;
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.IsBullet = true;
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = Playfield.BallRadius;
        collider.SharedMaterial = Art.Bouncy;
        ball.AddComponent<LaunchedBall>().MinimumY = Playfield.LandingY;
        return ball;
    });

    public static readonly Template DotTemplate = new("Trajectory Dot", runtime =>
    {
        var dot = new GameObject(runtime, "Trajectory Dot");
        var sprite = dot.AddComponent<SpriteRenderer>();
        sprite.Sprite = Art.DotSprite;
        sprite.Color = Art.Dot;
        sprite.SortingOrder = 15;
        return dot;
    });

    /// <summary>
    /// Makes a coloured rectangle with no collider. The size is applied as the object's scale, so
    /// whatever is added to the panel later is stretched by it too.
    /// </summary>
    private static GameObject Panel(string name, Transform parent, Vector2 center, Vector2 size, Color color, int order)
    {
        var panel = new GameObject(name, parent);
        panel.Transform.Position = new Vector3(center, 0);
        panel.Transform.LocalScale = new Vector3(size, 1);
        var renderer = panel.AddComponent<SpriteRenderer>();
        renderer.Sprite = Art.Panel;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return panel;
    }

    /// <summary>
    /// A panel that balls bounce off. The tag tells the surfaces apart: the two side walls share
    /// one, while the ceiling and the floor each have their own.
    /// </summary>
    private static GameObject Solid(string name, string tag, Transform parent, Vector2 center, Vector2 size)
    {
        var wall = Panel(name, parent, center, size, Art.Wall, -90);
        wall.Tag = tag;
        var collider = wall.AddComponent<BoxCollider2D>();
        // One by one before scaling, so the collider matches the wall's size: the left wall's
        // becomes 1 wide and height + 2 tall.
        collider.Size = Vector2.One;
        collider.SharedMaterial = Art.Bouncy;
        return wall;
    }
}
