/*
 * Checks that SoundCache gives back the game's clips exactly, or null when the file cannot be
 * used. The first two tests call Write and Read directly, the second spoiling a good file in one
 * way per case. The last goes through Prepare, which takes the folder and leaves a readable file
 * there whether it found none or a damaged one.
 */
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop.Tests;

/// <summary>The sounds a window's start keeps for the next one are the game's own, sample for sample, or not used at all.</summary>
public class SoundCacheTests
{
    [Fact]
    public void Kept_sounds_read_back_as_every_clip_the_game_makes_sample_for_sample()
    {
        using var folder = new TempFolder();
        var path = folder.File(SoundCache.FileName);

        SoundCache.Write(path, SoundCache.Build, SoundBank.All);
        var kept = SoundCache.Read(path, SoundCache.Build);

        Assert.NotNull(kept);
        // Both sides are sorted because the order of the keys carries no meaning.
        Assert.Equal(SoundBank.All.Select(c => c.Name).Order(), kept.Keys.Order());
        foreach (var clip in SoundBank.All)
        {
            Assert.Equal(clip.SampleRate, kept[clip.Name].SampleRate);
            // Compared with no tolerance: the samples are stored as floats, so nothing may be
            // rounded on the way.
            Assert.True(clip.Samples.AsSpan().SequenceEqual(kept[clip.Name].Samples), $"{clip.Name} differs");
        }
    }

    // Ways a file in the data folder is not this build's sounds: each is made afresh instead.
    public static TheoryData<string> Damages => new()
    {
        "missing",
        "another build",
        "cut in the header",
        "cut in the samples",
        "bytes after the end",
        "a sample beyond full scale",
        "a sample not a number",
        "a clip longer than the file",
        "not a sound file",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_missing_damaged_or_other_builds_file_is_not_used(string damage)
    {
        using var folder = new TempFolder();
        var path = folder.File(SoundCache.FileName);
        // Two clips that differ in length and rate, with samples at both ends of full scale, 1 and
        // -1, which are still allowed.
        var clips = new[] { new AudioClip("Tick", [0f, 0.5f, -0.5f, 1f], 44100), new AudioClip("Hum", [0.25f, -1f], 22050) };
        SoundCache.Write(path, SoundCache.Build, clips);
        var bytes = File.ReadAllBytes(path);
        // The file's last sample, and the first clip's sample count (after the magic, the build, the count, the name and the rate).
        var lastSample = bytes.Length - sizeof(float);
        // The name takes 5 bytes, one for its length and four for "Tick", which puts the count at
        // byte 33. Renaming the first clip moves it.
        var firstLength = 4 + 16 + 4 + 5 + 4;
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "another build":
                // The same clips under another id, so the build is the only difference.
                SoundCache.Write(path, Guid.NewGuid(), clips);
                break;
            case "cut in the header":
                // Ten bytes end inside the build id: 4 of magic and 6 of its 16.
                File.WriteAllBytes(path, bytes[..10]);
                break;
            case "cut in the samples":
                // Two bytes are half a float, so only the last sample is incomplete.
                File.WriteAllBytes(path, bytes[..^2]);
                break;
            case "bytes after the end":
                File.WriteAllBytes(path, [.. bytes, 0]);
                break;
            case "a sample beyond full scale":
                BitConverter.GetBytes(1.5f).CopyTo(bytes, lastSample);
                File.WriteAllBytes(path, bytes);
                break;
            case "a sample not a number":
                BitConverter.GetBytes(float.NaN).CopyTo(bytes, lastSample);
                File.WriteAllBytes(path, bytes);
                break;
            case "a clip longer than the file":
                // Claims 4,000,000 bytes of samples in a file that holds 24.
                BitConverter.GetBytes(1_000_000).CopyTo(bytes, firstLength);
                File.WriteAllBytes(path, bytes);
                break;
            case "not a sound file":
                File.WriteAllText(path, "{ \"sounds\": [] }");
                break;
        }

        // Read with the id first written, so in each case but the other build's the damage alone
        // explains the null.
        Assert.Null(SoundCache.Read(path, SoundCache.Build));
    }

    [Fact]
    public void A_start_keeps_the_sounds_and_the_next_one_reads_them_over_a_damaged_copy_too()
    {
        using var folder = new TempFolder();
        var path = folder.File(SoundCache.FileName);
        SoundCache.Prepare(folder.Path);
        // A null from Read makes the count null too, which fails the comparison instead of
        // throwing.
        Assert.Equal(SoundBank.All.Count, SoundCache.Read(path, SoundCache.Build)?.Count);

        File.WriteAllBytes(path, [1, 2, 3]);
        SoundCache.Prepare(folder.Path);
        // Read gives null for a damaged file, so a full count proves that Prepare replaced the
        // three bytes.
        Assert.Equal(SoundBank.All.Count, SoundCache.Read(path, SoundCache.Build)?.Count);
        // No partly written copy may stay behind in the data folder.
        Assert.False(File.Exists(path + ".part"));
    }
}
