namespace Salvo.Game;

/// <summary>
/// Where things stand in the level scenes, in world units. The camera shows 14 units of
/// height; the board lives between the walls, under the top bar and above the bottom line.
/// </summary>
public static class Playfield
{
    public const float CameraSize = 7f;

    /// <summary>
    /// The level scenes are built in units 7 / 6.1 times those of their screen-fitting rules, so
    /// the camera sizes those rules write (7.1, 7.2, 8.2) still show the whole field: the camera
    /// is laid out at 6.1 and draws its view that much larger.
    /// </summary>
    public const float FittedCameraSize = 6.1f;

    public const float ViewScale = CameraSize / FittedCameraSize;

    /// <summary>Inner faces of the side walls.</summary>
    public const float WallX = 3.9f;

    /// <summary>Inner face of the ceiling; the top bar covers what lies above it.</summary>
    public const float CeilingY = 4.0f;

    /// <summary>Height at which a launched ball's centre counts as landed, and where the launcher stands.</summary>
    public const float LandingY = -4.64f;

    /// <summary>The bottom line that blocks must not reach, drawn under the resting balls.</summary>
    public const float BottomLineY = -4.79f;

    /// <summary>Top face of the safety floor under the bottom line.</summary>
    public const float FloorY = -5.4f;

    public const float BallRadius = 0.12f;

    /// <summary>Balls fired in every turn of a level.</summary>
    public const int StartingBalls = LevelRules.LevelGameBalls;
}
