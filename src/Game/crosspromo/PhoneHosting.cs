using Salvo.Engine;
using Salvo.Sdk.Phone;

namespace Salvo.Game;

/// <summary>Gives one boot of the game its phone, as the platform gives an app its own: the installed apps and the feed's link.</summary>
public static class PhoneHosting
{
    public static PhoneBridge Attach(Runtime runtime, PhoneSettings phone, FeedSettings feed)
    {
        var bridge = new PhoneBridge(phone);
        runtime.Services.Add(bridge);
        runtime.Services.Add(feed);
        return bridge;
    }
}
