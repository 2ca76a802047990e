namespace Salvo.Engine;

/// <summary>The store's entries as they stood at one moment, to be played from again in a sandbox.</summary>
public sealed class PreferenceCopy
{
    internal PreferenceCopy(IReadOnlyDictionary<string, PreferenceStore.Entry> entries) => Entries = entries;

    internal IReadOnlyDictionary<string, PreferenceStore.Entry> Entries { get; }

    /// <summary>The keys whose values differ between the copies, or that only one of them holds.</summary>
    public IEnumerable<string> Differences(PreferenceCopy other) =>
        Entries.Keys.Union(other.Entries.Keys)
            .Where(key => !Entries.TryGetValue(key, out var mine) || !other.Entries.TryGetValue(key, out var theirs) || mine != theirs)
            .Order(StringComparer.Ordinal);
}

/// <summary>
/// A sandbox for what must change none of the player's progress, such as a level watched again:
/// the game reads and writes entries as they stood at an earlier moment, in memory only, and the
/// real ones come back untouched when it ends. Real changes still queued keep their place.
/// </summary>
public sealed partial class PreferenceStore
{
    private Dictionary<string, Entry>? outsideSandbox;
    private Func<string, bool>? keptOutOfSandbox;

    /// <summary>True while the game plays in a sandbox: nothing it writes reaches the file.</summary>
    public bool InSandbox
    {
        get
        {
            lock (gate)
            {
                return outsideSandbox is not null;
            }
        }
    }

    /// <summary>The entries as they are now.</summary>
    public PreferenceCopy Copy()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return new PreferenceCopy(new Dictionary<string, Entry>(entries, StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// From now on the game sees <paramref name="start"/>, and its changes last until <see cref="LeaveSandbox"/>;
    /// the keys <paramref name="kept"/> names are not the game's (a window's size) and keep their real values and changes.
    /// </summary>
    public void EnterSandbox(PreferenceCopy start, Func<string, bool>? kept = null)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (outsideSandbox is not null)
            {
                throw new InvalidOperationException("The store is already in a sandbox.");
            }
            // Whatever is real reaches the file first, so nothing of it waits on the sandbox's end.
            WritePending(FrameWaitMilliseconds);
            outsideSandbox = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            keptOutOfSandbox = kept;
            Refill(Overlay(start.Entries, outsideSandbox, kept));
        }
    }

    /// <summary>The real entries again, as they were when the sandbox began.</summary>
    public void LeaveSandbox()
    {
        lock (gate)
        {
            if (outsideSandbox is not { } real)
            {
                return;
            }
            outsideSandbox = null;
            var inside = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            Refill(Overlay(real, inside, keptOutOfSandbox));
            // What changed of the kept keys meanwhile is written as any real change is.
            foreach (var key in real.Keys.Union(inside.Keys).Where(key => keptOutOfSandbox?.Invoke(key) == true))
            {
                var was = real.TryGetValue(key, out var r) ? r : (Entry?)null;
                var now = inside.TryGetValue(key, out var i) ? i : (Entry?)null;
                if (was != now)
                {
                    QueueWrite(key, now);
                }
            }
            keptOutOfSandbox = null;
        }
    }

    /// <summary><paramref name="entries"/> with the kept keys as <paramref name="keptFrom"/> holds them.</summary>
    private static Dictionary<string, Entry> Overlay(IReadOnlyDictionary<string, Entry> entries, IReadOnlyDictionary<string, Entry> keptFrom, Func<string, bool>? kept)
    {
        var result = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
        if (kept is null)
        {
            return result;
        }
        foreach (var key in entries.Keys.Where(kept).ToList())
        {
            result.Remove(key);
        }
        foreach (var (key, entry) in keptFrom)
        {
            if (kept(key))
            {
                result[key] = entry;
            }
        }
        return result;
    }

    private void Refill(IEnumerable<KeyValuePair<string, Entry>> from)
    {
        entries.Clear();
        foreach (var (key, entry) in from)
        {
            entries[key] = entry;
        }
        Interlocked.Increment(ref version);
    }
}
