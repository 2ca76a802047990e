using Salvo.Engine;
using static Salvo.Game.Synthesiser;

namespace Salvo.Game;

/// <summary>
/// Every sound of the game, synthesised in code on first use and shared afterwards: the
/// recipes of the effects, and the music of <see cref="MusicScore"/>. Each clip is built from
/// a handful of <see cref="Synthesiser"/> oscillators and filtered noise bursts, so building
/// all of them takes a few tens of milliseconds and the result is the same every time.
/// </summary>
public static class SoundBank
{
    /// <summary>Sample rate of the short effects.</summary>
    public const int EffectRate = 44100;

    /// <summary>Sample rate of the background music; half rate keeps the long loop small.</summary>
    public const int MusicRate = 22050;

    /// <summary>The bomb's and the launch's rumble below this (Hz) is cut: it only cost headroom.</summary>
    public const double RumbleCutoff = 50;

    private static readonly Lazy<AudioClip> ballHit = new(() => Made(nameof(BallHit)));
    private static readonly Lazy<AudioClip> blockBreak = new(() => Made(nameof(BlockBreak)));
    private static readonly Lazy<AudioClip> bomb = new(() => Made(nameof(Bomb)));
    private static readonly Lazy<AudioClip> buttonClick = new(() => Made(nameof(ButtonClick)));
    private static readonly Lazy<AudioClip> launch = new(() => Made(nameof(Launch)));
    private static readonly Lazy<AudioClip> starGained = new(() => Made(nameof(StarGained)));
    private static readonly Lazy<AudioClip> levelClear = new(() => Made(nameof(LevelClear)));
    private static readonly Lazy<AudioClip> levelFail = new(() => Made(nameof(LevelFail)));
    private static readonly Lazy<AudioClip> music = new(() => Made(nameof(Music)));
    private static readonly Lazy<IReadOnlyList<AudioClip>> all = new(() =>
        [BallHit, BlockBreak, Bomb, ButtonClick, Launch, StarGained, LevelClear, LevelFail, Music]);

    /// <summary>A ball knocking a block: a soft, quiet wooden tick that stays pleasant in a rapid volley.</summary>
    public static AudioClip BallHit => ballHit.Value;

    /// <summary>A block breaking: a bright pop with a crunchy burst and a few sparkling pings.</summary>
    public static AudioClip BlockBreak => blockBreak.Value;

    /// <summary>A bomb clearing a row: a deep falling thump under a rumbling noise tail.</summary>
    public static AudioClip Bomb => bomb.Value;

    /// <summary>A button press in a dialog or menu.</summary>
    public static AudioClip ButtonClick => buttonClick.Value;

    /// <summary>The volley leaving the launcher: a soft rising whoosh.</summary>
    public static AudioClip Launch => launch.Value;

    /// <summary>A star lighting up: three bell notes climbing an E major chord.</summary>
    public static AudioClip StarGained => starGained.Value;

    /// <summary>A level cleared: a rising C major arpeggio that settles on a ringing chord.</summary>
    public static AudioClip LevelClear => levelClear.Value;

    /// <summary>A level lost: four soft notes sliding down, the last one wavering away.</summary>
    public static AudioClip LevelFail => levelFail.Value;

    /// <summary>The calm background loop: eight bars of pads, bass, arpeggio and melody; play it looped.</summary>
    public static AudioClip Music => music.Value;

    /// <summary>Every clip of the game, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All => all.Value;

    // Clips a host kept from an earlier start of the same build, by name; a clip not among them is made afresh.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> kept = new();

    /// <summary>
    /// Hands the bank clips kept from an earlier start of the same build, before they are first
    /// asked for: a clip already made stays as it is, and a name the bank has no sound for is ignored.
    /// </summary>
    public static void Keep(IReadOnlyDictionary<string, AudioClip> clips)
    {
        foreach (var (name, clip) in clips)
        {
            kept.TryAdd(name, clip);
        }
    }

    private static AudioClip Made(string name) => kept.TryGetValue(name, out var clip) ? clip : Synthesise(name);

    /// <summary>Builds a fresh clip by name (the name of its property); the cached properties call this once each.</summary>
    internal static AudioClip Synthesise(string name) => name switch
    {
        nameof(BallHit) => new AudioClip(name, MakeBallHit(), EffectRate),
        nameof(BlockBreak) => new AudioClip(name, MakeBlockBreak(), EffectRate),
        nameof(Bomb) => new AudioClip(name, MakeBomb(), EffectRate),
        nameof(ButtonClick) => new AudioClip(name, MakeButtonClick(), EffectRate),
        nameof(Launch) => new AudioClip(name, MakeLaunch(), EffectRate),
        nameof(StarGained) => new AudioClip(name, MakeStarGained(), EffectRate),
        nameof(LevelClear) => new AudioClip(name, MakeLevelClear(), EffectRate),
        nameof(LevelFail) => new AudioClip(name, MakeLevelFail(), EffectRate),
        nameof(Music) => new AudioClip(name, MusicScore.Render(MusicRate), MusicRate),
        _ => throw new ArgumentException($"No sound called '{name}'.", nameof(name)),
    };

    private static float[] MakeBallHit()
    {
        var buf = Silence(0.045, EffectRate);
        // A short marimba-like body with a faint overtone and the lightest touch of click.
        AddTone(buf, EffectRate, new Tone(0, 0.045, 1174.66, 1f) { FreqEnd = 1130, Attack = 0.0015, Decay = 0.011, Release = 0.012 });
        AddTone(buf, EffectRate, new Tone(0, 0.03, 2349.3, 0.22f) { Attack = 0.001, Decay = 0.005, Release = 0.01 });
        AddNoise(buf, EffectRate, new Noise(0, 0.006, 0.08f, 4000, 2500, 0xB411) { Attack = 0.0005, Decay = 0.0015, Release = 0.003 });
        return Finish(buf, EffectRate, 0.35f);
    }

    private static float[] MakeBlockBreak()
    {
        var buf = Silence(0.16, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.075, 720, 1f) { FreqEnd = 180, Attack = 0.001, Decay = 0.025, Release = 0.015 });
        AddNoise(buf, EffectRate, new Noise(0, 0.09, 0.3f, 6500, 1400, 0xC0FFEE) { Attack = 0.001, Decay = 0.028, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.02, 0.14, 2637.02, 0.3f) { Attack = 0.002, Decay = 0.04, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.045, 0.115, 3520, 0.22f) { Attack = 0.002, Decay = 0.035, Release = 0.03 });
        AddTone(buf, EffectRate, new Tone(0.07, 0.09, 3951.07, 0.15f) { Attack = 0.002, Decay = 0.03, Release = 0.03 });
        return Finish(buf, EffectRate, 0.6f);
    }

    private static float[] MakeBomb()
    {
        var buf = Silence(0.6, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.38, 110, 1f) { FreqEnd = 36, Attack = 0.002, Decay = 0.13, Release = 0.06 });
        AddTone(buf, EffectRate, new Tone(0, 0.2, 220, 0.3f) { FreqEnd = 70, Attack = 0.002, Decay = 0.05, Release = 0.05 });
        AddNoise(buf, EffectRate, new Noise(0, 0.6, 0.32f, 3500, 220, 0xB0B) { Poles = 2, Attack = 0.004, Decay = 0.17, Release = 0.15 });
        AddNoise(buf, EffectRate, new Noise(0, 0.03, 0.25f, 9000, 3000, 0xC4AC) { Attack = 0.0005, Decay = 0.008, Release = 0.01 });
        Normalise(buf, 1f);
        SoftLimit(buf, 1.6f);
        HighPass(buf, EffectRate, RumbleCutoff);
        return Finish(buf, EffectRate, 0.8f);
    }

    private static float[] MakeButtonClick()
    {
        var buf = Silence(0.03, EffectRate);
        AddTone(buf, EffectRate, new Tone(0, 0.03, 1800, 1f) { FreqEnd = 1500, Attack = 0.0005, Decay = 0.005, Release = 0.008 });
        AddTone(buf, EffectRate, new Tone(0, 0.03, 900, 0.45f) { Attack = 0.0008, Decay = 0.008, Release = 0.01 });
        AddNoise(buf, EffectRate, new Noise(0, 0.006, 0.35f, 2500, 2500, 0xC11C) { HighPass = true, Attack = 0.0003, Decay = 0.0015, Release = 0.002 });
        return Finish(buf, EffectRate, 0.5f);
    }

    private static float[] MakeLaunch()
    {
        var buf = Silence(0.22, EffectRate);
        AddNoise(buf, EffectRate, new Noise(0, 0.22, 0.5f, 500, 3200, 0x5EED) { Poles = 2, Attack = 0.09, Release = 0.13 });
        AddTone(buf, EffectRate, new Tone(0, 0.2, 260, 0.25f) { FreqEnd = 520, Attack = 0.06, Release = 0.12 });
        HighPass(buf, EffectRate, RumbleCutoff);
        return Finish(buf, EffectRate, 0.4f);
    }

    private static float[] MakeStarGained()
    {
        const double length = 0.45;
        var buf = Silence(length, EffectRate);
        double[] notes = [1318.51, 1661.22, 1975.53];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = 0.08 * i;
            AddBell(buf, EffectRate, start, length - start, notes[i], 1f, 0.13);
        }
        return Finish(buf, EffectRate, 0.5f);
    }

    private static float[] MakeLevelClear()
    {
        const double length = 1.3;
        var buf = Silence(length, EffectRate);
        double[] climb = [523.25, 659.26, 783.99, 1046.5, 1318.51, 1567.98];
        const double step = 0.085;
        for (var i = 0; i < climb.Length; i++)
        {
            AddTone(buf, EffectRate, new Tone(step * i, 0.36, climb[i], 0.6f) { Wave = TriangleWave, Attack = 0.004, Decay = 0.22, Release = 0.08 });
        }
        var top = step * climb.Length;
        AddBell(buf, EffectRate, top, length - top, 2093.0, 0.7f, 0.3);
        // A soft chord under the top note lets the fanfare ring out instead of stopping dead.
        foreach (var f in (double[])[523.25, 659.26, 783.99, 1046.5])
        {
            AddTone(buf, EffectRate, new Tone(top - 0.02, length - top + 0.02, f, 0.25f) { Wave = WarmWave, Attack = 0.03, Decay = 0.45, Release = 0.3 });
        }
        return Finish(buf, EffectRate, 0.6f);
    }

    private static float[] MakeLevelFail()
    {
        const double length = 1.3;
        var buf = Silence(length, EffectRate);
        double[] fall = [392.0, 369.99, 349.23];
        const double step = 0.22;
        for (var i = 0; i < fall.Length; i++)
        {
            AddFailNote(buf, new Tone(step * i, 0.25, fall[i], 1f) { Attack = 0.02, Decay = 0.4, Release = 0.07 });
        }
        var last = step * fall.Length;
        AddFailNote(buf, new Tone(last, length - last, 329.63, 1f)
        {
            FreqEnd = 311.13,
            Attack = 0.025,
            Decay = 0.35,
            Release = 0.25,
            VibratoRate = 5.5,
            VibratoDepth = 0.008,
        });
        return Finish(buf, EffectRate, 0.5f);
    }

    private static void AddFailNote(float[] buf, Tone tone)
    {
        AddTone(buf, EffectRate, tone with { Wave = TriangleWave });
        // An octave below, quietly, rounds the tone into a sigh rather than a buzz.
        AddTone(buf, EffectRate, tone with { Freq = tone.Freq / 2, FreqEnd = tone.FreqEnd / 2, Amp = 0.35f });
    }
}
