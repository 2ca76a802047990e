/*
 * Feeds typed text to a host one frame at a time and compares it with what the game's input
 * reports in that frame. The steps share one host, so their order matters: the tape has to be
 * recorded before it can be played.
 */
namespace Salvo.Engine.Tests;

public class TypedTextTests
{
    private sealed class Cover : IHostOverlay
    {
        public bool CoversGame { get; set; }

        public void HostFrame(double hostSeconds)
        {
        }
    }

    [Fact]
    public void Typed_text_is_the_games_for_one_frame_none_of_it_under_a_cover_or_off_a_tape()
    {
        using var boot = new HostBoot(new HostOptions { LogToFile = false });
        var cover = new Cover();
        boot.AddOverlay(cover);
        var input = boot.Runtime.Input;
        string After(string? typed)
        {
            boot.Tick(1 / 60f, new InputFrame { Typed = typed });
            return input.TypedText;
        }

        Assert.Equal("22tf", After("22tf"));
        Assert.Equal("", After(null));
        cover.CoversGame = true;
        Assert.Equal("", After("lost under the ad"));
        cover.CoversGame = false;

        // A tape keeps no text: a replay types nothing, whatever the keyboard does meanwhile.
        var tape = new InputTape();
        input.Recorder = tape;
        Assert.Equal("abc", After("abc"));
        // Recording ends before playback starts, so the tape holds just the one frame in which
        // "abc" was typed.
        input.Recorder = null;
        input.Playback = tape;
        Assert.Equal("", After("typed during the replay"));
    }
}
