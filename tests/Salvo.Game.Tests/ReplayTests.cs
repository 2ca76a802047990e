/*
 * Records automatically played levels to a replay file and checks that the file is enough to
 * repeat the result. One test plays the tape in a fresh game; the other spoils one piece of a good
 * file and expects loading to refuse it with an exact reason.
 */
using Salvo.Engine.Tests;

namespace Salvo.Game.Tests;

public class ReplayTests
{
    [Theory]
    [InlineData(5, 1)]
    [InlineData(60, 3)]
    public void A_level_played_again_from_its_tape_ends_as_it_did(int level, int seed)
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        string recorded;
        using (var host = GameHost.Boot(SceneIndex.MainMenu, seed))
        {
            recorded = AutoplayRunner.RecordLevel(host.Host, level, file).ToString();
        }

        var replay = LevelReplay.Load(file);
        // Seed 99 differs from the recording seeds 1 and 3, so an equal result has to come from
        // the tape.
        using var again = GameHost.Boot(SceneIndex.MainMenu, seed: 99);
        var replayed = AutoplayRunner.PlayReplay(again.Host, replay).ToString();

        Assert.Equal(recorded, replay.Result);
        Assert.Equal(recorded, replayed);
        // Rules out a match between two games in which nothing was played: the number of turns
        // cannot start with 0.
        Assert.Matches(@"^level \d+: (cleared|failed), turns [1-9]", recorded);
    }

    /// <summary>
    /// Each first text must occur in a recording of level 5, or the test stops before it spoils
    /// anything. An added 0 changes the layout's value but keeps the line's form.
    /// </summary>
    public static TheoryData<string, string, string> Spoilt => new()
    {
        // what is changed, into what, and the reason given
        { "salvo replay 1", "salvo replay 2", "a replay of version 2; this game plays version 1" },
        { "salvo replay 1", "some other file", "line 1: expected \"salvo replay …\"; this is not a replay of this game" },
        { "level 5", "level 1375", "level 1375 is not one of this game's levels" },
        { "layout hand-made-", "layout hand-made-0", "level 5 has changed since this replay was made" },
        { "stars 0", "stars many", "line 6: \"many\" is not a number" },
        { "frames ", "frame ", "line 9: expected \"frames N\"" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_replay_that_does_not_fit_the_level_is_refused_with_a_reason(string from, string to, string reason)
    {
        using var data = new TempFolder();
        var file = data.File("level.replay");
        using (var host = GameHost.Boot(SceneIndex.MainMenu))
        {
            AutoplayRunner.RecordLevel(host.Host, 5, file);
        }
        var text = File.ReadAllText(file);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));

        var e = Assert.Throws<ReplayException>(() => LevelReplay.Load(file));
        Assert.Equal($"{file}: {reason}", e.Message);
    }
}
