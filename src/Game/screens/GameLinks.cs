namespace Salvo.Game;

/// <summary>The links the menus open, from the game's settings; none is built in.</summary>
public static class GameLinks
{
    public const string StorePrefix = "market://details?id=";

    /// <summary>The game's own package identifier in the store; empty until the settings give one.</summary>
    public static string PackageId = "";

    /// <summary>The privacy policy page; empty until the settings give one.</summary>
    public static string PrivacyPolicyUrl = "";

    /// <summary>Store links open a real page on this computer (the host maps them to web pages).</summary>
    public static bool StorePagesOpen;

    public static string StorePage(string packageId) => StorePrefix + packageId;

    public static bool IsOwnStorePage(string url) => PackageId.Length > 0 && url == StorePage(PackageId);
}
