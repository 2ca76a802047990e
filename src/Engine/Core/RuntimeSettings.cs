namespace Salvo.Engine;

/// <summary>What a host chooses when it boots the engine.</summary>
public sealed record RuntimeSettings
{
    /// <summary>Folder of the preference store and the log file; null keeps preferences in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Read the preference store but never write it.</summary>
    public bool ReadOnlyData { get; init; }

    /// <summary>Another process holds the data folder: its progress is read and never written.</summary>
    public bool DataFolderInUse { get; init; }

    /// <summary>Seed of the engine's random generator; null seeds it from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>At most this many physics steps per frame, so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; init; } = 4;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Pixels along the bottom the platform keeps from the first frame on (<see cref="Screen.ReservedBottom"/>).</summary>
    public int ReservedBottom { get; init; }
}
