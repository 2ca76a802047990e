using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// How many entries of a fixed list of board objects, counted from its start, are gone. A broken
/// block never comes back, so the entries already counted need no second look, and one still
/// standing ends the count; a new list is counted from its start again.
/// </summary>
internal struct GonePrefix
{
    private GameObject?[]? counted;
    private int gone;

    public int Count(GameObject?[] entries)
    {
        if (!ReferenceEquals(counted, entries))
        {
            counted = entries;
            gone = 0;
        }
        while (gone < entries.Length && !entries[gone].IsAlive())
        {
            gone++;
        }
        return gone;
    }
}
