using System.Reflection;
using System.Runtime.CompilerServices;
using static Salvo.Game.Tests.FeedHost;

namespace Salvo.Game.Tests;

/// <summary>The house ads keep their state in the runtime they run in: two boots side by side share none of it.</summary>
public class HouseAdsPerRuntimeTests
{
    /// <summary>The house ads' classes and those that read them: none may keep state in a static field.</summary>
    private static readonly Type[] HouseAdTypes =
    [
        typeof(HouseAds), typeof(HouseBanner), typeof(HouseInterstitial), typeof(RateUsDialog), typeof(Promotions),
        typeof(PromotionPictures), typeof(InterstitialGame), typeof(PromotedGame), typeof(PromotionFeedReader), typeof(FeedDocument),
        typeof(FeedSettings), typeof(PhoneHosting), typeof(Color32), typeof(GameLinks), typeof(AdPlacements), typeof(GameLoopEndAds),
        typeof(MoreGamesPanel), typeof(MoreGames), typeof(RateUs), typeof(RateUsMoment), typeof(QuitQuestion), typeof(StoreNotice),
    ];

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_games_rotations_and_links()
    {
        using var first = Boot(HouseFeed());
        first.Settle();
        using var second = Boot(HouseFeed(interstitials: "cb", banners: "b"));
        second.Settle();

        Assert.NotSame(first.HouseAds(), second.HouseAds());
        Assert.NotSame(first.Promoted().Pictures.Cache, second.Promoted().Pictures.Cache);
        Assert.Equal(["com.test.a", "com.test.b", "com.test.c"], first.InterstitialPackages());
        Assert.Equal(["com.test.c", "com.test.b"], second.InterstitialPackages());
        Assert.Equal(["com.test.a", "com.test.b", "com.test.c"], first.BannerPackages());
        Assert.Equal(["com.test.b"], second.BannerPackages());
        Assert.Equal(('a', 'b'), (BannerOnScreen(first), BannerOnScreen(second)));

        // Each rotation moves on by itself, and a game installed on one phone leaves the other's rotation as it was.
        first.HouseAds().ShowInterstitial();
        first.StepFrames(1);
        Assert.Equal(('a', '-'), (Showing(first), Showing(second)));
        first.Phone().Install("com.test.b");
        first.HouseAds().Interstitial.Close();
        second.HouseAds().ShowInterstitial();
        second.StepFrames(1);
        Assert.Equal(('-', 'c'), (Showing(first), Showing(second)));
        first.HouseAds().ShowInterstitial();
        first.StepFrames(1);
        Assert.Equal(('c', 'c'), (Showing(first), Showing(second)));
        Assert.Equal((1, 0), (first.HouseAds().Interstitial.Position, second.HouseAds().Interstitial.Position));
        Assert.Equal(["com.test.a", "com.test.c"], first.InterstitialPackages());
        Assert.Equal(["com.test.c", "com.test.b"], second.InterstitialPackages());

        // The links are each runtime's own too.
        GameSetup.ApplyLinks(first.Runtime, "https://example.com/privacy", "com.example.first", storePagesOpen: true);
        Assert.Equal("com.example.first", GameLinks.Of(first.Runtime).PackageId);
        Assert.Same(GameLinks.None, GameLinks.Of(second.Runtime));
    }

    [Fact]
    public void No_static_field_of_the_house_ads_can_change()
    {
        var changeable =
            from type in HouseAdTypes.Concat(HouseAdTypes.SelectMany(t => t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)))
            where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && !(field.IsInitOnly && IsUnchangeable(field.FieldType))
            select $"{type.Name}.{field.Name}";

        Assert.Empty(changeable);
    }

    /// <summary>A value in a read-only field that cannot change: a value type, a string, or a class whose properties are set only when it is made.</summary>
    private static bool IsUnchangeable(Type type) =>
        type.IsValueType || type == typeof(string)
        || (!type.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            && type.GetFields(BindingFlags.Instance | BindingFlags.Public).All(f => f.IsInitOnly)
            && type.GetProperties(BindingFlags.Instance | BindingFlags.Public).All(p => p.SetMethod is null || p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit))));
}
