namespace Salvo.App.Tests;

public class ButtonEdgesTests
{
    // Each poll of one frame: P pressed since the last poll, R released since the last poll, and
    // whether the button is down after it (d) or up (u).
    [Theory]
    [InlineData("P d, R u", true, true, false)]
    [InlineData("P d, -d, R u, -u", true, true, false)]
    [InlineData("-d, R u, P d", true, true, true)]
    [InlineData("P d", true, false, true)]
    [InlineData("-d, -d", false, false, true)]
    [InlineData("R u", false, true, false)]
    [InlineData("-u", false, false, false)]
    public void A_press_and_release_between_two_frames_are_both_delivered(string polls, bool pressed, bool released, bool held)
    {
        var edges = new ButtonEdges();
        foreach (var poll in polls.Split(", "))
        {
            edges.Observe(poll.Contains('P'), poll.Contains('R'), poll.EndsWith('d'));
        }

        Assert.Equal((pressed, released, held), edges.Take());
        // The next frame starts without this frame's edges.
        Assert.Equal((false, false, held), edges.Take());
    }
}
