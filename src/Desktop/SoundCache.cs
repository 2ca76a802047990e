using System.Runtime.InteropServices;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop;

/// <summary>
/// The game's synthesised sounds kept in the data folder beside the start-up profile, so a
/// start reads them (a few milliseconds) instead of making them again (a tenth of a second of
/// a core's time, which a busy machine takes from the window). The file belongs to one build
/// of the game: another build's, a damaged or a missing one is made afresh and written over.
/// </summary>
internal static class SoundCache
{
    public const string FileName = "sounds.cache";

    // "SND1": the file's own layout, in case it ever changes.
    private const int Magic = 0x31444E53;
    private const int MaxClips = 64;
    private const int MaxSamples = 1 << 24;

    /// <summary>The build whose recipes made the samples: any change to the game's code is another build.</summary>
    public static Guid Build => typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>
    /// Has every clip of the game ready: read from the folder when it holds this build's, else
    /// made (the music, the longest, beside the rest) and written there for the next start.
    /// </summary>
    public static void Prepare(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var kept = Read(path, Build);
        if (kept is not null)
        {
            SoundBank.Keep(kept);
        }
        else
        {
            _ = Task.Run(() => SoundBank.Music);
        }
        var all = SoundBank.All;
        if (kept is null || all.Any(clip => !kept.ContainsKey(clip.Name)))
        {
            Write(path, Build, all);
        }
    }

    /// <summary>The clips in the file by name, or null when it is missing, damaged or another build's.</summary>
    public static Dictionary<string, AudioClip>? Read(string path, Guid build)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return null;
        }
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            var magic = reader.ReadInt32();
            Span<byte> made = stackalloc byte[16];
            reader.BaseStream.ReadExactly(made);
            if (magic != Magic || new Guid(made) != build)
            {
                return null;
            }
            var count = reader.ReadInt32();
            if (count is < 0 or > MaxClips)
            {
                return null;
            }
            var clips = new Dictionary<string, AudioClip>(count);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var rate = reader.ReadInt32();
                var length = reader.ReadInt32();
                if (rate <= 0 || length is < 0 or > MaxSamples || length > (reader.BaseStream.Length - reader.BaseStream.Position) / sizeof(float))
                {
                    return null;
                }
                var samples = new float[length];
                reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
                if (!InRange(samples))
                {
                    return null;
                }
                clips[name] = new AudioClip(name, samples, rate);
            }
            return reader.BaseStream.Position == reader.BaseStream.Length ? clips : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Missing, cut short, garbled or unreadable: the sounds are made afresh.
            return null;
        }
    }

    /// <summary>Every clip the game makes stays within full scale; anything else in the file is not its sound.</summary>
    private static bool InRange(float[] samples)
    {
        foreach (var sample in samples)
        {
            if (!(MathF.Abs(sample) <= 1f))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes the clips for the next start, whole or not at all: a second copy of the game
    /// writing at the same moment, or a folder that takes no files, leaves it to the next start.
    /// </summary>
    public static void Write(string path, Guid build, IReadOnlyList<AudioClip> clips)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return;
        }
        var part = path + ".part";
        try
        {
            using (var writer = new BinaryWriter(new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                writer.Write(Magic);
                writer.Write(build.ToByteArray());
                writer.Write(clips.Count);
                foreach (var clip in clips)
                {
                    writer.Write(clip.Name);
                    writer.Write(clip.SampleRate);
                    writer.Write(clip.Samples.Length);
                    writer.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
                }
            }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sounds are only made again next time.
        }
    }
}
