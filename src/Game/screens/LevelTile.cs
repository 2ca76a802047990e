using System.Globalization;
using System.Text.RegularExpressions;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One button of the level selection: its number comes from its object's name, its lock shows
/// while the level is above the highest unlocked one, and a tap on an open level starts it.
/// The number label is child 0, the lock overlay child 1.
/// </summary>
public sealed partial class LevelTile : Behaviour
{
    public const float LockWidth = 137f;
    public const float LockHeight = 124f;

    public int LevelNumber;
    public bool IsLevelclear;
    public AudioClip? buttonSound;

    /// <summary>The number is drawn in the bold face.</summary>
    public bool BoldNumber;

    [GeneratedRegex(@"\D+")]
    private static partial Regex NonDigits();

    public Text? NumberLabel => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

    public GameObject? LockOverlay => Transform.ChildCount > 1 ? Transform.GetChild(1).GameObject : null;

    /// <summary>The level buttons among <paramref name="objects"/>, in their order: what a page turn renumbers.</summary>
    public static IEnumerable<LevelTile> On(GameObject?[] objects)
    {
        foreach (var button in objects)
        {
            if (button?.GetComponent<LevelTile>() is { } script)
            {
                yield return script;
            }
        }
    }

    /// <summary>Moves the button <paramref name="levels"/> levels on (back, when negative) and shows its new number.</summary>
    public void Shift(int levels)
    {
        LevelNumber += levels;
        NumberLabel?.Value = LevelNumber.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        foreach (var piece in NonDigits().Split(GameObject.Name))
        {
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                NumberLabel?.Value = piece;
                LevelNumber = number;
            }
        }
        // The engine's labels carry their face as a bold switch: the scene's font is the bold face or the plain one.
        NumberLabel?.Bold = BoldNumber;
        if (LockOverlay?.RectTransform is { } lockRect)
        {
            lockRect.SizeDelta = new System.Numerics.Vector2(LockWidth, LockHeight);
        }
    }

    protected override void Start()
    {
        NumberLabel?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Preferences.HasKey(PlayerProgress.LevelKey))
        {
            PlayerProgress.SetLevelNumber(Preferences, PlayerProgress.GetLevelNumber(Preferences) + 1);
        }
        var locked = LevelNumber > PlayerProgress.GetLevelNumber(Preferences);
        LockOverlay?.SetActive(locked);
        IsLevelclear = !locked;
        NumberLabel?.GameObject.SetActive(true);
    }

    public void Open()
    {
        if (buttonSound is not null)
        {
            Audio.PlayClipAtPoint(buttonSound, Transform.Position);
        }
        if (!IsLevelclear || DiscardSaveDialog.AskFirst(Runtime, LevelNumber))
        {
            return;
        }
        Log.Write("Level selection show ads ");
        Runtime.Game.InterstitialDue = true;
        Runtime.Game.Visit = Visit.OfLevel(LevelNumber);
        Scenes.Load(SceneIndex.LevelGame);
    }

    public void PlayHundredBalls() => Scenes.Load(SceneIndex.HundredBalls);
}
