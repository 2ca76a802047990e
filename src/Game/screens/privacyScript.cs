using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The privacy-policy button.</summary>
public sealed class privacyScript : Behaviour
{
    public string privacyPolicyUrl = "";

    public void OpenPrivacyPilcyLink()
    {
        if (string.IsNullOrWhiteSpace(privacyPolicyUrl))
        {
            // No page is configured: say so instead of opening nothing.
            StoreNotice.Show(Runtime, "No privacy page is set", "Set PrivacyPolicyUrl in the game's settings");
            Log.Write("Privacy policy link is not set");
            return;
        }
        Application.OpenUrl(privacyPolicyUrl);
    }
}
