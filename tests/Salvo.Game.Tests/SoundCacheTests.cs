/*
 * Boots the game twice and checks that SoundBank still holds the very same clip objects, then
 * synthesises two of them afresh and compares rate and samples with the kept ones.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class SoundCacheTests
{
    [Fact]
    public void A_new_boot_keeps_the_built_clips_and_builds_the_same_sounds_again()
    {
        AudioClip[] first;
        using (GameHost.Boot(SceneIndex.MainMenu))
        {
            // Copies the references out, so the comparison doesn't lean on the list itself
            // surviving the second boot.
            first = [.. SoundBank.All];
        }

        // A boot puts every other static of the game back to its start; the sound caches stay.
        using var again = GameHost.Boot(SceneIndex.MainMenu);
        Assert.Equal(first.Length, SoundBank.All.Count);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i], SoundBank.All[i]);
        }
        foreach (var name in (string[])[nameof(SoundBank.BlockBreak), nameof(SoundBank.Music)])
        {
            var fresh = SoundBank.Synthesise(name);
            var kept = first.Single(c => c.Name == name);
            Assert.Equal(kept.SampleRate, fresh.SampleRate);
            Assert.Equal(kept.Samples, fresh.Samples);
        }
    }
}
