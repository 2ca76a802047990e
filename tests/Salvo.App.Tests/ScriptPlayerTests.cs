/*
 * Feeds scripts to ScriptPlayer frame by frame and checks when they finish, how they fail and what
 * the game sees typed. Play calls BeforeFrame and AfterFrame in pairs without ticking the host, so
 * script time passes while the game itself stands still. The typing test runs its own loop with a
 * tick between the two calls, because it reads the input back from the runtime. Where a run ends
 * early, Stopped tells the script why before Failure and Report are read.
 */
using Salvo.Engine;

namespace Salvo.App.Tests;

public class ScriptPlayerTests
{
    [Fact]
    public void A_day_long_wait_ends_on_its_last_frame_of_a_sixtieth()
    {
        using var host = EmptyScene();
        var script = ScriptPlayer.Parse(["wait 86400"]);
        // 60 frames × 60 seconds × 60 minutes × 24 hours = 5,184,000 frames. The limit below lies
        // 60 frames higher, so a wait that ends late shows up as a wrong count instead of being
        // cut off at the right one.
        const int day = 60 * 60 * 60 * 24;

        var frames = Play(host.Runtime, script, day + 60);

        Assert.Equal(day, frames);
        Assert.Null(script.Failure);
    }

    // The steps, the frames the host played before it stopped, and whether it stopped because the game quit (else its frames ran out).
    public static TheoryData<string[], int, bool, string> CutShort => new()
    {
        { ["key Escape", "wait 1", "expect-scene 0"], 1, true, "script line 2: wait 1: did not run: the game quit before it" },
        { ["wait 1", "wait 5"], 61, true, "script line 2: wait 5: did not finish: the game quit during it" },
        { ["wait 1", "expect-scene 0"], 60, false, "script line 2: expect-scene 0: did not run: the 60 frames ran out before it" },
        { ["wait 2"], 60, false, "script line 1: wait 2: did not finish: the 60 frames ran out during it" },
    };

    /// <summary>
    /// One second is 60 frames. With 61 frames "wait 1" is over and "wait 5" has begun, so the
    /// failure says "during it"; with exactly 60 the next step never starts, so it says "before
    /// it".
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_script_cut_short_fails_on_the_first_step_that_did_not_run(string[] lines, int frames, bool gameQuit, string failure)
    {
        using var host = EmptyScene();
        var script = ScriptPlayer.Parse(lines);
        Play(host.Runtime, script, frames);

        // The frame limit is passed only when it was the reason for stopping, and its number then
        // appears in the message.
        script.Stopped(gameQuit, gameQuit ? null : frames);

        Assert.Equal(failure, script.Failure);
        Assert.Equal(ExitCodes.ExitFailed, script.Report());
    }

    [Fact]
    public void A_script_that_played_every_step_passes_even_when_the_game_quits_after_it()
    {
        using var host = EmptyScene();
        var script = ScriptPlayer.Parse(["wait 0.5", "key Escape"]);
        Play(host.Runtime, script, 100);

        script.Stopped(gameQuit: true, frameLimit: null);

        Assert.True(script.Finished);
        Assert.Null(script.Failure);
        Assert.Equal(ExitCodes.ExitOk, script.Report());
    }

    [Fact]
    public void Typed_text_reaches_the_game_in_one_frame_and_the_real_keyboard_types_nothing_meanwhile()
    {
        using var host = EmptyScene();
        var script = ScriptPlayer.Parse(["type \"22tf 6QNG\" -180E", "wait 0.05"]);
        var seen = new List<string>();
        for (var frame = 0; !script.Finished && frame < 10; frame++)
        {
            // The keyboard text is put in on each frame, so the empty strings expected below show
            // that the script replaces it even when it types nothing itself.
            var input = new InputFrame { Typed = "from the keyboard" };
            script.BeforeFrame(host.Runtime, ref input, 960);
            host.Host.Tick(input);
            seen.Add(host.Runtime.Input.TypedText);
            script.AfterFrame(host.Runtime, HeadlessHost.FrameTime, hasWindow: false);
        }

        Assert.Null(script.Failure);
        // One frame for the typed text, then three empty ones for the wait: 0.05 s × 60 = 3.
        Assert.Equal(["22tf 6QNG -180E", "", "", ""], seen);
    }

    /// <summary>Frames of 1/60 s until the script is done or <paramref name="limit"/>; the frames played.</summary>
    private static int Play(Runtime runtime, ScriptPlayer script, int limit)
    {
        var frames = 0;
        // The script is asked before each frame, so the count stops at the frame that finished it.
        for (; !script.Finished && frames < limit; frames++)
        {
            var input = default(InputFrame);
            script.BeforeFrame(runtime, ref input, 960);
            script.AfterFrame(runtime, HeadlessHost.FrameTime, hasWindow: false);
        }
        return frames;
    }

    private static HeadlessDriver EmptyScene()
    {
        var host = new HeadlessDriver(new HostOptions
        {
            Setup = r => r.RegisterScene(new SceneDefinition(0, "Empty", _ => { })),
            StartScene = 0,
            LogToFile = false,
        });
        host.StepFrames(1);
        return host;
    }
}
