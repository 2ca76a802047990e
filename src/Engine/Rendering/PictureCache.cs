namespace Salvo.Engine;

/// <summary>
/// Decoded pictures kept by their link within a budget of bytes. When a new picture would go
/// past it, the pictures shown least recently are dropped (never one the owner says it holds),
/// and whoever needs one again fetches it again.
/// </summary>
public sealed class PictureCache(long budgetBytes)
{
    public const long DefaultBudget = 64L << 20;

    private readonly Dictionary<string, LinkedListNode<(string Link, Picture Picture)>> byLink = new(StringComparer.Ordinal);

    // Least recently shown first.
    private readonly LinkedList<(string Link, Picture Picture)> order = new();

    public PictureCache()
        : this(DefaultBudget)
    {
    }

    public long Budget { get; } = budgetBytes;

    /// <summary>Decoded bytes of the pictures kept now.</summary>
    public long Bytes { get; private set; }

    public int Count => byLink.Count;

    /// <summary>Pictures the owner has on screen or about to show: they stay even when the budget is spent.</summary>
    public Func<Picture, bool>? Holds { get; set; }

    /// <summary>Called with the link and the picture of each one dropped.</summary>
    public event Action<string, Picture>? Dropped;

    /// <summary>The picture kept for the link, or null; finding it counts as showing it.</summary>
    public Picture? Get(string link)
    {
        if (!byLink.TryGetValue(link, out var node))
        {
            return null;
        }
        order.Remove(node);
        order.AddLast(node);
        return node.Value.Picture;
    }

    /// <summary>The picture was put on screen: it becomes the last to be dropped.</summary>
    public void Shown(Picture picture)
    {
        for (var node = order.Last; node is not null; node = node.Previous)
        {
            if (ReferenceEquals(node.Value.Picture, picture))
            {
                order.Remove(node);
                order.AddLast(node);
                return;
            }
        }
    }

    /// <summary>Keeps the picture under the link (replacing one kept before), then drops what the budget cannot hold.</summary>
    public void Add(string link, Picture picture)
    {
        if (byLink.TryGetValue(link, out var old))
        {
            if (ReferenceEquals(old.Value.Picture, picture))
            {
                Get(link);
                return;
            }
            Remove(old);
        }
        var node = order.AddLast((link, picture));
        byLink[link] = node;
        picture.Cached = true;
        Bytes += picture.Bytes;
        Trim();
    }

    /// <summary>Drops the pictures shown least recently until the kept ones fit the budget, passing over those held.</summary>
    public void Trim()
    {
        var node = order.First;
        while (Bytes > Budget && node is not null)
        {
            var next = node.Next;
            // The picture just added is the newest: it stays even if it alone is over the budget.
            if (node != order.Last && Holds?.Invoke(node.Value.Picture) != true)
            {
                Remove(node);
                Dropped?.Invoke(node.Value.Link, node.Value.Picture);
            }
            node = next;
        }
    }

    public void Clear()
    {
        while (order.First is { } node)
        {
            Remove(node);
        }
    }

    private void Remove(LinkedListNode<(string Link, Picture Picture)> node)
    {
        order.Remove(node);
        byLink.Remove(node.Value.Link);
        Bytes -= node.Value.Picture.Bytes;
        // The same pixels may be kept under a second link.
        node.Value.Picture.Cached = order.Any(n => ReferenceEquals(n.Picture, node.Value.Picture));
    }
}
