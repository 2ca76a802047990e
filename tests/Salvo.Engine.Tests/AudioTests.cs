/*
 * A Beeper plays one sound a frame for longer than the history can hold, and the test then checks
 * how many sounds were kept and which ones. The same run with history switched off must keep none.
 */
namespace Salvo.Engine.Tests;

public class AudioTests
{
    private static readonly AudioClip Beep = new("beep", new float[441]);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, AudioSystem.HistoryLimit)]
    public void Sound_history_is_kept_only_when_asked_and_holds_the_latest_sounds(bool keepHistory, int expectedCount)
    {
        using var host = TestHost.Boot(r => new GameObject(r, "Speaker").AddComponent<Beeper>());
        var audio = host.Runtime.Audio;
        audio.KeepHistory = keepHistory;

        // A long session: more sounds than the history holds.
        host.StepFrames(AudioSystem.HistoryLimit + 300);

        var history = audio.History;
        Assert.Equal(expectedCount, history.Count);
        Assert.Equal(expectedCount, audio.HistoryCount("beep"));
        if (keepHistory)
        {
            // Oldest first, newest last: the beeper stamps the frame into the volume.
            var last = host.Runtime.FrameCount;
            Assert.Equal(last, (long)history[^1].Volume);
            // Booting runs one frame, so the last frame is HistoryLimit + 301 and the oldest sound
            // kept is from frame 302.
            Assert.Equal(last - AudioSystem.HistoryLimit + 1, (long)history[0].Volume);
        }
    }

    private sealed class Beeper : Behaviour
    {
        /// <summary>
        /// The frame number passed as volume identifies each sound in the history.
        /// </summary>
        protected override void Update() => GameObject.Runtime.Audio.PlayOneShot(Beep, GameObject.Runtime.FrameCount);
    }
}
