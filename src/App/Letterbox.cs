using System.Numerics;

namespace Salvo.App;

/// <summary>
/// Where the game's screen sits in a window of another shape: scaled to fit whole, centred,
/// with bars on the two sides that are left over. Window pixels count from the top left.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, int GameWidth, int GameHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        if (gameWidth <= 0 || gameHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, windowWidth, windowHeight, System.Math.Max(windowWidth, 1), System.Math.Max(windowHeight, 1));
        }
        var scale = MathF.Min(windowWidth / (float)gameWidth, windowHeight / (float)gameHeight);
        var width = gameWidth * scale;
        var height = gameHeight * scale;
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, gameWidth, gameHeight);
    }

    /// <summary>The game fills the window exactly: nothing to scale.</summary>
    public bool IsWhole => X == 0 && Y == 0 && System.Math.Abs(Width - GameWidth) < 0.5f && System.Math.Abs(Height - GameHeight) < 0.5f;

    /// <summary>A pointer in the engine's window coordinates (bottom left, y up) to the game's screen.</summary>
    public Vector2 ToGame(Vector2 windowPoint, int windowHeight)
    {
        var fromTop = windowHeight - windowPoint.Y;
        var x = (windowPoint.X - X) * GameWidth / Width;
        var y = (fromTop - Y) * GameHeight / Height;
        return new Vector2(x, GameHeight - y);
    }
}
