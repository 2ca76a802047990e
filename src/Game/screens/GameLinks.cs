using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The links the menus open, from the host's settings, for one runtime (in its services; see
/// <see cref="GameSetup.ApplyLinks"/>); none is built in.
/// </summary>
public sealed record GameLinks
{
    public const string StorePrefix = "market://details?id=";

    /// <summary>The links of a runtime whose host gave none: no package, no privacy page, no store pages.</summary>
    public static readonly GameLinks None = new();

    /// <summary>The game's own package identifier in the store; empty when the settings give none.</summary>
    public string PackageId { get; init; } = "";

    /// <summary>The privacy policy page; empty when the settings give none.</summary>
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>Store links open a real page on this computer (the host maps them to web pages).</summary>
    public bool StorePagesOpen { get; init; }

    /// <summary>The links the host gave this runtime, or <see cref="None"/>.</summary>
    public static GameLinks Of(Runtime runtime) => runtime.Services.Get<GameLinks>() ?? None;

    public static string StorePage(string packageId) => StorePrefix + packageId;

    public bool IsOwnStorePage(string url) => PackageId.Length > 0 && url == StorePage(PackageId);
}
