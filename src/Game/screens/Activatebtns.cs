using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A button that shows a group of buttons (a panel of the menu).</summary>
public sealed class Activatebtns : Behaviour
{
    public GameObject? Btns;

    public void EnableBtnz() => Btns?.SetActive(true);
}
