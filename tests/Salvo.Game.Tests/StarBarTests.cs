namespace Salvo.Game.Tests;

/// <summary>The level's star bar lights its stars as it fills: the first at once, the second just short of half, the third when full.</summary>
public class StarBarTests
{
    [Theory]
    [InlineData(0.2f, "100")]
    [InlineData(0.49f, "100")]
    [InlineData(0.491f, "110")]
    [InlineData(0.5f, "110")]
    [InlineData(0.99f, "110")]
    [InlineData(1f, "111")]
    public void The_stars_light_at_their_marks_on_the_bar(float fill, string lit)
    {
        var (host, _) = GameHost.BootLevel();
        using var _host = host;
        var manager = host.Runtime.Game.Manager!;

        manager.Score.StarBar!.FillAmount = fill;
        host.StepFrames(1);

        Assert.Equal(lit, string.Concat(manager.Score.BarStars.Select(s => s!.ActiveSelf ? '1' : '0')));
    }
}
