using System.Numerics;

namespace Salvo.Game;

/// <summary>What the balls-down recall needs of the hundred-balls head ball.</summary>
public interface IHeadBall
{
    /// <summary>Where the head ball stood half a second after the scene started.</summary>
    Vector2 StartPosition { get; }
}

/// <summary>What the balls-down recall needs of a hundred-balls child ball.</summary>
public interface IChildBall
{
    /// <summary>The child has been launched in the current chain.</summary>
    bool isForceAdded { get; set; }
}
