using Salvo.Game;
using Salvo.Sdk.Ads;

namespace Salvo.App.Tests;

/// <summary>The game's part of a window: a portrait column with the ad strip along its bottom.</summary>
public class GameColumnTests
{
    // Window, ads, and the column: width, height, strip.
    [Theory]
    [InlineData(540, 960, true, 540, 960, 90)]      // a phone's shape: the whole window, the strip inside it
    [InlineData(540, 960, false, 540, 960, 0)]
    [InlineData(1920, 1080, true, 727, 1080, 110)]  // landscape: a column of the widest shape above the strip
    [InlineData(800, 600, true, 400, 600, 66)]
    [InlineData(1280, 720, false, 540, 720, 0)]
    [InlineData(400, 1000, true, 400, 996, 66)]     // narrower than every band: shorter, with bars above and below
    [InlineData(300, 1000, false, 300, 697, 0)]
    public void The_column_is_as_wide_as_the_window_allows_and_keeps_the_strip_for_the_banner(int ww, int wh, bool ads, int width, int height, int strip)
    {
        Assert.Equal(new GameColumn(width, height, strip), GameColumn.Fit(ww, wh, ads));
    }

    [Fact]
    public void At_every_window_shape_the_game_gets_a_shape_its_scenes_are_laid_out_for_and_the_banner_fits_its_strip()
    {
        for (var ww = 200; ww <= 2600; ww += 45)
        {
            for (var wh = 300; wh <= 2600; wh += 55)
            {
                var column = GameColumn.Fit(ww, wh, ads: true);
                var shape = CameraMultiResolution.RoundedRatio(column.Width, column.ViewHeight);

                Assert.True(column.Width <= ww && column.Height <= wh, $"{ww}x{wh}: {column} leaves the window");
                Assert.InRange(shape, GameColumn.NarrowestShape, GameColumn.WidestShape);
                Assert.True(column.Width == ww || column.Height == wh, $"{ww}x{wh}: {column} leaves room on both sides");
                var banner = AdSdk.AnchoredAdaptiveBannerSize(BannerOrientation.Portrait, column.Width);
                Assert.True(banner.Height <= column.AdStrip, $"{ww}x{wh}: a {banner.Height} px banner in a {column.AdStrip} px strip");
            }
        }
    }
}
