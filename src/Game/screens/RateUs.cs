using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The rate button: remembers that the player rated the game and opens its store page.</summary>
public sealed class RateUs : Behaviour
{
    public const string RatedKey = "Rated";

    public GameObject? dialog;

    protected override void Start()
    {
        if (!Preferences.HasKey(RatedKey))
        {
            Preferences.SetInt(RatedKey, 0);
            Preferences.Save();
        }
    }

    public void Clicked()
    {
        Preferences.SetInt(RatedKey, 1);
        Preferences.Save();
        Application.OpenUrl(GameLinks.StorePage(GameLinks.Of(Runtime).PackageId));
        dialog?.SetActive(false);
    }
}
