using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Says so when the star bar fills and its 3 stars go to the balance. The first full bar the
/// player ever fills also says what a full bar is for; after that a short line does.
/// </summary>
public sealed class StarBarNote : Behaviour
{
    public const string SeenKey = "StarBarFilledSeen";
    public const string FirstText = "Star bar full: +3 stars!\nStars buy rescues at the line.";
    public const string LaterText = "Star bar full: +3 stars!";
    public const float ShowSeconds = 2.5f;
    public const float FirstShowSeconds = 4.5f;

    public LevelFlow? Manager;
    public GameObject? Notice;
    public Text? Label;

    private bool told;
    private float left;

    protected override void Start() => Notice?.SetActive(false);

    protected override void Update()
    {
        if (Manager is null)
        {
            return;
        }
        if (!told && Manager.Score.BarPaid)
        {
            told = true;
            var first = Preferences.GetInt(SeenKey) == 0;
            Preferences.SetInt(SeenKey, 1);
            Label?.Value = first ? FirstText : LaterText;
            left = first ? FirstShowSeconds : ShowSeconds;
            Notice?.SetActive(true);
        }
        if (Notice is { ActiveSelf: true })
        {
            left -= Time.DeltaTime;
            if (left <= 0 || Manager.Dialogs.AnyOpen)
            {
                Notice.SetActive(false);
            }
        }
    }
}
