/*
 * Checks a key-value preference store kept in an SQLite file, from plain round trips to locked
 * files, full disks, damaged data, killed processes and sandboxes. Tests open a store on a
 * temporary folder, change entries through it, then look at the result in one of three ways: from
 * the same store, from a freshly opened one, or straight from the file. Changes wait in a queue
 * until a flush, a save or dispose writes them, so many tests depend on whether a write comes
 * before or after the check. Tests of pace advance a shared game clock by hand, and tests of
 * messages attach a capture sink to the shared log before the store opens.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Salvo.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the folder, the log and the
/// game clock start fresh and one case can't see another's entries.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// xUnit calls this after the test method has finished, when stores declared with using in the
    /// test body are already closed.
    /// </summary>
    public void Dispose() => temp.Dispose();

    // The store's own log lines, as the host's log would receive them.
    private readonly Log storeLog = new();

    private PreferenceStore Open() => PreferenceStore.Open(temp.Path, log: storeLog);

    private string StorePath => temp.File(PreferenceStore.FileName);

    // Seconds of game time, moved by hand.
    private double gameSeconds;

    /// <summary>
    /// The lambda reads the field at each call, so adding to gameSeconds moves the time of a store
    /// that is already open. Real time passing doesn't change this clock.
    /// </summary>
    private PreferenceStore OpenPaced() => PreferenceStore.Open(temp.Path, log: storeLog, clock: () => gameSeconds);

    // What the file holds now, read as a second copy of the game reads it: the latest writes, and nothing written back.
    private T OnFile<T>(Func<PreferenceStore, T> read)
    {
        // folderInUse makes the store read-only, so looking at the file can't alter it or compete
        // with the store under test. The store closes on return, so read must hand back finished
        // values, not something that still needs the store.
        using var store = PreferenceStore.Open(temp.Path, folderInUse: true);
        return read(store);
    }

    // Another program's write transaction on the store file, held until disposed.
    private SqliteConnection HoldFile()
    {
        // Without pooling, disposing the connection really closes it and lets go of the lock. A
        // pooled connection could stay open behind the scenes.
        var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // EXCLUSIVE takes the write lock at once, where a plain BEGIN would wait for the first
        // statement. With a write-ahead journal, readers can still read under it, which is how a
        // store opened during the hold can still find its entries.
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        // The transaction is left open on purpose: it lasts as long as the returned connection,
        // and disposing that rolls it back.
        return other;
    }

    [Fact]
    public void Values_round_trip_and_missing_keys_give_the_default()
    {
        // Neither "saves" nor "profile" exists yet, so opening has to create both levels.
        var folder = Path.Combine(temp.Path, "saves", "profile");
        using var store = PreferenceStore.Open(folder);

        store.SetInt("best", 1200);
        store.SetString("name", "Ada");

        // Nothing has been flushed yet, so these reads show that a value is visible to its own
        // store as soon as it is set.
        Assert.Equal(1200, store.GetInt("best"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.True(File.Exists(Path.Combine(folder, PreferenceStore.FileName)));
    }

    [Fact]
    public void Entries_survive_dispose_and_reopen()
    {
        // Dispose alone must write what is still queued.
        using (var store = Open())
        {
            store.SetInt("low", int.MinValue);
            store.SetInt("high", int.MaxValue);
            // An empty text is a real entry, not a missing one. After reopening, HasKey must be
            // true and GetString must give "" although another default is offered.
            store.SetString("empty", "");
            store.SetString("name", "Zoë 🚀");
            // This text would end the statement early if it were pasted into SQL, so it comes back
            // whole only when it is treated purely as data.
            store.SetString("quote", "'); DROP TABLE preferences; --");
        }

        using var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("low", 1));
        Assert.Equal(int.MaxValue, reopened.GetInt("high"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("Zoë 🚀", reopened.GetString("name"));
        Assert.Equal("'); DROP TABLE preferences; --", reopened.GetString("quote"));
    }

    [Fact]
    public void A_key_holds_one_entry_and_the_other_kind_reads_as_the_default()
    {
        using (var store = Open())
        {
            // Replaced in a later frame than it was written...
            store.SetString("level", "forest");
            store.Flush();
            store.SetInt("level", 3);
            store.Flush();
            // ...and within one frame.
            store.SetInt("title", 9);
            store.SetString("title", "Salvo");

            AssertReplaced(store);
        }

        using var reopened = Open();
        // The same checks after reopening show that the file, too, holds one entry per key and
        // that the later kind won.
        AssertReplaced(reopened);

        // The defaults tell the kinds apart: "level" holds the number 3, so asking for its text
        // must give "none", and "title" holds text, so asking for its number must give -1 rather
        // than 0.
        static void AssertReplaced(PreferenceStore store)
        {
            Assert.Equal(3, store.GetInt("level"));
            Assert.Equal("none", store.GetString("level", "none"));
            Assert.Equal("Salvo", store.GetString("title"));
            Assert.Equal(-1, store.GetInt("title", -1));
        }
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using (var store = Open())
        {
            store.SetInt("Volume", 3);
            // Checked before "volume" is set, so a match that ignored case would already find
            // "Volume" here.
            Assert.False(store.HasKey("volume"));
            Assert.Equal(0, store.GetInt("volume"));
            store.SetInt("volume", 5);
        }

        // Reading both back shows that the file keeps the two spellings as separate entries, not
        // just the store's memory.
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Volume"));
        Assert.Equal(5, reopened.GetInt("volume"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_reopen()
    {
        using (var store = Open())
        {
            store.SetInt("kept", 1);
            store.SetInt("gone", 2);
            // Puts "gone" into the file first, so the delete has to remove a stored entry and not
            // merely cancel a queued one.
            store.Flush();

            store.DeleteKey("gone");
            // Deleting a key that was never set must pass without an exception.
            store.DeleteKey("never there");

            Assert.True(store.HasKey("kept"));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(0, store.GetInt("gone"));
        }

        using var reopened = Open();
        Assert.True(reopened.HasKey("kept"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void Delete_all_then_set_in_the_same_frame_keeps_only_the_new_entry()
    {
        using (var store = Open())
        {
            store.SetInt("old", 1);
            store.SetString("older", "x");
            // Both old entries are now in the file, so DeleteAll must clear what is stored as well
            // as what is queued.
            store.Flush();

            // This change is still queued when DeleteAll runs. If it were written afterwards,
            // "old" would come back with the value 2, so the order of the three calls has to
            // survive into the file.
            store.SetInt("old", 2);
            store.DeleteAll();
            store.SetInt("fresh", 3);

            Assert.False(store.HasKey("old"));
            Assert.False(store.HasKey("older"));
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("old"));
        Assert.False(reopened.HasKey("older"));
        Assert.Equal(3, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Changes_reach_the_file_only_at_flush_or_save()
    {
        using var store = Open();

        store.SetInt("score", 10);
        Assert.False(OnDisk(s => s.HasKey("score")));
        store.Flush();
        Assert.Equal(10, OnDisk(s => s.GetInt("score")));

        store.DeleteKey("score");
        // The delete is queued, so the first store no longer has the key while the file still
        // does.
        Assert.True(OnDisk(s => s.HasKey("score")));
        store.Save();
        Assert.False(OnDisk(s => s.HasKey("score")));

        // A second store on the same file sees only what has been written.
        T OnDisk<T>(Func<PreferenceStore, T> read)
        {
            using var other = Open();
            return read(other);
        }
    }

    [Fact]
    public void Flush_with_nothing_pending_allocates_nothing()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.Flush();
        // The first Flush writes the entry. This second one runs the empty path once beforehand,
        // so one-time costs fall outside the measurement.
        store.Flush();

        // The counter covers the current thread alone, so work on other threads doesn't disturb
        // it. Over 1000 calls even one small allocation makes the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            store.Flush();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row gives a label, an action to repeat, and whether it counts as a change against the
    /// starting entries best = 1200, name = "Ada" and a deleted "gone". The last two rows turn on
    /// kind: GetInt("name") already gives 0, yet storing the number 0 replaces a text and so must
    /// be written.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, bool> Repeats => new()
    {
        { "the number it has", s => s.SetInt("best", 1200), false },
        { "the text it has", s => s.SetString("name", "Ada"), false },
        { "a key deleted before", s => s.DeleteKey("gone"), false },
        { "another number", s => s.SetInt("best", 1201), true },
        { "the same digits as text", s => s.SetString("best", "1200"), true },
        { "zero where a text was", s => s.SetInt("name", 0), true },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Only_a_change_is_written(string what, Action<PreferenceStore> set, bool changes)
    {
        using var store = OpenPaced();
        store.SetInt("best", 1200);
        store.SetString("name", "Ada");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        // Writes the starting entries at time zero, so the version and write count taken next are
        // a settled baseline and the next paced write is due a second later.
        store.Flush();
        var version = store.Version;
        var writes = store.Writes;

        // Set every frame for two seconds of game time, as a value the game keeps up to date.
        for (var frame = 0; frame < 120; frame++)
        {
            set(store);
            Assert.True(changes || !store.HasPendingChanges, what);
            // 1f / 60f is rounded slightly upwards, so 60 steps add up to just over 1 and the
            // second is reached on the 60th step, not the 61st.
            gameSeconds += 1f / 60f;
            store.Flush();
        }

        // A changing action queues its value in the first frame and repeats it afterwards. The one
        // write comes when a second has passed, and the remaining frames set what the store
        // already has, so 120 frames add exactly one write.
        Assert.Equal(changes ? writes + 1 : writes, store.Writes);
        Assert.Equal(changes, store.Version != version);
        Assert.True(changes || OnFile(s => s.GetInt("best") == 1200 && s.GetString("name") == "Ada" && !s.HasKey("gone")), what);
    }

    [Fact]
    public void The_end_of_frame_writes_come_once_a_second_and_a_save_writes_at_once()
    {
        using var store = OpenPaced();
        // Three seconds of frames, each changing the score.
        for (var frame = 1; frame <= 180; frame++)
        {
            store.SetInt("score", frame);
            // Flush comes before the clock moves, so frame n is flushed at (n - 1) / 60 seconds.
            // At frame 60 the file still holds 1, which lies within the allowed range of 0 to 60.
            store.Flush();
            // The file is never more than a second behind the game.
            Assert.InRange(OnFile(s => s.GetInt("score")), frame - 60, frame);
            gameSeconds += 1f / 60f;
        }
        // The three writes are those of frames 1, 61 and 121. Frames 122 to 180 have left their
        // latest score in the queue.
        Assert.Equal(3, store.Writes);

        // A save writes now, whatever the pace, and the pace then counts from it.
        store.SetInt("level", 5);
        store.Save();
        Assert.Equal(5, OnFile(s => s.GetInt("level")));
        store.SetInt("level", 6);
        // Half a second after the save is too early for a paced write, so the file keeps 5. The
        // second half completes the second and lets 6 through.
        gameSeconds += 0.5;
        store.Flush();
        Assert.Equal(5, OnFile(s => s.GetInt("level")));
        gameSeconds += 0.5;
        store.Flush();
        Assert.Equal(6, OnFile(s => s.GetInt("level")));

        // With nothing queued a save writes nothing.
        var writes = store.Writes;
        store.Save();
        Assert.Equal(writes, store.Writes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Another_program_holding_the_file_never_holds_the_frame(bool heldAtStart)
    {
        // Leaves score 1 in the file, the value that must be readable while the file is held and
        // still be there when it is released.
        using (var before = Open())
        {
            before.SetInt("score", 1);
        }
        var log = new CaptureLogSink();
        storeLog.Add(log);
        var holder = heldAtStart ? HoldFile() : null;
        // Started before the store opens, so the time limit also covers opening a file that is
        // already held.
        var watch = Stopwatch.StartNew();
        using var store = OpenPaced();
        // A held file is a passing state: the store must stay writable, or the queued changes
        // could not be written later.
        Assert.False(store.IsReadOnly);
        Assert.Equal(1, store.GetInt("score"));
        // Takes the lock only if it wasn't taken before opening, so both cases run the loop below
        // with exactly one holder.
        holder ??= HoldFile();

        // Ten seconds of frames and a few saves while the file is held: each try waits a few
        // milliseconds, and the changes wait in the queue.
        for (var frame = 2; frame <= 600; frame++)
        {
            store.SetInt("score", frame);
            if (frame % 100 == 0)
            {
                store.Save();
            }
            gameSeconds += 1f / 60f;
            store.Flush();
        }
        // The 599 frames and six saves, at frames 100 to 600, cover about ten seconds of game time
        // but must fit in two seconds of real time.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"the store waited for the file: {watch.Elapsed}");
        Assert.True(store.HasPendingChanges);
        holder.Dispose();
        // Releasing the file writes nothing by itself. The old score stays until the store is
        // flushed again.
        Assert.Equal(1, OnFile(s => s.GetInt("score")));
        // One line stands for the whole hold, however many tries failed, so the log isn't flooded.
        Assert.Single(log.Lines, l => l.Contains("another program", StringComparison.Ordinal));

        // Let go: the next try writes everything.
        gameSeconds += 1;
        store.Flush();
        Assert.Equal(600, OnFile(s => s.GetInt("score")));
        Assert.False(store.HasPendingChanges);
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(3000, false)]
    public async Task Quitting_waits_a_short_while_for_a_held_file_then_says_what_was_lost(int heldMilliseconds, bool saved)
    {
        var log = new CaptureLogSink();
        storeLog.Add(log);
        var store = OpenPaced();
        store.SetInt("score", 1);
        // Puts score 1 in the file. The 2 set next is the change at stake, so the final value
        // shows whether dispose managed to write it.
        store.Flush();
        store.SetInt("score", 2);

        var holder = HoldFile();
        // Releases the lock from a pool thread, because Dispose blocks this one while it waits.
        // The delay starts before Dispose is called, so heldMilliseconds is roughly the wait the
        // store faces.
        var letGo = Task.Delay(heldMilliseconds).ContinueWith(_ => holder.Dispose(), TaskScheduler.Default);
        var watch = Stopwatch.StartNew();
        store.Dispose();
        var waited = watch.Elapsed;
        // Makes sure the holder is gone before the file is read, also in the case where the store
        // gave up earlier.
        await letGo;

        Assert.True(waited < TimeSpan.FromSeconds(3.5), $"quitting waited {waited}");
        // The two rows bracket the patience of Dispose: a hold of 300 ms must be outlasted and the
        // 2 written, while at 3000 ms it must have given up, with 1 left in the file and one line
        // in the log.
        Assert.Equal(saved ? 2 : 1, OnFile(s => s.GetInt("score")));
        Assert.Equal(saved ? 0 : 1, log.Count("The last changes were not saved: another program holds the file: preferences.sqlite"));
    }

    [Fact]
    public void A_second_copy_on_the_data_folder_reads_the_first_ones_latest_progress_and_writes_nothing()
    {
        using var first = DataFolderLock.Take(temp.Path);
        Assert.True(first.Held);
        using var firstStore = Open();
        firstStore.SetInt("best", 1200);
        // Written, though still only in the journal beside the main file.
        firstStore.Flush();

        // A second Take on the same folder neither waits nor throws. It returns an object that
        // reports the folder as in use, and the caller decides to open read-only.
        using (var second = DataFolderLock.Take(temp.Path))
        {
            Assert.False(second.Held);
            Assert.True(second.InUse);
            using var secondStore = PreferenceStore.Open(temp.Path, log: storeLog, folderInUse: true);
            Assert.True(secondStore.IsReadOnly);
            Assert.True(secondStore.FolderInUse);
            Assert.Equal(1200, secondStore.GetInt("best"));
            // A read-only store still accepts changes: they hold for this session, Save passes
            // quietly, and the first copy's 1200 stays in the file.
            secondStore.SetInt("best", 5);
            secondStore.Save();
            Assert.Equal(5, secondStore.GetInt("best"));
        }

        Assert.Equal(1200, OnFile(s => s.GetInt("best")));
        // The first copy goes on writing, and once it lets go the folder is free.
        firstStore.SetInt("best", 1300);
        firstStore.Save();
        Assert.Equal(1300, OnFile(s => s.GetInt("best")));
        // Released here although firstStore is still open, so the folder lock doesn't depend on
        // the store. The using declaration disposes it again at the end, so a second Dispose must
        // be harmless.
        first.Dispose();
        using var third = DataFolderLock.Take(temp.Path);
        Assert.True(third.Held);
    }

    /// <summary>
    /// The skippable attribute reports a skip raised inside a helper as skipped, where a plain
    /// Theory would count it as a failure.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_full_disk_an_empty_store_file_is_a_new_store_never_broken(bool emptyFileLeftBefore)
    {
        using var disk = SmallDisk.Mount(temp.File("disk"));
        var path = Path.Combine(disk.Path, PreferenceStore.FileName);
        if (emptyFileLeftBefore)
        {
            // Create returns an open stream. Disposing it at once leaves a file of zero bytes,
            // made before the disk is filled.
            File.Create(path).Dispose();
        }
        disk.Fill();

        var log = new CaptureLogSink();
        storeLog.Add(log);
        using (var store = PreferenceStore.Open(disk.Path, log: storeLog))
        {
            Assert.True(store.IsReadOnly);
            store.SetInt("best", 5);
            store.Flush();
            Assert.Equal(5, store.GetInt("best"));
        }
        // A file of zero bytes has no content to rescue, so it must not be treated as damaged and
        // renamed.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.broken-*"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.StartsWith("Progress will not be saved", StringComparison.Ordinal));

        // With room again the same file becomes the store.
        disk.Free();
        using (var store = PreferenceStore.Open(disk.Path, log: storeLog))
        {
            Assert.False(store.IsReadOnly);
            store.SetInt("best", 6);
        }
        using var reopened = PreferenceStore.Open(disk.Path);
        Assert.Equal(6, reopened.GetInt("best"));
    }

    [SkippableFact]
    public void A_disk_that_fills_up_during_play_stops_nothing_and_quitting_says_what_was_lost()
    {
        using var disk = SmallDisk.Mount(temp.File("disk"));
        var log = new CaptureLogSink();
        storeLog.Add(log);
        // Opened directly because OpenPaced works on the temporary folder itself, not on the small
        // disk mounted inside it.
        var store = PreferenceStore.Open(disk.Path, log: storeLog, clock: () => gameSeconds);
        store.SetInt("score", 1);
        store.Flush();

        disk.Fill();
        // 299 frames make almost five seconds of game time, so several paced writes fall due on
        // the full disk, yet the log may mention the failure just once. The text grows by one
        // character each frame, so it counts as a change every time.
        for (var frame = 2; frame <= 300; frame++)
        {
            // Big enough that the journal cannot take it in the space left.
            store.SetString("story", new string('x', 64 * 1024 + frame));
            store.SetInt("score", frame);
            gameSeconds += 1f / 60f;
            store.Flush();
        }
        Assert.True(store.HasPendingChanges);
        Assert.Single(log.Lines, l => l.StartsWith("Preferences could not be saved, will retry:", StringComparison.Ordinal));

        disk.Free();
        gameSeconds += 1;
        // One flush after room is made writes the whole queue, so the file now holds score 300.
        store.Flush();
        Assert.False(store.HasPendingChanges);

        // Full again at quitting: there is no later, and the log says so.
        store.SetInt("score", 301);
        store.SetString("story", new string('y', 64 * 1024));
        disk.Fill();
        // Dispose is the last chance to write and must neither throw nor stay silent.
        store.Dispose();
        Assert.Single(log.Lines, l => l.StartsWith("The last changes were not saved:", StringComparison.Ordinal));
        disk.Free();
        using var reopened = PreferenceStore.Open(disk.Path);
        // The failed final write must not harm what was there: the score is 300 from the last good
        // write, not the lost 301.
        Assert.Equal(300, reopened.GetInt("score"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("garbage with a journal")]
    [InlineData("damaged page")]
    [InlineData("another database")]
    [InlineData("newer schema")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string damage)
    {
        MakeUnreadableFile(damage);
        // Taken after the damage and before the store opens, so the later comparison shows that
        // the move changed no byte. The journal's bytes are null in the cases that have no journal
        // file.
        var original = File.ReadAllBytes(StorePath);
        var originalWal = File.Exists(StorePath + "-wal") ? File.ReadAllBytes(StorePath + "-wal") : null;

        var log = new CaptureLogSink();
        storeLog.Add(log);
        using (var store = Open())
        {
            Assert.False(store.HasKey("best"));
            store.SetInt("best", 42);
        }

        // The pattern also matches the "-wal" and "-shm" files moved along with the store, so the
        // filter leaves just the main file to be counted.
        var moved = Assert.Single(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".broken-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(moved));
        if (originalWal is not null)
        {
            // The journal takes the moved file's full name plus "-wal", the naming by which SQLite
            // pairs the two, so the set stays usable for a rescue.
            Assert.Equal(originalWal, File.ReadAllBytes(moved + "-wal"));
        }

        var movedName = Path.GetFileName(moved);
        var line = Assert.Single(log.Lines, l => l.Contains(movedName, StringComparison.Ordinal));
        Assert.Contains("moved aside", line, StringComparison.Ordinal);
        // The log line gives the bare file name and must not reveal the folder path.
        Assert.DoesNotContain(temp.Path, line, StringComparison.Ordinal);

        // The new file is a normal store: no second move on reopen, and the value is there.
        log.Clear();
        using var reopened = Open();
        Assert.Equal(42, reopened.GetInt("best"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a label, the SQL values for key, int_value and text_value, and the reason the
    /// log must give. For example, 5000000000 is a valid SQLite integer but lies above the int
    /// maximum of 2147483647, so it must be refused and not cut down to a wrong number.
    /// </summary>
    [Theory]
    [InlineData("text in an integer entry", "('bad', 'lots', NULL)", "text where a number belongs")]
    [InlineData("an integer beyond 32 bits", "('bad', 5000000000, NULL)", "the number does not fit in 32 bits")]
    [InlineData("a fraction", "('bad', 1.5, NULL)", "a fraction where a whole number belongs")]
    [InlineData("bytes for text", "('bad', NULL, x'00ff')", "the text is not text")]
    [InlineData("no value at all", "('bad', NULL, NULL)", "no value")]
    [InlineData("a key that is not text", "(x'0102', 3, NULL)", "the key is not text")]
    public void One_bad_entry_is_dropped_with_a_log_line_and_every_other_entry_is_kept(string damage, string row, string reason)
    {
        using (var store = Open())
        {
            store.SetInt("best", 1200);
            store.SetString("name", "Ada");
        }
        // Written by hand, past the checks the store itself keeps.
        RawSql($"PRAGMA ignore_check_constraints = ON; INSERT INTO preferences (key, int_value, text_value) VALUES {row};");

        var log = new CaptureLogSink();
        storeLog.Add(log);
        using (var store = Open())
        {
            Assert.Equal(1200, store.GetInt("best"));
            Assert.Equal("Ada", store.GetString("name"));
            Assert.False(store.HasKey("bad"), damage);
            Assert.False(store.IsReadOnly);
            // A new entry written after the bad one was dropped shows that the store still saves.
            // It must read back as 4 at the next start.
            store.SetInt("level", 4);
        }
        var line = Assert.Single(log.Lines, l => l.StartsWith("Preferences entry dropped:", StringComparison.Ordinal));
        Assert.EndsWith($"({reason})", line, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".broken-*"));

        // The bad row is gone from the file too: the next start is quiet and keeps everything.
        log.Clear();
        using var reopened = Open();
        Assert.Equal(1200, reopened.GetInt("best"));
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_the_log_says_so()
    {
        // Makes a folder bearing the store file's own name. The note inside shows at the end
        // whether it was moved or emptied.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "note.txt"), "mine");

        var log = new CaptureLogSink();
        storeLog.Add(log);
        using (var store = Open())
        {
            Assert.True(store.IsReadOnly);
            store.SetInt("best", 5);
            store.Flush();
            Assert.Equal(5, store.GetInt("best"));
        }
        var line = Assert.Single(log.Lines, l => l.Contains(PreferenceStore.FileName, StringComparison.Ordinal));
        Assert.Contains("is a folder, left where it is", line, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(StorePath, "note.txt")));
    }

    /// <summary>
    /// Selects how writing is made impossible. It is public because C# doesn't allow a public test
    /// method to take a parameter of a less visible type.
    /// </summary>
    public enum ReadOnlyCause
    {
        // The store is asked to stay read-only: the way to test it where permission bits do not bind (root).
        Forced,
        // The folder cannot be made: its parent is a file.
        FolderCannotBeMade,
        // The folder and file lose their write permission (not for root, who writes anyway).
        NoWritePermission,
    }

    [SkippableTheory]
    [InlineData(ReadOnlyCause.Forced)]
    [InlineData(ReadOnlyCause.FolderCannotBeMade)]
    [InlineData(ReadOnlyCause.NoWritePermission)]
    public void A_store_that_cannot_be_written_plays_on_with_the_progress_it_read(ReadOnlyCause cause)
    {
        // This path leads through "a file", which is created below as an ordinary file, so the
        // "saves" folder under it can't be made and there is no earlier progress to read.
        var folder = cause == ReadOnlyCause.FolderCannotBeMade ? Path.Combine(temp.File("a file"), "saves") : temp.Path;
        var hasProgress = cause != ReadOnlyCause.FolderCannotBeMade;
        if (cause == ReadOnlyCause.FolderCannotBeMade)
        {
            File.WriteAllText(temp.File("a file"), "");
        }
        else
        {
            // The store is disposed at the end of this block, so 1200 is in the file before
            // permissions are taken away.
            using var store = Open();
            store.SetInt("best", 1200);
        }
        if (cause == ReadOnlyCause.NoWritePermission)
        {
            // Skips before any mode is changed, so there is nothing to restore on this way out.
            Skip.If(!OperatingSystem.IsLinux() || Environment.UserName == "root", "permission bits do not stop root from writing");
            SetMode(StorePath, UnixFileMode.UserRead);
            // Without write permission on the folder, no journal can be created beside the store.
            // Execute stays, because without it the file inside couldn't be opened at all.
            SetMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var before = hasProgress ? File.ReadAllBytes(StorePath) : null;

        var log = new CaptureLogSink();
        storeLog.Add(log);
        try
        {
            // Only the forced case tells the store to be read-only. In the other two, Open has to
            // find out by itself.
            using (var store = PreferenceStore.Open(folder, readOnly: cause == ReadOnlyCause.Forced, log: storeLog))
            {
                Assert.True(store.IsReadOnly);
                Assert.Equal(hasProgress ? 1200 : 0, store.GetInt("best"));
                // Play goes on: this session remembers, the file is not touched.
                store.SetInt("best", 1300);
                store.Flush();
                Assert.Equal(1300, store.GetInt("best"));
            }
            Assert.Single(log.Lines, l => l.StartsWith("Progress will not be saved", StringComparison.Ordinal));
            // Flushing a read-only store isn't a failed write, so the one notice at opening has to
            // be enough.
            Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal) || l.Contains("could not be saved", StringComparison.Ordinal));
            if (hasProgress)
            {
                Assert.Equal(before, File.ReadAllBytes(StorePath));
            }
        }
        finally
        {
            // Runs after a failed assertion too. The folder needs its write permission back before
            // its contents can be deleted.
            if (cause == ReadOnlyCause.NoWritePermission)
            {
                SetMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                SetMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        // SetUnixFileMode isn't supported on Windows and would throw there. On Unix it works for
        // folders as well as files.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    private void MakeUnreadableFile(string damage)
    {
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1).NextBytes(garbage);
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(StorePath, garbage);
                break;
            case "garbage with a journal":
                File.WriteAllBytes(StorePath, garbage);
                File.WriteAllBytes(StorePath + "-wal", garbage[..1000]);
                break;
            case "damaged page":
                // The store must be closed before the file is read below, so that the entries are
                // in the main file and not still in the journal. The 200 texts of 100 characters
                // make about 20,000 bytes, enough for several pages.
                using (var store = Open())
                {
                    for (var i = 0; i < 200; i++)
                    {
                        store.SetString("key" + i, new string('x', 100));
                    }
                }
                // Page 1 is SQLite's own catalogue; wreck what comes after it.
                var bytes = File.ReadAllBytes(StorePath);
                Assert.True(bytes.Length > 8192, "the store should span several pages");
                // Overwrites bytes 4096 to 8191 and leaves the start of the file intact, so it
                // still looks like a database at first and the damage shows up when its contents
                // are read.
                garbage.CopyTo(bytes, 4096);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "another database":
                // A healthy SQLite file with a foreign table. The file doesn't exist yet, and
                // opening the connection creates it.
                RawSql("CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('ada', 5);");
                break;
            case "newer schema":
                using (var store = Open())
                {
                    store.SetInt("best", 7);
                }
                // The entries stay readable; the raised version number alone must keep the store
                // from using the file.
                RawSql("PRAGMA user_version = 99;");
                break;
            default:
                // A misspelt case name fails here instead of leaving no damaged file and confusing
                // the test.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// Reaches the file without going through the store. ExecuteNonQuery runs all statements in the
    /// text, and without pooling the file is closed again on return, free to be read or moved.
    /// </summary>
    private void RawSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("flush", 100)]
    [InlineData("flush", 400)]
    [InlineData("save", 100)]
    [InlineData("save", 400)]
    public async Task A_kill_in_the_middle_of_writing_leaves_a_consistent_store(string mode, int runMilliseconds)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter", "Salvo.PrefsCrashWriter.dll");
        Assert.True(File.Exists(writer), $"the crash writer was not built next to the tests: {writer}");

        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs under, which keeps the
        // child on the same one. Otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(temp.Path);
        start.ArgumentList.Add(mode);

        // The writer prints each frame it has finished; the last line read is how far it got.
        var lastFinished = 0;
        var writing = new TaskCompletionSource();
        using (var child = new Process { StartInfo = start })
        {
            // Called on pool threads, hence the volatile write and read of the frame number. The
            // null that marks the end of the output fails to parse and is ignored.
            child.OutputDataReceived += (_, e) =>
            {
                if (int.TryParse(e.Data, out var frame))
                {
                    Volatile.Write(ref lastFinished, frame);
                    // Runs for each printed frame, so it has to be the Try form: SetResult would
                    // throw from the second line on.
                    writing.TrySetResult();
                }
            };
            child.Start();
            child.BeginOutputReadLine();
            try
            {
                // The running time counts from the first finished frame, so a slow process start
                // doesn't shorten it. The limit of 30 seconds keeps a silent writer from hanging
                // the test.
                await writing.Task.WaitAsync(TimeSpan.FromSeconds(30));
                await Task.Delay(runMilliseconds);
                Assert.False(child.HasExited, "the crash writer stopped before it was killed");
                // Kill gives the child no chance to flush or dispose, so the file is left as it
                // was at that moment.
                child.Kill();
                Assert.True(child.WaitForExit(10_000), "the crash writer did not die");
                // The parameterless wait lets the last printed lines arrive.
                child.WaitForExit();
            }
            finally
            {
                // Reached with a live child when a wait or an assertion above failed. Without this
                // the writer would go on using the folder.
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }
        }

        // Each frame sets k0..k7 to its number; a write is all or nothing.
        using var store = Open();
        var frames = Enumerable.Range(0, 8).Select(k => store.GetInt("k" + k)).ToArray();
        // Eight different numbers would mean that part of a frame was written. Equal numbers show
        // the last write is there as a whole.
        Assert.All(frames, f => Assert.Equal(frames[0], f));
        var finished = Volatile.Read(ref lastFinished);
        // Also keeps the range below meaningful: from 121 frames on, its lower end is at least 60,
        // so an empty store reading 0 can't pass. With 200 finished, "save" allows 200 to 201 and
        // "flush" 139 to 201; the upper end is one more because a frame may be written before its
        // number is printed.
        Assert.True(finished > 120, $"expected many frames played, got {finished}");
        // A frame saved at once is never lost; the end-of-frame writes lose at most the last second
        // (60 frames, and one more for the rounding of the frame time).
        Assert.InRange(frames[0], mode == "save" ? finished : finished - 61, finished + 1);
    }

    [Fact]
    public void A_sandbox_plays_from_an_earlier_copy_writes_nothing_and_gives_back_the_real_entries()
    {
        using (var store = Open())
        {
            store.SetInt("Stars", 5);
            store.SetString("Level", "3");
            store.SetString("Window", "540x960");
            // The copy holds Stars 5, Level "3" and Window "540x960". Changes made after it, such
            // as Stars 15, belong to the real entries and must not leak into it.
            var start = store.Copy();
            store.SetInt("Stars", 15);
            store.SetString("Window", "800x600");
            // A real change still queued when the sandbox begins.
            store.SetInt("Volume", 7);

            // The window's key is the computer's: it keeps its real value, and what it becomes inside.
            store.EnterSandbox(start, kept: key => key == "Window");
            // The kept key shows its real value, not the "540x960" from the copy.
            Assert.Equal("800x600", store.GetString("Window"));
            Assert.True(store.InSandbox);
            // Entering the sandbox writes the queue first, so the real Volume change is in the
            // file before sandbox values take over. Inside, Volume is missing because the copy was
            // taken before it was set.
            Assert.Equal(7, OnFile(s => s.GetInt("Volume")));
            Assert.Equal(5, store.GetInt("Stars"));
            Assert.False(store.HasKey("Volume"));
            store.SetInt("Stars", 99);
            store.DeleteKey("Level");
            store.SetString("Sandboxed", "yes");
            store.Save();
            // Even deleting everything and saving stays inside the sandbox: the file must still
            // give Stars 15 and Level "3" afterwards.
            store.DeleteAll();
            store.Save();
            store.SetString("Window", "1920x1080");
            Assert.Equal((15, "3", false), OnFile(s => (s.GetInt("Stars"), s.GetString("Level"), s.HasKey("Sandboxed"))));

            store.LeaveSandbox();
            Assert.False(store.InSandbox);
            // Stars, Level and Volume return to their real values and the sandbox's own key is
            // gone, while Window keeps "1920x1080", which was set inside.
            Assert.Equal((15, "3", 7, false, "1920x1080"), (store.GetInt("Stars"), store.GetString("Level"), store.GetInt("Volume"), store.HasKey("Sandboxed"), store.GetString("Window")));
            store.SetInt("Stars", 16);
            // The same copy serves a second time, and the real Stars value of 16 is still queued
            // when the sandbox begins.
            store.EnterSandbox(start, kept: key => key == "Window");
            store.SetInt("Stars", 98);
            // Deleting a kept key inside the sandbox counts for the real entries too, so Window
            // must be missing after reopening. The 98 for Stars must be dropped, leaving 16.
            store.DeleteKey("Window");
        }
        // Closed in the middle of a sandbox: the real entries are what the file keeps, the window's key as it became.
        using var again = Open();
        Assert.Equal((16, "3", 7, false, false), (again.GetInt("Stars"), again.GetString("Level"), again.GetInt("Volume"), again.HasKey("Sandboxed"), again.HasKey("Window")));
    }
}
