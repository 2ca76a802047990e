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

    /// <summary>Whether the app with this package identifier is on the runtime's phone, asked through the phone bridge.</summary>
    public static bool IsAppInstalled(Runtime runtime, string package)
    {
        var phone = runtime.Services.Get<PhoneBridge>() ?? throw new InvalidOperationException("This host has no phone bridge.");
        var packages = phone.CurrentActivity.GetPackageManager();
        try
        {
            return packages.GetLaunchIntentForPackage(package) is not null;
        }
        catch (Exception e)
        {
            runtime.Log.Write("exception" + e.Message);
            return false;
        }
    }
}
