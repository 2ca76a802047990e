namespace Salvo.Sdk.Phone;

/// <summary>Which apps the stand-in phone has: the game itself, and a list from the settings.</summary>
public sealed record PhoneSettings
{
    /// <summary>The running game's own package identifier; it is always installed.</summary>
    public string OwnPackage { get; init; } = "";

    /// <summary>Package identifiers of the other apps on the phone.</summary>
    public IReadOnlyList<string> InstalledPackages { get; init; } = [];
}

/// <summary>
/// A stand-in for the bridge to the phone's platform classes: the app's current activity, its
/// package manager and the launch-intent query that tells whether another app is installed.
/// The answers come from the settings; an app installed while the game runs can be added.
/// </summary>
public sealed class PhoneBridge
{
    private readonly object gate = new();
    private readonly HashSet<string> installed = new(StringComparer.Ordinal);

    public PhoneBridge(PhoneSettings settings)
    {
        Settings = settings;
        foreach (var package in settings.InstalledPackages)
        {
            Install(package);
        }
        if (!string.IsNullOrWhiteSpace(settings.OwnPackage))
        {
            Install(settings.OwnPackage);
        }
        CurrentActivity = new Activity(this);
    }

    public PhoneSettings Settings { get; }

    /// <summary>The game's activity, as the platform hands it to the app.</summary>
    public Activity CurrentActivity { get; }

    /// <summary>The player installs an app while the game runs.</summary>
    public void Install(string package)
    {
        lock (gate)
        {
            installed.Add(package.Trim());
        }
    }

    public void Uninstall(string package)
    {
        lock (gate)
        {
            installed.Remove(package.Trim());
        }
    }

    internal bool IsInstalled(string package)
    {
        lock (gate)
        {
            return installed.Contains(package);
        }
    }

    public sealed class Activity(PhoneBridge phone)
    {
        private readonly PackageManager packages = new(phone);

        public PackageManager GetPackageManager() => packages;
    }

    public sealed class PackageManager(PhoneBridge phone)
    {
        /// <summary>The intent that would launch the app, or null when no such app is installed.</summary>
        public LaunchIntent? GetLaunchIntentForPackage(string packageName)
        {
            ArgumentNullException.ThrowIfNull(packageName);
            return phone.IsInstalled(packageName) ? new LaunchIntent(packageName) : null;
        }
    }

    public sealed record LaunchIntent(string Package);
}
