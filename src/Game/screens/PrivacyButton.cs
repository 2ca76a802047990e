using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The privacy-policy button: the policy's web page, or the one that comes with the game when no page is set.</summary>
public sealed class PrivacyButton : Behaviour
{
    public string privacyPolicyUrl = "";

    /// <summary>The panel that shows the policy that comes with the game.</summary>
    public PrivacyPanel? policyPanel;

    public void OpenPolicy()
    {
        if (string.IsNullOrWhiteSpace(privacyPolicyUrl))
        {
            Log.Write("Privacy policy shown in the game: no web page is set");
            policyPanel?.Open();
            return;
        }
        Application.OpenUrl(privacyPolicyUrl);
    }
}
