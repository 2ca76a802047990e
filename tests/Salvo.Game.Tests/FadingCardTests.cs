using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The game's short notes: whole for most of their time, fading over the last of it, in real seconds.</summary>
public sealed class FadingCardTests
{
    [Theory]
    [InlineData("store notice")]
    [InlineData("progress note")]
    public void A_note_stays_whole_fades_over_its_last_moments_even_when_paused_and_goes(string kind)
    {
        using var host = GameHost.Boot(SceneIndex.MainMenu);
        FadingCard note = kind == "store notice"
            ? StoreNotice.Show(host.Runtime, "This game is for phones", "It is not available here")
            : ProgressNotSavedNote.Show(host.Runtime);
        var seconds = kind == "store notice" ? StoreNotice.ShowSeconds : ProgressNotSavedNote.ShowSeconds;
        var title = note.Transform.Find("Card")!.Find("Title")!.GameObject.GetComponent<Text>()!;
        // A paused game must not keep a note up.
        host.Runtime.Time.TimeScale = 0;

        host.StepSeconds(seconds - 1);
        Assert.Equal(UiKit.Gold.A, title.Color.A, 3);

        host.StepSeconds(0.8f);
        Assert.InRange(title.Color.A, 0.1f, 0.6f);

        host.StepSeconds(0.3f);
        Assert.True(note.IsDestroyed, $"the {kind} is still up after its {seconds} s");
    }
}
