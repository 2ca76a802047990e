/*
 * Checks the sound the mixer makes by feeding it events and examining the rendered samples, with
 * no sound device. A test hands a frame's events to Consume, then calls Render for a stretch of
 * samples; successive renders continue one signal, so voices started earlier still sound in later
 * buffers. The clips are made by Tone or written out as samples, so the expected output can be
 * calculated. One test sends its events through a running host instead, and one drives the limiter
 * alone.
 */
namespace Salvo.Engine.Tests;

public class MixerTests
{
    private const int Rate = Mixer.SampleRate;

    // A hit as loud as a clip may be: a decaying tone that starts at full scale.
    private static readonly AudioClip Hit = new("hit", Tone(0.05, 1000, amplitude: 1f, decay: 40));

    /// <summary>
    /// The last argument is the game frame that asked for the sound. Limits on starts count per
    /// frame, so events packed into one Consume call still need their own frame numbers.
    /// </summary>
    private static AudioEvent OneShot(AudioClip clip, long frame, float volume = 1f) =>
        new(AudioEventKind.PlayOneShot, clip, volume, false, 0, default, frame);

    /// <summary>
    /// Moves the mixer on by this many samples, so the order and length of the calls decide where
    /// later sounds fall.
    /// </summary>
    private static float[] Render(Mixer mixer, int samples)
    {
        var output = new float[samples];
        mixer.Render(output);
        return output;
    }

    public static TheoryData<string, int, int> Storms => new()
    {
        // name, hits per frame, game frames packed into one shown frame (fast-forward)
        { "three hits in a frame", 3, 1 },
        { "a hundred balls made on the floor", 99, 1 },
        { "a volley at 4x", 12, 4 },
    };

    [Theory]
    [MemberData(nameof(Storms))]
    public void No_storm_of_hits_reaches_full_scale(string name, int hitsPerFrame, int framesPerShownFrame)
    {
        var mixer = new Mixer { EffectsBusGain = 1f };
        var peak = 0f;
        for (var shown = 0; shown < 30; shown++)
        {
            var events = new List<AudioEvent>();
            for (var f = 0; f < framesPerShownFrame; f++)
            {
                for (var h = 0; h < hitsPerFrame; h++)
                {
                    // Fast-forward keeps the frames apart: at 4x, shown frame 2 with f = 3 is game
                    // frame 11, and one Consume call gets 12 * 4 = 48 hits.
                    events.Add(OneShot(Hit, (shown * framesPerShownFrame) + f));
                }
            }
            mixer.Consume(events);
            foreach (var s in Render(mixer, Mixer.SamplesPerFrame))
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }
        }

        Assert.True(peak <= Mixer.Ceiling, $"{name}: peak {peak}");
        // -1 dBFS is a peak of about 0.891. This bound stays put even if Ceiling is changed.
        Assert.True(20 * Math.Log10(peak) <= -1, $"{name}: peak {20 * Math.Log10(peak):0.00} dBFS");
        Assert.True(peak > 0.3f, $"{name}: the hits should still be heard, peak {peak}");
    }

    [Fact]
    public void A_quiet_sound_passes_the_limiter_untouched_but_for_its_look_ahead()
    {
        var quiet = new AudioClip("quiet", Tone(0.1, 440, amplitude: 0.5f, decay: 0));
        var mixer = new Mixer { EffectsBusGain = 1f };
        mixer.Consume([OneShot(quiet, 0)]);

        var output = Render(mixer, 3000);

        // The tone starts on a zero: its first sound is its second sample.
        var lag = Array.FindIndex(output, s => s != 0) - 1;
        // The delay must be at least one sample and at most 2 ms. With it taken off, the output
        // has to match the clip to three decimals, so any gain change by the limiter would show.
        Assert.InRange(lag, 1, (int)(0.002 * Rate));
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(quiet.Samples[i], output[i + lag], 3);
        }
    }

    [Fact]
    public void A_clip_asked_for_many_times_in_a_frame_starts_a_few_times_each_quieter_than_the_last()
    {
        var mixer = new Mixer();
        mixer.Consume([.. Enumerable.Range(0, 10).Select(_ => OneShot(Hit, 0))]);
        // Counted before anything is rendered, so no voice has had time to end: ten requests leave
        // just the permitted starts.
        Assert.Equal(Mixer.MaxStartsPerClipPerFrame, mixer.EffectVoices);

        // The next frame may start a few more, but no more than the cap of voices sounds.
        for (var frame = 1; frame < 40; frame++)
        {
            mixer.Consume([.. Enumerable.Range(0, 10).Select(_ => OneShot(Hit, frame))]);
            // With a quarter frame rendered per step, the 0.05 s hits overlap heavily and press on
            // the cap. The range below leaves two frames' starts above it, since a stolen voice
            // still sounds while it fades.
            Render(mixer, Mixer.SamplesPerFrame / 4);
            Assert.InRange(mixer.EffectVoices, 1, Mixer.MaxEffectVoices + (2 * Mixer.MaxStartsPerClipPerFrame));
        }
    }

    [Fact]
    public void The_level_of_a_volley_holds_steady_as_more_hits_overlap()
    {
        // One hit a frame against three a frame: three times the hits, not three times the power.
        var sparse = VolleyRms(hitsPerFrame: 1);
        var dense = VolleyRms(hitsPerFrame: 3);

        var louder = 20 * Math.Log10(dense / sparse);
        // Three times the power would be 10 * log10(3), about 4.8 dB, so a limit of 2 dB fails a
        // mixer that merely adds the hits up.
        Assert.InRange(louder, 0, 2);

        static double VolleyRms(int hitsPerFrame)
        {
            var mixer = new Mixer { EffectsBusGain = 0.2f };
            double sum = 0;
            var n = 0;
            for (var frame = 0; frame < 120; frame++)
            {
                mixer.Consume([.. Enumerable.Range(0, hitsPerFrame).Select(_ => OneShot(Hit, frame))]);
                foreach (var s in Render(mixer, Mixer.SamplesPerFrame))
                {
                    sum += s * s;
                    n++;
                }
            }
            return Math.Sqrt(sum / n);
        }
    }

    [Fact]
    public void Repeated_hits_do_not_start_on_the_frame_grid()
    {
        // The click opens with a zero, so the sample found below is its second. That shift is the
        // same for each click and drops out of the gaps.
        var click = new AudioClip("click", [0, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0]);
        var mixer = new Mixer { EffectsBusGain = 1f };
        var onsets = new List<long>();
        for (var frame = 0; frame < 30; frame++)
        {
            mixer.Consume([OneShot(click, frame)]);
            // Read before rendering: it is the position of the buffer's first sample in the whole
            // output, which makes onsets from different buffers comparable.
            var start = mixer.Rendered;
            var output = Render(mixer, Mixer.SamplesPerFrame);
            var first = Array.FindIndex(output, s => s != 0);
            if (first >= 0)
            {
                onsets.Add(start + first);
            }
        }

        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => b - a).Distinct().ToList();
        // Starts on the frame grid would give a single gap of SamplesPerFrame. At least four
        // different gaps are wanted, each within 5 ms of that length.
        Assert.True(gaps.Count > 3, $"the hits are {string.Join(", ", gaps)} samples apart");
        Assert.All(gaps, g => Assert.InRange(g, Mixer.SamplesPerFrame - (0.005 * Rate), Mixer.SamplesPerFrame + (0.005 * Rate)));
    }

    [Fact]
    public void A_stolen_voice_fades_out_instead_of_stopping_dead()
    {
        // A held level is where a cut would show: every voice rises gently to a steady 0.02.
        var hold = new AudioClip("hold", [.. Enumerable.Range(0, Rate).Select(i => 0.02f * MathF.Min(1f, i / (0.01f * Rate)))]);
        var mixer = new Mixer { EffectsBusGain = 1f };
        // Runs four frames past the point where the starts add up to the voice cap, so that voices
        // must be stolen. The clip's own rise is a mere 2 / Rate per sample, far below the 0.005
        // allowed.
        for (var frame = 0; frame < Mixer.MaxEffectVoices / Mixer.MaxStartsPerClipPerFrame + 4; frame++)
        {
            mixer.Consume([.. Enumerable.Range(0, Mixer.MaxStartsPerClipPerFrame).Select(_ => OneShot(hold, frame))]);
            var output = Render(mixer, Mixer.SamplesPerFrame);
            for (var i = 1; i < output.Length; i++)
            {
                // A voice stopped at once would step the sum by its whole level in one sample.
                Assert.True(MathF.Abs(output[i] - output[i - 1]) < 0.005f, $"frame {frame}, sample {i}: {output[i - 1]} → {output[i]}");
            }
        }
    }

    [Fact]
    public void Music_loops_inside_the_mixer_with_no_gap()
    {
        // Whole periods, so the loop joins into one unbroken sine.
        var loop = new AudioClip("loop", Tone(0.1, 100, amplitude: 0.5f, decay: 0), Rate);
        var mixer = new Mixer { MusicBusGain = 1f };
        mixer.Consume([new AudioEvent(AudioEventKind.Play, loop, 1f, true, 7, default)]);

        var output = Render(mixer, loop.Samples.Length * 3);

        // The sine starts on a zero, so this finds its second sample and the expected wave runs
        // one sample late. That costs at most about 314 / Rate (0.5 * 2π * 100 / Rate), which the
        // tolerance of 0.01 has to cover.
        var lag = Array.FindIndex(output, s => s != 0);
        for (var i = lag; i < output.Length; i++)
        {
            var expected = 0.5f * MathF.Sin(2 * MathF.PI * 100 * (i - lag) / Rate);
            Assert.True(MathF.Abs(output[i] - expected) < 0.01f, $"sample {i}: {output[i]} instead of {expected}");
        }
    }

    [Fact]
    public void A_frame_busier_than_the_event_cap_reaches_the_mixer_whole()
    {
        using var host = TestHost.Boot(r => new GameObject(r, "Storm").AddComponent<Storm>());
        var audio = host.Runtime.Audio;
        // Drops whatever was queued during boot, so the count below covers the Update of one
        // frame.
        audio.ClearPending();

        host.StepFrames(1);

        Assert.Equal(400, audio.Pending.Count);
        var mixer = new Mixer();
        mixer.Consume(audio);
        Assert.Empty(audio.Pending);
        Assert.Equal(Mixer.MaxStartsPerClipPerFrame, mixer.EffectVoices);
    }

    private sealed class Storm : Behaviour
    {
        protected override void Update()
        {
            for (var i = 0; i < 400; i++)
            {
                Audio.PlayOneShot(Hit, 1f);
            }
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_sample_that_is_not_a_number_never_reaches_the_sound_device(float bad)
    {
        var limiter = new Limiter(Rate);
        var buffer = Tone(0.1, 440, amplitude: 0.5f, decay: 0);
        // One bad sample in the tone, then a run of them, in one buffer and across two.
        buffer[500] = bad;
        Array.Fill(buffer, bad, 2000, 300);
        var output = buffer.ToArray();

        // The limiter works in place and carries its state between calls. The split at 2100 falls
        // inside the bad run from 2000 to 2299.
        limiter.Process(output.AsSpan(0, 2100));
        limiter.Process(output.AsSpan(2100));

        Assert.All(output, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= Mixer.Ceiling, $"{s} came out"));
        // The tone goes on after them.
        Assert.True(output.Skip(3000).Max() > 0.45f);
    }

    /// <summary>
    /// A sine times exp(-decay * t); a decay of 0 holds the level. The first sample is always 0,
    /// which the searches for the first sound rely on. With a decay of 40, a 0.05 s hit ends at
    /// exp(-2), about 0.14 of its starting level.
    /// </summary>
    private static float[] Tone(double seconds, double hz, float amplitude, double decay)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            samples[i] = (float)(amplitude * Math.Exp(-decay * t) * Math.Sin(2 * Math.PI * hz * t));
        }
        return samples;
    }
}
