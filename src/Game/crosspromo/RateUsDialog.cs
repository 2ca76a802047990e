using System.Numerics;
using Salvo.Engine;
using Salvo.Sdk.Phone;

namespace Salvo.Game;

/// <summary>
/// The rate-us dialog on the house ads' canvas: it asks from the second feed run on, until the
/// player has rated (<see cref="RateUsMoment"/> says when). Rate opens the game's own store page
/// and the dialog does not ask again; Not now closes it.
/// </summary>
public sealed class RateUsDialog : Behaviour
{
    public const string ObjectName = "Rate Us Dialog";

    /// <summary>Builds the dialog, closed, on the house ads' canvas.</summary>
    internal static RateUsDialog Place(GameObject canvas)
    {
        var (root, card) = UiKit.Dialog(canvas, ObjectName, new Vector2(820, 760));
        var dialog = root.AddComponent<RateUsDialog>();
        var middle = new Vector2(0.5f, 0.5f);
        UiKit.Label(card, "Title", "Enjoying Salvo?", 80, UiKit.TextMain, new Vector2(0.5f, 0.8f), Vector2.Zero, 780);
        UiKit.Label(card, "Body", "A rating in the store helps a lot.", 42, UiKit.TextSoft, new Vector2(0.5f, 0.63f), Vector2.Zero, 780);
        UiKit.Button(card, "Rate", "Rate Salvo", UiKit.Gold, middle, new Vector2(0, -40), new Vector2(560, 140), dialog.RateNow);
        UiKit.Button(card, "Later", "Not now", UiKit.Neutral, middle, new Vector2(0, -210), new Vector2(560, 130), dialog.Close);
        return dialog;
    }

    /// <summary>Opens the dialog once the feed reader has run before and the player has not rated yet.</summary>
    public void AskIfDue()
    {
        if (Preferences.GetInt(PromotionFeedReader.ShowRateUsKey) == 1 && Preferences.GetInt(RateUs.RatedKey) == 0)
        {
            GameObject.SetActive(true);
        }
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The rate button: the game's own store page, and the dialog does not ask again.</summary>
    public void RateNow()
    {
        Preferences.SetInt(RateUs.RatedKey, 1);
        var packageId = GameLinks.Of(Runtime).PackageId;
        OpenStorePage(packageId.Length > 0 ? packageId : Runtime.Services.Get<PhoneBridge>()?.Settings.OwnPackage);
        Close();
    }

    private void OpenStorePage(string? package)
    {
        if (string.IsNullOrWhiteSpace(package))
        {
            Log.Write("No store page to open here");
            return;
        }
        Application.OpenUrl(GameLinks.StorePage(package));
    }
}
