namespace Salvo.Game;

/// <summary>The scenes of the build, by index.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int LevelGame = 2;
    public const int HundredBalls = 3;

    /// <summary>The endless game: a new row every turn, the stock growing from one ball. The sandbox keeps 4.</summary>
    public const int Classic = 5;

    public const string MainMenuName = "MainMenu";
}

/// <summary>Names of the scene objects that components find by name.</summary>
public static class ObjectNames
{
    public const string GmPlayManager = "GmPlayManager";
    public const string HeadBall = "HeadBall";
    public const string BottomLine = "BolltomCollider";
    public const string LineRemovalArea = "colid";
    public const string BagMusic = "BagMusic";
    public const string BallLauncher = "Ball Launcher";
    public const string GeneratedBoard = "AutoCreatLevel";
}

/// <summary>Tags by which contacts and ray hits recognise the other object.</summary>
public static class Tags
{
    public const string Ball = "Ball";
    public const string Block = "block";
    public const string ColliderForcer = "ColliderForcer";
    public const string UpCollider = "UpCollider";
    public const string BottomCollider = "BottomCollider";
}

/// <summary>Sprite names with a meaning of their own.</summary>
public static class SpriteNames
{
    /// <summary>A block with this sprite is recoloured with a random square sprite when it is created.</summary>
    public const string RecolouredSquare = "TR_0";
}

/// <summary>Physics layers of the game.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Launched balls: they collide with everything but each other.</summary>
    public const int Balls = 8;
}
