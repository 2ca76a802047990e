using System.Globalization;

namespace Salvo.Sdk.Ads;

/// <summary>A request for an ad; the stand-in network looks at nothing in it.</summary>
public sealed class AdRequest
{
    internal AdRequest()
    {
    }
}

/// <summary>Builds an ad request; nothing has to be added to it.</summary>
public sealed class AdRequestBuilder
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Callers build a request from a builder they made, as with every request.")]
    public AdRequest Build() => new();
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>What a rewarded ad gives the player who watched it to the end.</summary>
public sealed record Reward(string Type, double Amount)
{
    public override string ToString() => $"{Amount.ToString(CultureInfo.InvariantCulture)} {Type}";
}

/// <summary>The SDK's answer to initialising.</summary>
public sealed record InitializationStatus(bool Ready);

public enum BannerOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in pixels of the screen.</summary>
public readonly record struct AdSize(int Width, int Height);

/// <summary>The consent setting of the second, mediated ad network.</summary>
public sealed class MediatedNetworkConsent
{
    private int consent = -1;

    /// <summary>Null until it is set.</summary>
    public bool? GdprConsent => Volatile.Read(ref consent) switch { 1 => true, 0 => false, _ => null };

    public void SetGdprConsent(bool given) => Volatile.Write(ref consent, given ? 1 : 0);
}
