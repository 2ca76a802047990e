using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A button that closes its dialog.</summary>
public sealed class CloseDialogButton : Behaviour
{
    public GameObject? db;

    public void clicked() => db?.SetActive(false);
}
