namespace Salvo.Desktop.Tests;

/// <summary>Tests that boot the game inside the test process; its static state allows one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGame
{
    public const string Name = "In-process game";
}
