using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A button that shows a group of buttons (a panel of the menu).</summary>
public sealed class PanelOpener : Behaviour
{
    public GameObject? Panel;

    public void OpenPanel() => Panel?.SetActive(true);
}
