using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A hand-made level with a tip shows its name and the tip as it starts, over the open field.
/// Level 1's stays until the first shot, as it teaches the shot; any other goes at the first
/// shot or after a few seconds, whichever comes first.
/// </summary>
public sealed class LevelHintBanner : Behaviour
{
    public const float ShowSeconds = 6f;

    /// <summary>A tip longer than this goes on two lines.</summary>
    public const int LineLength = 30;

    public GameObject? Banner;
    public Text? TitleText;
    public Text? HintText;

    private bool untilShot;
    private float shown;

    protected override void Start()
    {
        Banner?.SetActive(false);
        if (!Runtime.Game.LevelBoard.IsAlive() || Runtime.Game.LevelBoard!.GetComponent<LevelCaption>() is not { Hint: { Length: > 0 } hint } caption)
        {
            Enabled = false;
            return;
        }
        TitleText?.Value = caption.Title;
        HintText?.Value = Wrap(hint, LineLength);
        untilShot = Runtime.Game.Visit.Level == 1;
        Banner?.SetActive(true);
    }

    protected override void Update()
    {
        if (Banner is not { ActiveSelf: true })
        {
            Enabled = false;
            return;
        }
        shown += Time.DeltaTime;
        var shot = Runtime.Game.Launcher is { CanPlay: false };
        if (shot || (!untilShot && shown >= ShowSeconds))
        {
            Banner.SetActive(false);
            Enabled = false;
        }
    }

    /// <summary>Breaks a long tip at the space nearest its middle.</summary>
    public static string Wrap(string text, int lineLength)
    {
        if (text.Length <= lineLength)
        {
            return text;
        }
        var middle = text.Length / 2;
        var best = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (best < 0 || System.Math.Abs(i - middle) < System.Math.Abs(best - middle)))
            {
                best = i;
            }
        }
        return best < 0 ? text : text[..best] + "\n" + text[(best + 1)..];
    }
}
