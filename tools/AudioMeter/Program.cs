using Salvo.AudioMeter;
using Salvo.Engine;
using Salvo.Game;

// Measures what the game's mixer made: a WAV written with --audio-out, and the game's jingles
// played alone through the same mixer, so the two can be compared.
//   dotnet run --project tools/AudioMeter -- FILE.wav [FILE.wav ...]
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: AudioMeter FILE.wav [FILE.wav ...]");
    return 2;
}

const int rate = Mixer.SampleRate;
foreach (var path in args)
{
    var samples = WavWriter.ReadSamples(path);
    var busiest = Loudness.Busiest(samples, rate, 2.0);
    var window = samples.AsSpan(busiest, Math.Min(2 * rate, samples.Length - busiest));
    Console.WriteLine($"{Path.GetFileName(path)}: {samples.Length / (double)rate:0.0} s, peak {Loudness.PeakDbfs(samples):0.00} dBFS, " +
        $"{Loudness.AtFullScale(samples)} samples at full scale, loudness {Loudness.Integrated(samples, rate):0.0} LUFS, " +
        $"busiest 2 s (from {busiest / (double)rate:0.0} s) {Loudness.Integrated(window, rate):0.0} LUFS");
}

// The jingles the game plays at a level's end and on a star, each alone through a fresh mixer,
// and the music at its default volume.
foreach (var clip in new[] { SoundBank.LevelClear, SoundBank.LevelFail, SoundBank.StarGained })
{
    Console.WriteLine($"{clip.Name} alone: {Loudness.Integrated(Solo(new AudioEvent(AudioEventKind.PlayOneShot, clip, 1f, false, 0, default), clip.Length), rate):0.0} LUFS");
}
var musicVolume = GameSettings.DefaultMusicVolume / (float)GameSettings.MaxVolume;
var music = Solo(new AudioEvent(AudioEventKind.Play, SoundBank.Music, musicVolume, true, 1, default), SoundBank.Music.Length);
Console.WriteLine($"Music alone at {musicVolume:P0}: {Loudness.Integrated(music, rate):0.0} LUFS, peak {Loudness.PeakDbfs(music):0.00} dBFS");

// Where the loop joins in the mix (a second into its second round) against the steps around it.
var twice = Solo(new AudioEvent(AudioEventKind.Play, SoundBank.Music, musicVolume, true, 1, default), 2 * SoundBank.Music.Length);
var lead = Array.FindIndex(twice, x => x != 0);
var join = lead + (int)Math.Round(SoundBank.Music.Length * rate);
var nearby = 0f;
for (var i = join - (rate / 20); i < join + (rate / 20); i++)
{
    nearby = i is >= 0 && i + 1 < twice.Length && Math.Abs(i - join) > 2 ? Math.Max(nearby, Math.Abs(twice[i + 1] - twice[i])) : nearby;
}
var atJoin = 0f;
for (var i = join - 2; i <= join + 2; i++)
{
    atJoin = Math.Max(atJoin, Math.Abs(twice[i + 1] - twice[i]));
}
Console.WriteLine($"Music loop join: largest step at the join {atJoin:0.00000}, largest step within 50 ms of it {nearby:0.00000}");
return 0;

static float[] Solo(AudioEvent play, double seconds)
{
    var mixer = new Mixer();
    mixer.Consume([play]);
    var output = new float[(int)((seconds + 0.1) * rate)];
    mixer.Render(output);
    return output;
}
