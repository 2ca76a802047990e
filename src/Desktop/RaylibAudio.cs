using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Plays what the game asked for each frame: one-shots on sound aliases, so one clip can
/// overlap itself, and audio sources by their id (play, loop, stop, volume). Without a
/// sound device the game plays silently, and says so once.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private const int MaxOneShots = 32;

    private readonly bool ready;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> oneShots = [];
    private readonly Dictionary<int, Voice> sources = [];
    private readonly List<int> finished = [];

    public RaylibAudio(Log log)
    {
        // Raylib's own warning and the sound system's errors would only repeat the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Warning("No sound device: playing silently");
        }
    }

    /// <summary>Plays and then forgets this frame's events; called once a frame.</summary>
    public void Update(AudioSystem audio)
    {
        if (ready)
        {
            foreach (var e in audio.Pending)
            {
                Handle(e);
            }
            Raylib.SetMasterVolume(audio.ListenerEnabled ? Math.Clamp(audio.MasterVolume, 0f, 1f) : 0f);
            Tidy();
        }
        audio.ClearPending();
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }
        foreach (var alias in oneShots)
        {
            Raylib.UnloadSoundAlias(alias);
        }
        foreach (var voice in sources.Values)
        {
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        foreach (var sound in sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        oneShots.Clear();
        sources.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Handle(in AudioEvent e)
    {
        switch (e.Kind)
        {
            case AudioEventKind.PlayOneShot when SoundOf(e.Clip) is { } sound:
                if (oneShots.Count >= MaxOneShots)
                {
                    // A storm of hits drops its oldest sound rather than piling up voices.
                    Raylib.StopSound(oneShots[0]);
                    Raylib.UnloadSoundAlias(oneShots[0]);
                    oneShots.RemoveAt(0);
                }
                var alias = Raylib.LoadSoundAlias(sound);
                Raylib.SetSoundVolume(alias, Math.Clamp(e.Volume, 0f, 1f));
                Raylib.PlaySound(alias);
                oneShots.Add(alias);
                break;
            case AudioEventKind.Play when SoundOf(e.Clip) is { } sound:
                StopSource(e.SourceId);
                var voice = new Voice(Raylib.LoadSoundAlias(sound), e.Loop);
                Raylib.SetSoundVolume(voice.Alias, Math.Clamp(e.Volume, 0f, 1f));
                Raylib.PlaySound(voice.Alias);
                sources[e.SourceId] = voice;
                break;
            case AudioEventKind.Stop:
                StopSource(e.SourceId);
                break;
            case AudioEventKind.Volume when sources.TryGetValue(e.SourceId, out var playing):
                Raylib.SetSoundVolume(playing.Alias, Math.Clamp(e.Volume, 0f, 1f));
                break;
        }
    }

    /// <summary>Restarts looping sources that reached their end and lets go of finished sounds.</summary>
    private void Tidy()
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(oneShots[i]))
            {
                Raylib.UnloadSoundAlias(oneShots[i]);
                oneShots.RemoveAt(i);
            }
        }
        finished.Clear();
        foreach (var (id, voice) in sources)
        {
            if (Raylib.IsSoundPlaying(voice.Alias))
            {
                continue;
            }
            if (voice.Loop)
            {
                Raylib.PlaySound(voice.Alias);
            }
            else
            {
                finished.Add(id);
            }
        }
        foreach (var id in finished)
        {
            StopSource(id);
        }
    }

    private void StopSource(int id)
    {
        if (sources.Remove(id, out var voice))
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
    }

    /// <summary>The clip as a Raylib sound: 16-bit mono PCM made once from its float samples.</summary>
    private unsafe Sound? SoundOf(AudioClip? clip)
    {
        if (clip is null || clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }
        if (sounds.TryGetValue(clip, out var cached))
        {
            return cached;
        }
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = clip.Samples[i];
            pcm[i] = (short)MathF.Round(Math.Clamp(float.IsNaN(s) ? 0f : s, -1f, 1f) * short.MaxValue);
        }
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; one sample each in mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into its own buffer here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    private readonly record struct Voice(Sound Alias, bool Loop);
}
