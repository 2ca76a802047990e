/*
 * Checks what happens to progress when the data folder cannot be written, either because the host
 * was told so or because another running copy holds it. Each test boots several hosts on one
 * folder and passes star and level values between them through the stored preferences. The
 * lifetimes matter: a host disposed before the next boot leaves the folder free, while one still
 * open makes the next host run without saving. The note on screen and the log line are checked
 * together, as both have to tell the player.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class ReadOnlyProgressTests
{
    /// <summary>
    /// The log is kept out of files; the tests read it from the host's LogLines instead.
    /// </summary>
    private static HeadlessDriver Boot(string dataFolder, bool readOnly) => new(new HostOptions
    {
        Setup = GameSetup.Register,
        StartScene = SceneIndex.MainMenu,
        DataFolder = dataFolder,
        LogToFile = false,
        ReadOnlyData = readOnly,
    });

    /// <summary>
    /// Gives an empty array when there is no note, so Assert.Empty on the result means that nothing
    /// is shown.
    /// </summary>
    private static string[] NoteTexts(HeadlessDriver host) =>
        Note(host) is { } note ? [.. note.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value)] : [];

    /// <summary>
    /// SingleOrDefault throws on two notes, so each lookup also checks that the note was not put up
    /// twice.
    /// </summary>
    private static ProgressNotSavedNote? Note(HeadlessDriver host) => host.Runtime.FindComponents<ProgressNotSavedNote>().SingleOrDefault();

    [Fact]
    public void A_read_only_data_folder_keeps_the_progress_and_says_once_it_will_not_be_saved()
    {
        var folder = Path.Combine(Path.GetTempPath(), "salvo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This writable run has to end before the read-only one starts, so that the 12 stars
            // are in the store and the folder is free again.
            using (var first = Boot(folder, readOnly: false))
            {
                first.StepFrames(2);
                Assert.Null(Note(first));
                PlayerProgress.SetTotalStarValue(first.Runtime.Preferences, 12);
                first.StepFrames(1);
            }

            using var host = Boot(folder, readOnly: true);
            host.StepFrames(2);

            Assert.Equal(12, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
            var note = Note(host);
            Assert.NotNull(note);
            var texts = note.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
            Assert.Equal([ProgressNotSavedNote.Title, ProgressNotSavedNote.Detail], texts);
            // Fails on no such line as well as on two, which is the "once" of the test's name.
            Assert.Single(host.LogLines.Lines, l => l.StartsWith("Progress will not be saved", StringComparison.Ordinal));

            // It stays over a scene change, never takes a click, and goes by itself.
            host.Runtime.Scenes.Load(SceneIndex.LevelGame);
            host.StepFrames(2);
            Assert.NotNull(Note(host));
            Assert.All(note.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget));
            // The frames already stepped come on top of the full showing time, so the note's time
            // is surely over.
            host.StepSeconds(ProgressNotSavedNote.ShowSeconds);
            Assert.Null(Note(host));
        }
        finally
        {
            // The host declared inside the try block is disposed at its end, before this runs, so
            // the folder is no longer in use when it is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_plays_on_without_saving_and_says_so()
    {
        var folder = Path.Combine(Path.GetTempPath(), "salvo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = Boot(folder, readOnly: false))
            {
                first.StepFrames(2);
                PlayerProgress.SetTotalStarValue(first.Runtime.Preferences, 12);
                // Saved by hand because the first copy stays open: the second can learn of the 12
                // stars only from what is stored.
                first.Runtime.Preferences.Save();

                // Booted as writable on purpose, so that being unable to save comes from the first
                // copy's hold on the folder and not from the option.
                using (var second = Boot(folder, readOnly: false))
                {
                    second.StepFrames(2);
                    Assert.Equal(12, PlayerProgress.GetTotalStarGainValu(second.Runtime.Preferences));
                    Assert.Equal([ProgressNotSavedNote.Title, ProgressNotSavedNote.AnotherCopy], NoteTexts(second));
                    Assert.Single(second.LogLines.Lines, l => l.StartsWith("Progress will not be saved", StringComparison.Ordinal));
                    Assert.Contains("Progress will not be saved: another copy of Salvo is using this data folder", second.LogLines.Lines);

                    // What the second copy earns stays with it; the first copy's progress is not touched.
                    PlayerProgress.SetTotalStarValue(second.Runtime.Preferences, 99);
                    second.Runtime.Preferences.Save();
                    // Leaves time for a save that comes by itself, after the one asked for above;
                    // neither may write the 99.
                    second.StepSeconds(2);
                }

                Assert.Empty(NoteTexts(first));
                // Changed after the second copy has gone, to show that the first can still save.
                PlayerProgress.SetLevelNumber(first.Runtime.Preferences, 4);
                first.StepFrames(1);
            }

            // Once the first copy is gone the folder is free: the next start saves as usual.
            using var next = Boot(folder, readOnly: false);
            next.StepFrames(2);
            Assert.Empty(NoteTexts(next));
            // 12 and not 99: the second copy's stars were never stored.
            Assert.Equal(12, PlayerProgress.GetTotalStarGainValu(next.Runtime.Preferences));
            Assert.Equal(4, PlayerProgress.GetLevelNumber(next.Runtime.Preferences));
            Assert.False(next.Runtime.Preferences.IsReadOnly);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
