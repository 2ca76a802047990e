using System.Numerics;

namespace Salvo.App.Tests;

/// <summary>A window resized mid-scene shows the game at the shape it was fitted to, with bars.</summary>
public class LetterboxTests
{
    // Window, game, and where the game's picture lands in the window (x, y from the top left, width, height).
    [Theory]
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]      // the shape it was fitted to: whole
    [InlineData(1080, 960, 540, 960, 270, 0, 540, 960)]   // wider: bars left and right
    [InlineData(540, 1200, 540, 960, 0, 120, 540, 960)]   // taller: bars above and below
    [InlineData(270, 480, 540, 960, 0, 0, 270, 480)]      // smaller, same shape: scaled down whole
    [InlineData(800, 800, 540, 960, 175, 0, 450, 800)]    // square: scaled to the height, centred
    public void The_game_is_scaled_to_fit_whole_and_centred(int ww, int wh, int gw, int gh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, gw, gh);

        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(w, box.Width, 3);
        Assert.Equal(h, box.Height, 3);
        Assert.Equal(ww == gw && wh == gh, box.IsWhole);
    }

    [Fact]
    public void A_pointer_in_the_window_lands_on_the_same_spot_of_the_game_and_the_bars_fall_outside_it()
    {
        // Square window, portrait game: 450 × 800 picture, bars of 175 on either side.
        var box = Letterbox.Fit(800, 800, 540, 960);

        // Pointer coordinates run from the bottom left, y up, in the window and in the game alike.
        Assert.Equal(new Vector2(0, 0), box.ToGame(new Vector2(175, 0), 800));
        Assert.Equal(new Vector2(540, 960), box.ToGame(new Vector2(625, 800), 800));
        Assert.Equal(new Vector2(270, 480), box.ToGame(new Vector2(400, 400), 800));
        Assert.True(box.ToGame(new Vector2(100, 400), 800).X < 0, "a press on the left bar is off the game's screen");
        Assert.True(box.ToGame(new Vector2(700, 400), 800).X > 540, "a press on the right bar is off the game's screen");
    }

    [Theory]
    [InlineData(0, 0, 540, 960)]
    [InlineData(800, 600, 0, 0)]
    public void A_window_or_game_of_no_size_gives_the_window_as_it_is(int ww, int wh, int gw, int gh)
    {
        var box = Letterbox.Fit(ww, wh, gw, gh);

        Assert.Equal((0f, 0f, (float)ww, (float)wh), (box.X, box.Y, box.Width, box.Height));
        Assert.True(box.GameWidth >= 1 && box.GameHeight >= 1);
    }
}
