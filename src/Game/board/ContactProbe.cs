using Salvo.Engine;

namespace Salvo.Game;

// The level files and scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>A test piece: it logs contacts with blocks and can send the player to the main menu.</summary>
public sealed class ContactProbe : Behaviour
{
    public void GoToMainMenu() => Scenes.Load(SceneIndex.MainMenu);

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.GameObject.Tag == Tags.Block)
        {
            Log.Debug("Dummy touched a block: " + contact.GameObject.Name);
        }
    }
}
