using System.Globalization;
using Microsoft.Extensions.Configuration;
using Salvo.Game;
using Salvo.Sdk.Ads;
using Salvo.Sdk.Phone;

namespace Salvo.App;

/// <summary>
/// The game's settings: appsettings.json beside the executable, then environment variables
/// starting with SALVO_ (SALVO_DataFolder …), then the command line, each over the one before.
/// </summary>
public sealed record DesktopSettings
{
    public const string EnvironmentPrefix = "SALVO_";

    /// <summary>The settings file beside the executable.</summary>
    public const string FileName = "appsettings.json";

    /// <summary>Folder of the saved progress and the log; empty keeps the player's usual data folder.</summary>
    public string DataFolder { get; init; } = "";

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 10000;

    /// <summary>The page the privacy buttons open; empty: they show the policy that comes with the game.</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>
    /// A web page for store links, with {id} for a game's identifier and {query} for a search
    /// (https://example.com/apps/{id}); empty: a store link shows a short notice instead.
    /// </summary>
    public string StoreWebPage { get; init; } = "";

    /// <summary>The "Ads" section: ad-unit ids (none built in) and the stand-in network's behaviour.</summary>
    public AdSettings Ads { get; init; } = new();

    /// <summary>The "Feed" section: the promotion feed's main document; a relative path is taken beside the executable.</summary>
    public FeedSettings Feed { get; init; } = new();

    /// <summary>The "Phone" section: the game's own package identifier (its store page too) and the apps the stand-in phone has.</summary>
    public PhoneSettings Phone { get; init; } = new();

    public static DesktopSettings Load(DesktopOptions options, string baseDirectory)
    {
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile(FileName, optional: true)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(CommandLineSettings(options))
                .Build();
        }
        catch (InvalidDataException e)
        {
            // The loader names the file but not the fault: say where it is and what is wrong, so the player can mend it.
            throw new InvalidDataException(SettingsFileError.Describe(Path.Combine(baseDirectory, FileName), e)
                ?? $"{e.Message.TrimEnd('.')}: {e.InnerException?.Message}", e);
        }
        var defaults = new DesktopSettings();
        return new DesktopSettings
        {
            DataFolder = config[nameof(DataFolder)] ?? defaults.DataFolder,
            WindowWidth = Size(config, nameof(WindowWidth), defaults.WindowWidth),
            WindowHeight = Size(config, nameof(WindowHeight), defaults.WindowHeight),
            PrivacyPolicyUrl = config[nameof(PrivacyPolicyUrl)] ?? defaults.PrivacyPolicyUrl,
            StoreWebPage = config[nameof(StoreWebPage)] ?? defaults.StoreWebPage,
            Ads = LoadAds(config.GetSection(nameof(Ads))),
            Feed = new FeedSettings { MainPlistUrl = FeedLink(config.GetSection(nameof(Feed))[nameof(FeedSettings.MainPlistUrl)], baseDirectory) },
            Phone = new PhoneSettings
            {
                OwnPackage = config.GetSection(nameof(Phone))[nameof(PhoneSettings.OwnPackage)]?.Trim() ?? "",
                InstalledPackages = [.. config.GetSection(nameof(Phone)).GetSection(nameof(PhoneSettings.InstalledPackages)).GetChildren()
                    .Select(c => c.Value?.Trim() ?? "").Where(v => v.Length > 0)],
            },
        };
    }

    /// <summary>A link as given; a path without a scheme becomes a file link beside the executable.</summary>
    internal static string FeedLink(string? value, string baseDirectory)
    {
        var link = value?.Trim() ?? "";
        if (link.Length == 0 || Uri.TryCreate(link, UriKind.Absolute, out var absolute) && !absolute.IsFile)
        {
            return link;
        }
        // A file link written out stays as it is; only a bare path is taken as one.
        if (absolute is { IsFile: true } && link.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return absolute.AbsoluteUri;
        }
        return new Uri(Path.GetFullPath(link, baseDirectory)).AbsoluteUri;
    }

    private static AdSettings LoadAds(IConfiguration ads)
    {
        var network = new AdNetworkSettings();
        return new AdSettings
        {
            Units = new AdUnitIds
            {
                BannerId = ads[nameof(AdUnitIds.BannerId)] ?? "",
                InterstitialId = ads[nameof(AdUnitIds.InterstitialId)] ?? "",
                RewardedId = ads[nameof(AdUnitIds.RewardedId)] ?? "",
                RewardedInterstitialId = ads[nameof(AdUnitIds.RewardedInterstitialId)] ?? "",
            },
            Network = new AdNetworkSettings
            {
                FillSeconds = Number(ads, nameof(network.FillSeconds), network.FillSeconds, 0, 600),
                FillRate = Number(ads, nameof(network.FillRate), network.FillRate, 0, 1),
                Failure = Choice(ads, nameof(network.Failure), network.Failure),
                InitSeconds = Number(ads, nameof(network.InitSeconds), network.InitSeconds, 0, 600),
                InitNeverCompletes = Choice(ads, nameof(network.InitNeverCompletes), network.InitNeverCompletes),
                Seed = (int)Number(ads, nameof(network.Seed), network.Seed, int.MinValue, int.MaxValue),
            },
        };
    }

    private static double Number(IConfiguration section, string key, double fallback, double min, double max)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }
        Console.Error.WriteLine($"Setting Ads:{key} should be a number from {min} to {max}, not '{text}'; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static T Choice<T>(IConfiguration section, string key, T fallback) where T : struct
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        var parsed = typeof(T) == typeof(bool)
            ? (bool.TryParse(text, out var b) ? (object)b : null)
            : (Enum.TryParse(typeof(T), text, ignoreCase: true, out var e) && Enum.IsDefined(typeof(T), e) ? e : null);
        if (parsed is T value)
        {
            return value;
        }
        Console.Error.WriteLine($"Setting Ads:{key} cannot be '{text}'; using {fallback}");
        return fallback;
    }

    /// <summary>The data folder to use: the configured one, else a "Salvo" folder in the player's local data.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
        {
            return Path.GetFullPath(DataFolder);
        }
        return DefaultDataFolder();
    }

    /// <summary>Where progress lives when no setting says otherwise: the user's local application data.</summary>
    public static string DefaultDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "Salvo");
    }

    // Options that are settings go through the configuration's own command-line layer, so they override the same way.
    private static string[] CommandLineSettings(DesktopOptions options)
    {
        var settings = new List<string>();
        if (options.DataDir is not null)
        {
            settings.Add($"--{nameof(DataFolder)}={options.DataDir}");
        }
        if (options.Window is var (width, height))
        {
            settings.Add(string.Create(CultureInfo.InvariantCulture, $"--{nameof(WindowWidth)}={width}"));
            settings.Add(string.Create(CultureInfo.InvariantCulture, $"--{nameof(WindowHeight)}={height}"));
        }
        return [.. settings];
    }

    private static int Size(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= MinWindowSide and <= MaxWindowSide)
        {
            return value;
        }
        Console.Error.WriteLine($"Setting {key} should be a size in pixels, not '{text}'; using {fallback}");
        return fallback;
    }
}
