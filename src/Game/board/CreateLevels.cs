using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Builds the board of a generated level on its own object, cell by cell.</summary>
public sealed class CreateLevels : Behaviour
{
    /// <summary>Every cell of the current generated board, in the order of placement.</summary>
    public static List<GameObject> blocksAdded = [];
}
