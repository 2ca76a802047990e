using Salvo.Engine;

namespace Salvo.Game;

/// <summary>On a hand-made board's root: the level's name and its tip, from its layout file.</summary>
public sealed class LevelCaption : Behaviour
{
    public string Title = "";
    public string? Hint;
}
