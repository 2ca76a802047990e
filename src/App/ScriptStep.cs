using System.Numerics;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>What a step of a script does.</summary>
internal enum StepKind
{
    Tap,
    Drag,
    Key,
    Type,
    Wait,
    Until,
    ExpectScene,
    ExpectText,
    Screenshot,
}

/// <summary>One line of a script, read: what it does and with what, and where it stands in the file.</summary>
internal sealed class ScriptStep
{
    public required int Line { get; init; }

    /// <summary>The line's words as written, for the messages that name the step.</summary>
    public required string Source { get; init; }

    public required StepKind Kind { get; init; }

    public string Name { get; set; } = "";

    public string Text { get; set; } = "";

    /// <summary>Window points of a tap at a point or of a drag, x then y.</summary>
    public float[] Numbers { get; set; } = [];

    /// <summary>How long a wait, a drag or an until takes at most.</summary>
    public double Seconds { get; set; }

    public int Number { get; set; }

    public Key Key { get; set; }

    /// <summary>A check of what the game shows: it takes no frame of its own.</summary>
    public bool IsInstant => Kind is StepKind.ExpectScene or StepKind.ExpectText;

    public Vector2 Point(int first) => new(Numbers[first], Numbers[first + 1]);
}
