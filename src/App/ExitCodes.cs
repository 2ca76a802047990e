namespace Salvo.App;

/// <summary>What the process tells whoever started it.</summary>
internal static class ExitCodes
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>A bot run found a turn that never ended.</summary>
    public const int ExitStuck = 3;

    /// <summary>A headless run met a level whose layout could not be read (it went on past it).</summary>
    public const int ExitLevelNotLoaded = 4;
}
