/*
 * Checks that recorded input plays back to the game exactly as it was first read. Two of the tests
 * tick one host with an InputTape as its recorder, then tick a second host with a tape as its
 * playback, and compare strings that describe what the runtime reported after the ticks. The
 * second host is fed different live input, so a match has to come from the tape. The third test
 * hands malformed text to InputTape.Read and checks the exact message it throws.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class InputTapeTests
{
    // A press, a drag with a held key, a release, then two presses on frames in a row.
    private static readonly InputFrame[] Played =
    [
        default,
        new() { PointerPosition = new Vector2(270.125f, 600.3333f), PrimaryPressed = true, PrimaryHeld = true },
        new() { PointerPosition = new Vector2(250.5f, 610.1f), PrimaryHeld = true, KeysHeld = [Key.Shift] },
        new() { PointerPosition = new Vector2(250.5f, 610.1f), PrimaryHeld = true, KeysHeld = [Key.Shift] },
        new() { PointerPosition = new Vector2(1e-7f, -3.4e38f), PrimaryReleased = true, KeysPressed = [Key.Left, Key.Escape] },
        default,
        new() { PointerPosition = new Vector2(10, 10), PrimaryPressed = true, PrimaryReleased = true },
        new() { PointerPosition = new Vector2(10, 10), PrimaryPressed = true, PrimaryReleased = true },
        default,
        default,
    ];

    [Fact]
    public void A_tape_written_and_read_back_plays_every_frame_exactly_as_it_was_read()
    {
        var tape = new InputTape();
        var seen = new List<string>();
        using (var host = TestHost.Boot(_ => { }))
        {
            host.Runtime.Input.Recorder = tape;
            foreach (var frame in Played)
            {
                // The state is described after the tick, so each string belongs to the frame just
                // played; the replay loop keeps the same order.
                host.Host.Tick(frame);
                seen.Add(Describe(host.Runtime.Input));
            }
        }
        var file = new StringWriter();
        tape.Write(file);

        // Playback uses the tape read back from text, not the one that recorded, so a value
        // rounded in writing would change a string below.
        var read = InputTape.Read(new StringReader(file.ToString()), 1);
        var replayed = new List<string>();
        using (var host = TestHost.Boot(_ => { }))
        {
            host.Runtime.Input.Playback = read;
            for (var i = 0; i < Played.Length; i++)
            {
                // The host's own input is ignored while a tape plays.
                host.Host.Tick(new InputFrame { PointerPosition = new Vector2(999, 999), PrimaryHeld = true });
                replayed.Add(Describe(host.Runtime.Input));
            }
            Assert.True(read.Ended);
        }

        Assert.Equal(seen, replayed);
        // Played[3] repeats Played[2] and the last two frames are both idle, so fewer than ten
        // changes can stand for ten frames. The equal presses at 6 and 7 must still read as they
        // did live, which the comparison above covers.
        Assert.True(tape.Changes < Played.Length, "frames that repeat the one before are not kept");
    }

    [Fact]
    public void A_timed_tape_plays_each_frame_as_long_as_it_was_on_its_screen_and_focus_and_goes_on_recording_after_a_cut()
    {
        // What a window hands over: uneven frames, a resize, a moment away from the game.
        var frames = Enumerable.Range(0, 12).Select(i => (
            Seconds: (0.5f + i % 5 * 0.27f) / 60f,
            Input: Played[i % Played.Length] with
            {
                ScreenWidth = i < 6 ? 540 : 800,
                ScreenHeight = i < 6 ? 960 : 600,
                ReservedBottom = i < 6 ? 90 : 66,
                Unfocused = i is 3 or 4,
            })).ToArray();
        // The frame's length goes in as raw float bits, so even the smallest rounding of the
        // recorded 0.5/60 to 1.58/60 seconds would show.
        string Seen(Runtime runtime) =>
            $"{BitConverter.SingleToUInt32Bits(runtime.Time.UnscaledDeltaTime):x8} {runtime.Screen.Width}x{runtime.Screen.Height}-{runtime.Screen.ReservedBottom} "
            + $"{runtime.Application.IsFocused} {Describe(runtime.Input)}";

        var tape = new InputTape(timed: true);
        var seen = new List<string>();
        using (var boot = new HostBoot(new HostOptions { LogToFile = false }))
        {
            boot.Runtime.Input.Recorder = tape;
            // The last frames are recorded twice: once to be cut off, once again after the cut.
            foreach (var (seconds, input) in frames.Take(9).Concat(frames[5..7]))
            {
                boot.Tick(seconds, input);
            }
            // Eleven frames are on the tape by now: 0 to 8, then 5 and 6 again. The cut keeps 0 to
            // 4, and the loop below adds 5 to 11, which makes twelve.
            tape.Truncate(5);
            foreach (var (seconds, input) in frames[5..])
            {
                boot.Tick(seconds, input);
                seen.Add(Seen(boot.Runtime));
            }
        }

        var replayed = new List<string>();
        using (var boot = new HostBoot(new HostOptions { LogToFile = false }))
        {
            boot.Runtime.Input.Playback = tape;
            for (var i = 0; i < frames.Length; i++)
            {
                // The live length, screen and focus all differ from the recorded ones compared
                // below, so any that leaked through would break the match.
                boot.Tick(1 / 30f, new InputFrame { ScreenWidth = 1920, ScreenHeight = 1080, Unfocused = true });
                // Only frames 5 to 11 were described while recording, after the cut; the first
                // five are played to reach them but not compared.
                if (i >= 5)
                {
                    replayed.Add(Seen(boot.Runtime));
                }
            }
            Assert.True(tape.Ended);
        }
        Assert.Equal(seen, replayed);
    }

    /// <summary>
    /// Frames count from 0, so a tape of 10 ends at frame 9 and a line for frame 10 is refused.
    /// 7f800000 is valid hex but, as float bits, infinity. 9223372036854775807 is the largest long
    /// and meets the frame limit; one more no longer fits a long, and the header itself is refused.
    /// </summary>
    [Theory]
    [InlineData("", "line 1: expected \"frames N\"")]
    [InlineData("frames 10\n3 00000000 00000000 dh- - - extra", "line 2: not a frame of input")]
    [InlineData("frames 10\n3 0000000z 00000000 dh- - -", "line 2: not a frame of input")]
    [InlineData("frames 10\n3 7f800000 00000000 dh- - -", "line 2: not a frame of input")]
    [InlineData("frames 10\n3 00000000 00000000 dx- - -", "line 2: not a frame of input")]
    [InlineData("frames 10\n3 00000000 00000000 dh- Jump -", "line 2: not a frame of input")]
    [InlineData("frames 10\n5 00000000 00000000 dh- - -\n4 00000000 00000000 --- - -", "line 3: frame 4 is out of order: frame 5 came before it")]
    [InlineData("frames 10\n5 00000000 00000000 dh- - -\n5 00000000 00000000 --- - -", "line 3: frame 5 is out of order: frame 5 came before it")]
    // A repeated frame would drop an input edge: the press of its first line is lost to the second.
    [InlineData("frames 10\n5 00000000 00000000 dh- - -\n5 00000000 00000000 --u - -", "line 3: frame 5 is out of order: frame 5 came before it")]
    [InlineData("frames 10\n0 00000000 00000000 dh- - -\n0 00000000 00000000 --- - -", "line 3: frame 0 is out of order: frame 0 came before it")]
    [InlineData("frames 10\n10 00000000 00000000 dh- - -", "line 2: frame 10 is past the tape's end: it has 10 frames")]
    [InlineData("frames 0\n32 00000000 00000000 dh- - -", "line 2: frame 32 is past the tape's end: it has 0 frames")]
    // A tape holds no more frames than its reader allows (here 100), however large the number written.
    [InlineData("frames 101", "line 1: 101 frames, more than a tape holds (100)")]
    [InlineData("frames 9223372036854775807", "line 1: 9223372036854775807 frames, more than a tape holds (100)")]
    [InlineData("frames 9223372036854775808", "line 1: expected \"frames N\"")]
    public void A_tape_that_cannot_be_read_says_where(string text, string message)
    {
        var e = Assert.Throws<InputTapeException>(() => InputTape.Read(new StringReader(text), 1, maxFrames: 100));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Positions are written as float bits so that nearly equal values stay distinct. The keys
    /// asked about are those Played uses; a new key there needs adding here, or its loss would go
    /// unnoticed.
    /// </summary>
    private static string Describe(Input input) =>
        $"{BitConverter.SingleToUInt32Bits(input.PointerPosition.X):x8} {BitConverter.SingleToUInt32Bits(input.PointerPosition.Y):x8} " +
        $"{input.PrimaryDown}{input.PrimaryHeld}{input.PrimaryUp} {input.KeyPressed(Key.Left)}{input.KeyPressed(Key.Escape)}{input.KeyHeld(Key.Shift)}";
}
