namespace Salvo.Engine;

/// <summary>The running engine's clock. Scaled values stand still at time scale 0.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime => Runtime.Current.DeltaTime;

    public static float UnscaledDeltaTime => Runtime.Current.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the engine booted.</summary>
    public static float GameTime => (float)Runtime.Current.Time;

    public static float UnscaledTime => (float)Runtime.Current.UnscaledTime;

    public static float FixedDeltaTime => Runtime.Current.Settings.FixedStep;

    public static long FrameCount => Runtime.Current.FrameCount;

    /// <summary>The global time scale: 0 pauses delayed calls, routines, tweens and physics.</summary>
    public static float TimeScale
    {
        get => Runtime.Current.TimeScale;
        set => Runtime.Current.TimeScale = System.Math.Max(0f, value);
    }
}

/// <summary>The shared random generator. The game never seeds it; a host may, so runs repeat.</summary>
public static class GameRandom
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Runtime.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => Runtime.Current.Random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}

/// <summary>Scene loading by build index or name; takes effect at the start of the next frame.</summary>
public static class Scenes
{
    public static void Load(int buildIndex) => Runtime.Current.LoadScene(buildIndex);

    public static void Load(string name) => Runtime.Current.LoadScene(name);

    public static int ActiveBuildIndex => Runtime.Current.ActiveScene?.BuildIndex ?? -1;

    public static string ActiveName => Runtime.Current.ActiveScene?.Name ?? "";
}

/// <summary>The resource folder: templates by name.</summary>
public static class Resources
{
    public static Template? Load(string name) => Runtime.Current.LoadTemplate(name);
}

/// <summary>The player's preference store of the running engine.</summary>
public static class Preferences
{
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Preferences.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Preferences.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Runtime.Current.Preferences.SetInt(key, value);

    public static void SetString(string key, string value) => Runtime.Current.Preferences.SetString(key, value);

    public static bool HasKey(string key) => Runtime.Current.Preferences.HasKey(key);

    public static void DeleteKey(string key) => Runtime.Current.Preferences.DeleteKey(key);

    public static void Save() => Runtime.Current.Preferences.Save();
}

/// <summary>The application: quitting, the frame rate it asks for, links.</summary>
public static class Application
{
    public static void Quit()
    {
        Log.Write("Application quit");
        Runtime.Current.QuitRequested = true;
    }

    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    public static void OpenUrl(string url) => Runtime.Current.OpenUrl(url);

    /// <summary>Runs an action on the main thread at the next frame; safe from any thread.</summary>
    public static void RunOnMainThread(Action action) => Runtime.Current.Post(action);
}
