namespace Salvo.Engine;

/// <summary>
/// Scales a picture down to fit a box, its shape kept, taking the source one row at a time so
/// the full-size pixels never need to be held at once. Each new pixel is the mean of the pixels
/// it covers, weighted by their alpha so clear pixels lend no colour to the edges.
/// </summary>
public sealed class PictureShrinker
{
    private readonly int sourceWidth;
    private readonly int sourceHeight;
    private readonly int[] columnOf;
    private readonly long[] sums;
    private readonly int[] counts;
    private readonly byte[] result;
    private int sourceY;
    private int y;

    public PictureShrinker(int sourceWidth, int sourceHeight, int maxWidth, int maxHeight)
    {
        this.sourceWidth = sourceWidth;
        this.sourceHeight = sourceHeight;
        var scale = System.Math.Min(1.0, System.Math.Min((double)System.Math.Max(1, maxWidth) / sourceWidth, (double)System.Math.Max(1, maxHeight) / sourceHeight));
        Width = System.Math.Clamp((int)System.Math.Round(sourceWidth * scale), 1, sourceWidth);
        Height = System.Math.Clamp((int)System.Math.Round(sourceHeight * scale), 1, sourceHeight);
        columnOf = new int[sourceWidth];
        for (var x = 0; x < sourceWidth; x++)
        {
            columnOf[x] = (int)((long)x * Width / sourceWidth);
        }
        sums = new long[Width * 4];
        counts = new int[Width];
        result = new byte[Width * Height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The next source row, top first: RGBA, four bytes a pixel.</summary>
    public void AddRow(ReadOnlySpan<byte> rgba)
    {
        if (sourceY >= sourceHeight)
        {
            throw new InvalidOperationException("The picture has no more rows.");
        }
        for (var x = 0; x < sourceWidth; x++)
        {
            var at = x * 4;
            var a = rgba[at + 3];
            var into = columnOf[x] * 4;
            sums[into] += rgba[at] * a;
            sums[into + 1] += rgba[at + 1] * a;
            sums[into + 2] += rgba[at + 2] * a;
            sums[into + 3] += a;
            counts[columnOf[x]]++;
        }
        sourceY++;
        if (sourceY == (int)((long)(y + 1) * sourceHeight / Height))
        {
            WriteRow();
        }
    }

    public Picture Finish()
    {
        if (sourceY != sourceHeight)
        {
            throw new InvalidOperationException($"The picture lacks rows: {sourceY} of {sourceHeight}.");
        }
        return new Picture(Width, Height, result);
    }

    private void WriteRow()
    {
        for (var x = 0; x < Width; x++)
        {
            var at = (y * Width + x) * 4;
            var alpha = sums[x * 4 + 3];
            if (alpha > 0)
            {
                result[at] = (byte)((sums[x * 4] + alpha / 2) / alpha);
                result[at + 1] = (byte)((sums[x * 4 + 1] + alpha / 2) / alpha);
                result[at + 2] = (byte)((sums[x * 4 + 2] + alpha / 2) / alpha);
            }
            var n = System.Math.Max(1, counts[x]);
            result[at + 3] = (byte)((alpha + n / 2) / n);
        }
        Array.Clear(sums);
        Array.Clear(counts);
        y++;
    }
}
