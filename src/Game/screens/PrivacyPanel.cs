using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The privacy policy that comes with the game, page by page, over whatever screen asked for it:
/// Back and Next turn the pages, Close (or Escape) returns to that screen.
/// </summary>
public sealed class PrivacyPanel : Behaviour
{
    public Text? Body;
    public Text? PageNumber;
    public Button? PreviousButton;
    public Button? NextButton;

    private IReadOnlyList<string>? pages;

    /// <summary>The page on show, from 0.</summary>
    public int Page { get; private set; }

    public int PageCount => Pages.Count;

    // Read when first shown: a player who never opens the policy never reads the file.
    private IReadOnlyList<string> Pages => pages ??= PrivacyPolicy.Pages(PrivacyPolicy.Load());

    public void Open()
    {
        Page = 0;
        GameObject.SetActive(true);
        Show();
    }

    public void Close() => GameObject.SetActive(false);

    public void NextPage()
    {
        Page = System.Math.Min(Page + 1, Pages.Count - 1);
        Show();
    }

    public void PreviousPage()
    {
        Page = System.Math.Max(Page - 1, 0);
        Show();
    }

    private void Show()
    {
        Body?.Value = Pages[Page];
        PageNumber?.Value = string.Create(CultureInfo.InvariantCulture, $"{Page + 1} / {Pages.Count}");
        PreviousButton?.Interactable = Page > 0;
        NextButton?.Interactable = Page < Pages.Count - 1;
    }
}
