namespace Salvo.Engine.Tests;

public sealed class PictureCacheTests
{
    // One row of pixels of 4 bytes each: a picture of width w holds 4w bytes.
    private static Picture Of(int width) => new(width, 1, new byte[width * 4]);

    [Fact]
    public void The_cache_drops_the_pictures_shown_least_recently_and_never_one_held()
    {
        var cache = new PictureCache(90);
        var dropped = new List<string>();
        cache.Dropped += (link, _) => dropped.Add(link);
        var held = Of(10);
        cache.Holds = p => ReferenceEquals(p, held);

        cache.Add("held", held);
        cache.Add("a", Of(5));
        cache.Add("b", Of(5));
        Assert.Equal(80, cache.Bytes);
        Assert.NotNull(cache.Get("a"));
        cache.Add("c", Of(5));

        // b was found least recently; the held picture stays although it is the oldest.
        Assert.Equal(["b"], dropped);
        Assert.Equal(80, cache.Bytes);
        Assert.Null(cache.Get("b"));
        Assert.True(held.Cached);

        cache.Shown(cache.Get("a")!);
        var big = Of(30);
        cache.Add("big", big);

        // Alone over the budget but newest: it stays, and everything not held made way for it.
        Assert.Equal(["b", "c", "a"], dropped);
        Assert.Equal(160, cache.Bytes);
        Assert.True(big.Cached);

        cache.Add("big", Of(1));
        Assert.False(big.Cached);
        Assert.Equal(44, cache.Bytes);
    }
}
