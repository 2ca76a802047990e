namespace Salvo.Desktop.Tests;

/// <summary>The smooth shapes stamped from the atlas cover what the shapes cover, and tile where they are stretched.</summary>
public class StampTests
{
    // Shape, radius and inner radius in pixels, and the area it covers in square pixels.
    public static TheoryData<string, float, float> Shapes => new()
    {
        { "Disc", 0.75f, 0 },
        { "Disc", 8.25f, 0 },
        { "Disc", 30f, 0 },
        { "Ring", 8f, 5.6f },
        { "Ring", 24f, 16.8f },
        { "RoundedBox", 0, 0 },
        { "RoundedBox", 3.5f, 0 },
        { "RoundedBox", 20f, 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_stamp_covers_the_area_of_its_shape_with_its_edge_where_the_shape_ends(string shape, float radius, float inner)
    {
        var kind = Enum.Parse<StampAtlas.Kind>(shape);
        var (side, texels, alphas) = Stamp(kind, radius, inner);

        var pixel = 1.0 / (texels * texels);
        var area = alphas.Sum(a => (double)a) * pixel;
        // The box of a rounded-box stamp ends its border in from the stamp's edge.
        var box = side / (double)texels - 2 * StampAtlas.BoxBorder;
        var expected = kind switch
        {
            StampAtlas.Kind.Disc => Math.PI * radius * radius,
            StampAtlas.Kind.Ring => Math.PI * (radius * radius - inner * inner),
            _ => box * box - (4 - Math.PI) * radius * radius,
        };
        // The fade across the edge adds a little area of its own, under half a pixel whatever the size;
        // an edge half a pixel off would add half a pixel along the whole outline.
        Assert.Equal(expected, area, expected * 0.01 + 0.4);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_stamp_is_clear_all_round_its_edge_so_neighbours_in_the_atlas_never_bleed_in(string shape, float radius, float inner)
    {
        var (side, _, alphas) = Stamp(Enum.Parse<StampAtlas.Kind>(shape), radius, inner);

        for (var i = 0; i < side; i++)
        {
            Assert.Equal(0f, alphas[i]);
            Assert.Equal(0f, alphas[(side - 1) * side + i]);
            Assert.Equal(0f, alphas[i * side]);
            Assert.Equal(0f, alphas[i * side + side - 1]);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.25f)]
    [InlineData(12f)]
    [InlineData(35f)]
    public void A_rounded_box_is_solid_across_its_middle_where_the_nine_pieces_stretch_it(float radius)
    {
        var (side, _, alphas) = Stamp(StampAtlas.Kind.RoundedBox, radius, 0);
        var k = side / 2;

        // The middle rows and columns carry the edge's fade alone: the same all along, solid inside.
        for (var i = 0; i < side; i++)
        {
            Assert.Equal(alphas[i * side + k - 1], alphas[i * side + k]);
            Assert.Equal(alphas[(k - 1) * side + i], alphas[k * side + i]);
        }
        Assert.Equal(1f, alphas[k * side + k]);
        Assert.Equal(alphas[k * side], alphas[k]);
    }

    private static (int Side, int Texels, float[] Alphas) Stamp(StampAtlas.Kind kind, float radius, float inner)
    {
        var side = StampAtlas.HalfSide(kind, radius) * 2;
        var texels = StampAtlas.TexelsPerPixel(radius);
        var alphas = new float[side * side];
        StampAtlas.Coverage(kind, radius, inner, side, texels, alphas);
        return (side, texels, alphas);
    }
}
