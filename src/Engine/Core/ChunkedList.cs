namespace Salvo.Engine;

/// <summary>A list that grows in blocks that are never copied: a long recording costs no large moves, and no large allocation.</summary>
internal sealed class ChunkedList<T>
{
    private const int ChunkSize = 4096;
    private readonly List<T[]> chunks = [];

    public int Count { get; private set; }

    public T this[int index] => chunks[index / ChunkSize][index % ChunkSize];

    /// <summary>Keeps the first <paramref name="count"/> items.</summary>
    public void Truncate(int count)
    {
        Count = System.Math.Clamp(count, 0, Count);
        chunks.RemoveRange((Count + ChunkSize - 1) / ChunkSize, chunks.Count - (Count + ChunkSize - 1) / ChunkSize);
    }

    public void Add(T item)
    {
        if (Count % ChunkSize == 0)
        {
            chunks.Add(new T[ChunkSize]);
        }
        chunks[Count / ChunkSize][Count % ChunkSize] = item;
        Count++;
    }
}
