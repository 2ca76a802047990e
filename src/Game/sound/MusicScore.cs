using static Salvo.Game.Synthesiser;

namespace Salvo.Game;

/// <summary>
/// The calm background loop: eight bars of pads, bass, arpeggio and melody at 96 beats a
/// minute, every voice written round the loop so that it plays on without a seam.
/// </summary>
internal static class MusicScore
{
    private const double Beat = 60.0 / 96.0;
    private const double Bar = 4 * Beat;

    // One bar per chord: Cmaj7, Am7, Fmaj7, G6, Cmaj7, Em7, Fmaj7, G7sus4, back to Cmaj7 at the loop.
    private static readonly int[] BassNotes = [36, 45, 41, 43, 36, 40, 41, 43];

    private static readonly int[][] PadChords =
    [
        [60, 64, 67, 71],
        [57, 60, 64, 67],
        [53, 57, 60, 64],
        [55, 59, 62, 64],
        [55, 60, 64, 71],
        [52, 55, 59, 62],
        [53, 57, 60, 64],
        [55, 60, 62, 65],
    ];

    private static readonly int[] ArpOrder = [0, 2, 1, 3, 2, 1, 3, 2];

    // (bar, beat, beats held, MIDI note)
    private static readonly (int Bar, double Beat, double Beats, int Note)[] Melody =
    [
        (0, 0, 1.5, 76), (0, 1.5, 0.5, 74), (0, 2, 2, 71),
        (1, 0, 1, 72), (1, 1, 1, 76), (1, 2, 2, 74),
        (2, 0, 1.5, 72), (2, 1.5, 0.5, 69), (2, 2, 2, 76),
        (3, 0, 3, 74), (3, 3, 1, 71),
        (4, 0, 1.5, 79), (4, 1.5, 0.5, 76), (4, 2, 2, 74),
        (5, 0, 1, 71), (5, 1, 1, 74), (5, 2, 2, 79),
        (6, 0, 1.5, 81), (6, 1.5, 0.5, 79), (6, 2, 2, 76),
        (7, 0, 2, 74), (7, 2, 1.5, 72),
    ];

    /// <summary>The whole loop at <paramref name="rate"/> samples a second, levelled and ready to play looped.</summary>
    public static float[] Render(int rate)
    {
        var buf = Silence(Bar * BassNotes.Length, rate);
        // Every voice is written round the loop: a note that rings past the end carries on
        // at the start, so the loop has no seam at all.
        for (var bar = 0; bar < PadChords.Length; bar++)
        {
            var barStart = bar * Bar;
            foreach (var note in PadChords[bar])
            {
                var f = Pitch(note);
                var pad = new Tone(barStart, Bar + 0.9, f, 0.11f) { Wave = WarmWave, Attack = 0.7, Release = 1.1, Wrap = true };
                AddTone(buf, rate, pad with { Freq = f * 1.0017 });
                AddTone(buf, rate, pad with { Freq = f / 1.0017 });
            }

            var bass = Pitch(BassNotes[bar]);
            AddTone(buf, rate, new Tone(barStart, 2 * Beat + 0.2, bass, 0.3f) { Attack = 0.02, Decay = 0.9, Release = 0.25, Wrap = true });
            AddTone(buf, rate, new Tone(barStart + 2 * Beat, 2 * Beat, bass, 0.22f) { Attack = 0.02, Decay = 0.8, Release = 0.25, Wrap = true });

            for (var i = 0; i < ArpOrder.Length; i++)
            {
                var f = Pitch(PadChords[bar][ArpOrder[i]] + 12);
                var accent = i % 2 == 0 ? 0.07f : 0.05f;
                AddTone(buf, rate, new Tone(barStart + i * Beat / 2, 0.7, f, accent) { Wave = TriangleWave, Attack = 0.004, Decay = 0.25, Release = 0.15, Wrap = true });
            }
        }

        foreach (var (bar, beat, beats, note) in Melody)
        {
            AddTone(buf, rate, new Tone(bar * Bar + beat * Beat, beats * Beat + 0.35, Pitch(note), 0.15f)
            {
                Wave = WarmWave,
                Attack = 0.03,
                Decay = 1.3,
                Release = 0.3,
                VibratoRate = 5,
                VibratoDepth = 0.003,
                Wrap = true,
            });
        }

        // No edge fades here: the loop is continuous, so scaling is all it needs.
        Normalise(buf, 0.3f);
        return buf;
    }
}
