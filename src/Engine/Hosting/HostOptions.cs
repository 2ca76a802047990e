namespace Salvo.Engine;

/// <summary>How a host boots the game.</summary>
public sealed record HostOptions
{
    /// <summary>Registers the game's scenes and templates with a fresh engine.</summary>
    public Action<Runtime>? Setup { get; init; }

    /// <summary>Attaches the platform pieces that run on the host's clock (the ad SDK); runs before <see cref="Setup"/>.</summary>
    public Action<HostBoot>? Platform { get; init; }

    public int? StartScene { get; init; }

    /// <summary>The data folder; null makes a temporary one that is deleted with the host.</summary>
    public string? DataFolder { get; init; }

    public int? Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Pixels along the bottom of the screen kept for the platform's ad strip; 0 keeps none.</summary>
    public int ReservedBottom { get; init; }

    public bool LogToConsole { get; init; }

    public bool LogToFile { get; init; } = true;

    /// <summary>Debug lines go to the console and the file too; the capture always has them.</summary>
    public bool Verbose { get; init; }

    /// <summary>Keep every line in <see cref="HostBoot.LogLines"/>; a long session that never reads them turns it off.</summary>
    public bool CaptureLog { get; init; } = true;

    /// <summary>Read the preference store but never write it, as if the data folder could not be written.</summary>
    public bool ReadOnlyData { get; init; }

    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>The log file's name in the data folder (its older copy adds ".1").</summary>
    public string LogFileName { get; init; } = "game.log";

    /// <summary>How a temporary data folder's name starts; a unique part follows.</summary>
    public string TempFolderPrefix { get; init; } = "game-";

    /// <summary>The User-Agent of every web request; null sends none.</summary>
    public string? UserAgent { get; init; }
}
