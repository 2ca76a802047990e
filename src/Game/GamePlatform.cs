using Salvo.Engine;
using Salvo.Sdk.Ads;
using Salvo.Sdk.Phone;

namespace Salvo.Game;

/// <summary>
/// The phone platform one boot of the game runs on, made from the host's settings: the ad SDK on
/// the host's clock, the phone with its installed apps, the promotion feed's link. The host says
/// what kind of run it is; the game decides what follows from it.
/// </summary>
public sealed class GamePlatform(AdSettings ads, PhoneSettings phone, FeedSettings feed)
{
    /// <summary>No player watches this run (a headless one), so nobody would close a full-screen ad.</summary>
    public bool Unattended { get; init; }

    /// <summary>The SDK attached to the boot, once <see cref="Attach"/> ran.</summary>
    public AdSdk? Sdk { get; private set; }

    public PhoneBridge? Phone { get; private set; }

    /// <summary>Gives the boot its platform; a host passes this as its options' platform step.</summary>
    public void Attach(HostBoot boot)
    {
        // Unwatched, a full-screen ad closes itself as soon as it may, so the run goes on.
        Sdk = AdsHosting.Attach(boot, Unattended ? ads with { CloseFullScreenAdsByThemselves = true } : ads);
        Phone = PhoneHosting.Attach(boot.Runtime, phone, feed);
    }
}
