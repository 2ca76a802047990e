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

    /// <summary>From now on the game sees <paramref name="start"/>, and its changes last until <see cref="LeaveSandbox"/>.</summary>
    public void EnterSandbox(PreferenceCopy start)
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
            Refill(start.Entries);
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
            Refill(real);
        }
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
