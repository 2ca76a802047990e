using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A check box of the consent dialog: each tap flips its mark and whether the accept button can be pressed.</summary>
public sealed class ConsentCheckBox : Behaviour
{
    public GameObject? myToggle;
    public Button? accepted;

    public void ToggleClicked()
    {
        myToggle?.SetActive(!myToggle.ActiveSelf);
        accepted?.Interactable = !accepted.Interactable;
    }
}
