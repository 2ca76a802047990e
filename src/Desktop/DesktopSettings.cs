using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Salvo.Desktop;

/// <summary>
/// The game's settings: appsettings.json beside the executable, then environment variables
/// starting with SALVO_ (SALVO_DataFolder …), then the command line, each over the one before.
/// </summary>
public sealed record DesktopSettings
{
    public const string EnvironmentPrefix = "SALVO_";

    /// <summary>Folder of the saved progress and the log; empty keeps the player's usual data folder.</summary>
    public string DataFolder { get; init; } = "";

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public static DesktopSettings Load(DesktopOptions options, string baseDirectory)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(CommandLineSettings(options))
            .Build();
        var defaults = new DesktopSettings();
        return new DesktopSettings
        {
            DataFolder = config[nameof(DataFolder)] ?? defaults.DataFolder,
            WindowWidth = Size(config, nameof(WindowWidth), defaults.WindowWidth),
            WindowHeight = Size(config, nameof(WindowHeight), defaults.WindowHeight),
        };
    }

    /// <summary>The data folder to use: the configured one, else a "Salvo" folder in the player's local data.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
        {
            return Path.GetFullPath(DataFolder);
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "Salvo");
    }

    // Options that are settings go through the configuration's own command-line layer, so they override the same way.
    private static string[] CommandLineSettings(DesktopOptions options) =>
        options.DataDir is null ? [] : [$"--{nameof(DataFolder)}={options.DataDir}"];

    private static int Size(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= 100 and <= 10000)
        {
            return value;
        }
        Console.Error.WriteLine($"Setting {key} should be a size in pixels, not '{text}'; using {fallback}");
        return fallback;
    }
}
