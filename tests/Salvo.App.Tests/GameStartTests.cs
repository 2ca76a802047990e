/*
 * Runs whole command lines through GameStart.Run and checks the exit code, the error text and the
 * files left on disk. Start expands the folder placeholders, adds the data folder and collects the
 * errors; the tests differ only in what they inspect afterwards. Successive Start calls within one
 * test share the same folders, so a later run sees what an earlier one wrote. The collection keeps
 * these runs from going on beside the other tests in it.
 */
using System.Security.Cryptography;
using Salvo.Engine;

namespace Salvo.App.Tests;

/// <summary>The game started as from its command line, in this process: what it refuses, and what it then leaves alone.</summary>
[Collection(InProcessGame.Name)]
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// A valid code, so a refused line fails for its combination of options and not for a typing
    /// mistake in the code.
    /// </summary>
    private const string Code = "42TF-6QNG-180A";

    // {data} is the data folder in use, {out} a folder beside it, {link} a link to the data folder
    // and {out}/store a link to its store.
    private readonly TempFolder data = new();
    private readonly TempFolder elsewhere = new();
    /// <summary>
    /// Passed to Run as the settings folder; nothing here puts a file in it.
    /// </summary>
    private readonly TempFolder settingsFolder = new();

    /// <summary>
    /// xUnit builds a new instance for each theory row and fact, so every case starts with fresh
    /// folders and links.
    /// </summary>
    public GameStartTests()
    {
        Directory.CreateSymbolicLink(Path.Combine(elsewhere.Path, "link"), data.Path);
        // The target is relative to the link's own folder, which works because both temporary
        // folders have the same parent. The store does not exist yet at this point, so in the
        // refusal rows the link dangles and must still be recognised as the store.
        File.CreateSymbolicLink(elsewhere.File("store"), Path.Combine("..", Path.GetFileName(data.Path), PreferenceStore.FileName));
        File.WriteAllText(Path.Combine(elsewhere.Path, "level.replay"), "not read: the line is refused first");
        File.WriteAllText(Path.Combine(elsewhere.Path, "steps.txt"), "wait 1");
    }

    /// <summary>
    /// Placeholders are expanded in both the line and the message. Rows that interpolate Code write
    /// {{out}} to keep a literal {out}. Paths are judged by the file they lead to, not by their
    /// text: {data}/sub/../preferences.sqlite is the store even though no folder sub was made.
    /// Where a line holds two conflicts, such as --replay with both --autoplay and --level, the row
    /// also fixes which one is reported.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        // Options that say different things about what is played.
        { $"--board {Code} --level 3", "--board and --level do not go together" },
        { $"--headless --autoplay --board {Code} --level 1-3", "--board and --level do not go together" },
        { $"--board {Code} --daily 2026-12-25", "--board and --daily do not go together" },
        { "--replay {out}/level.replay --script {out}/steps.txt", "--replay and --script do not go together" },
        { "--headless --replay {out}/level.replay --autoplay --level 3", "--replay and --autoplay do not go together" },
        { "--headless --replay {out}/level.replay --level 3", "--replay and --level do not go together" },
        { $"--headless --replay {{out}}/level.replay --board {Code}", "--replay and --board do not go together" },
        { "--replay {out}/level.replay --daily 2026-12-25", "--replay and --daily do not go together" },
        { "--replay {out}/level.replay --scene 3", "--replay and --scene do not go together" },
        { "--headless --replay {out}/level.replay --seed 1", "--replay and --seed do not go together" },
        { "--headless --replay {out}/level.replay --window 540x960", "--replay and --window do not go together" },
        { "--headless --replay {out}/level.replay --frames 60", "--replay and --frames do not go together" },
        { "--record {out}/a.replay --replay {out}/level.replay", "--record and --replay do not go together" },
        // Files the run could not write.
        { "--headless --autoplay --level 4 --record {out}/missing/a.replay", "--record {out}/missing/a.replay: the folder {out}/missing does not exist" },
        { "--level 4 --record {out}/missing/a.replay", "--record {out}/missing/a.replay: the folder {out}/missing does not exist" },
        { "--headless --frames 5 --audio-out {out}/missing/a.wav", "--audio-out {out}/missing/a.wav: the folder {out}/missing does not exist" },
        { "--frames 5 --screenshot {out}/missing/a.png", "--screenshot {out}/missing/a.png: the folder {out}/missing does not exist" },
        { "--headless --frames 5 --audio-out {out}", "--audio-out {out}: that is a folder; name a file" },
        // Files the run must not write over.
        { "--headless --frames 5 --audio-out {data}/preferences.sqlite", "--audio-out {data}/preferences.sqlite: that is the game's preference store in its data folder {data}" },
        { "--headless --frames 5 --audio-out {data}/preferences.sqlite-wal", "--audio-out {data}/preferences.sqlite-wal: that is the game's preference store's journal" },
        { "--headless --autoplay --level 4 --record {data}/salvo.log", "--record {data}/salvo.log: that is the game's log in its data folder {data}" },
        { "--headless --autoplay --level 4 --record {data}/salvo.log.1", "--record {data}/salvo.log.1: that is the game's older log" },
        { "--frames 5 --screenshot {data}/data.lock", "--screenshot {data}/data.lock: that is the game's lock file" },
        { "--headless --frames 5 --audio-out {data}/sub/../preferences.sqlite", "--audio-out {data}/sub/../preferences.sqlite: that is the game's preference store" },
        { "--headless --frames 5 --audio-out {link}/preferences.sqlite", "--audio-out {link}/preferences.sqlite: that is the game's preference store" },
        { "--headless --replay {out}/level.replay --audio-out {out}/level.replay", "--audio-out {out}/level.replay: that is the file --replay reads" },
        { "--headless --script {out}/steps.txt --record {out}/steps.txt", "--record {out}/steps.txt: that is the file --script reads" },
        { "--headless --frames 5 --audio-out {out}/store", "--audio-out {out}/store: that is the game's preference store" },
        { "--headless --autoplay --level 4 --record {out}/a --audio-out {out}/./a", "--record {out}/a and --audio-out {out}/./a are the same file" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_on_the_command_line_is_refused_with_exit_code_2_naming_the_options(string line, string message)
    {
        var (exitCode, errors) = Start(line);

        Assert.Equal(ExitCodes.ExitUsage, exitCode);
        // The message is expanded too, since the temporary paths it quotes differ from run to run.
        Assert.StartsWith(Expand(message), errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_file_to_write_leaves_the_data_folder_as_it_was()
    {
        // A player's progress: stars, the level reached, the log and the lock.
        Assert.Equal(0, Start("--headless --autoplay --level 1 --seed 1").ExitCode);
        // Taken after a real run, so there is progress to lose; the two checks below make sure the
        // comparison is not between empty folders.
        var before = Snapshot(data.Path);
        Assert.Contains(PreferenceStore.FileName, before.Keys);
        Assert.Contains(GameBoot.LogFileName, before.Keys);

        // The last line matters most: its --record path is acceptable and only --audio-out is
        // refused, so both must be checked before either file is created.
        string[] refused =
        [
            "--headless --autoplay --level 2 --record {out}/missing/a.replay",
            "--headless --autoplay --level 2 --audio-out {data}/preferences.sqlite",
            "--headless --autoplay --level 2 --record {data}/salvo.log",
            "--headless --autoplay --level 2 --record {out}/a.replay --audio-out {data}/data.lock",
        ];
        foreach (var line in refused)
        {
            Assert.Equal(ExitCodes.ExitUsage, Start(line).ExitCode);
            // The snapshot includes write times, so rewriting a file with the same bytes also
            // fails.
            Assert.Equal(before, Snapshot(data.Path));
        }
        // Catches an a.replay created before the last line's second output was refused.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere.Path, "a.*"));
    }

    [Fact]
    public void A_replay_written_to_audio_out_sounds_as_the_run_it_recorded()
    {
        // One run writes both the recording and its sound, so the two describe the same play.
        Assert.Equal(0, Start("--headless --autoplay --level 1 --seed 1 --record {out}/a.replay --audio-out {out}/played.wav").ExitCode);

        // No level or seed is given here: --replay refuses both, so what is played has to come
        // from the recording.
        Assert.Equal(0, Start("--headless --replay {out}/a.replay --audio-out {out}/replayed.wav").ExitCode);

        var played = WavWriter.ReadSamples(elsewhere.File("played.wav"));
        Assert.True(played.Length > Mixer.SampleRate, $"only {played.Length} samples");
        // Two silent files would be equal as well, so the length and this check come before the
        // comparison.
        Assert.Contains(played, s => s != 0);
        Assert.Equal(played, WavWriter.ReadSamples(elsewhere.File("replayed.wav")));
    }

    public void Dispose()
    {
        // The folder holding the links goes before the data folder they point to.
        elsewhere.Dispose();
        data.Dispose();
        settingsFolder.Dispose();
    }

    /// <summary>Starts the game with the line, in its own data folder and without a window; the exit code and what it told.</summary>
    private (int ExitCode, string Errors) Start(string line)
    {
        using var errors = new StringWriter();
        // The line is split at single spaces after expansion, with no quoting, so neither an
        // option's value nor a temporary folder's path may contain a space.
        var args = Expand(line).Split(' ').Concat(["--data-dir", data.Path]).ToArray();
        // Normal output is discarded; only the error text is kept for the assertions.
        var exitCode = GameStart.Run(args, settingsFolder.Path, NoWindow, TextWriter.Null, errors, () => new QuitSignals());
        return (exitCode, errors.ToString());
    }

    /// <summary>
    /// Given to Run as its way to open a window, so a line without --headless that slips past the
    /// checks throws instead of opening one.
    /// </summary>
    private static int NoWindow(DesktopOptions options, Func<DesktopSettings> readSettings, QuitSignals signals) =>
        throw new InvalidOperationException("these runs open no window: the line should have been refused");

    /// <summary>
    /// {link} stays a path through the symbolic link and is not resolved here, which leaves that
    /// work to the code under test.
    /// </summary>
    private string Expand(string text) => text
        .Replace("{data}", data.Path, StringComparison.Ordinal)
        .Replace("{out}", elsewhere.Path, StringComparison.Ordinal)
        .Replace("{link}", Path.Combine(elsewhere.Path, "link"), StringComparison.Ordinal);

    /// <summary>Every file in the folder: its size, its contents' hash and when it was last written.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => $"{new FileInfo(f).Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))} {File.GetLastWriteTimeUtc(f):O}");
}
