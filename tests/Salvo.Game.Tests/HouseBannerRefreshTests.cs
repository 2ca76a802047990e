/*
 * Boots the game on a three-game banner feed whose refresh time is zero, negative or one, with an
 * ad network that never finishes starting, and records each change of picture on the strip.
 */
using Salvo.Engine;
using Salvo.Sdk.Ads;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>A refresh time in the feed that is too short for a banner still changes it at most once a second.</summary>
public class HouseBannerRefreshTests
{
    [Theory]
    [InlineData("#int 0")]
    [InlineData("#int -5")]
    [InlineData("#int 1")]
    public void A_refresh_time_under_a_second_changes_the_house_banner_once_a_second(string refresh)
    {
        var banners = new List<(string, string)> { ("NumberOfGames", "#int 3"), ("BannerRefreshTime", refresh) };
        for (var i = 0; i < 3; i++)
        {
            banners.AddRange(BannerGame(i, ((char)('a' + i)).ToString()));
        }
        using var host = Boot(Files(Plist([.. banners]), null), network: new AdNetworkSettings { InitNeverCompletes = true });
        var banner = host.HouseAds().Banner.Strip;
        char OnScreen() => banner.ActiveSelf ? Letter(banner.GetComponent<Image>()!.Sprite) : '-';
        host.RunUntil(() => OnScreen() != '-', 60);

        var seen = new List<char> { OnScreen() };
        // That is 210 frames, or 3.5 s at 60 a second. Changes at about 1, 2 and 3 s give b, c and
        // a, and the spare half second stays clear of a fourth at 4 s.
        for (var frame = 0; frame < 60 * 3 + 30; frame++)
        {
            host.StepFrames(1);
            if (OnScreen() != seen[^1])
            {
                seen.Add(OnScreen());
            }
        }

        Assert.Equal("abca", string.Concat(seen));
    }
}
