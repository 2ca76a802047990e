using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Plays the game's sound: the engine's <see cref="Mixer"/> makes one stream of float samples and
/// Raylib only hands it to the sound device, topped up every frame. Without a sound device the
/// game plays silently, and says so once; a recording (<c>--audio-out</c>) is made either way.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    // Two buffers of this many samples are queued: about 46 ms, short enough to feel immediate.
    private const int BufferSamples = 1024;

    private readonly bool ready;
    private readonly Mixer mixer = new();
    private readonly float[] buffer = new float[BufferSamples];
    private readonly WavWriter? recording;
    private AudioStream stream;

    /// <summary>
    /// Opens the sound device, on any thread: it needs no window, so a worker opens it while the
    /// window does. Without a device the game plays silently; <see cref="Report"/> says so.
    /// </summary>
    public RaylibAudio(string? recordPath = null)
    {
        // Raylib's own warning and the sound system's errors would only repeat the one line Report writes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        try
        {
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
                stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 1);
                Raylib.PlayAudioStream(stream);
            }
            if (recordPath is not null)
            {
                recording = new WavWriter(recordPath);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Tells the game's log that there is no sound device, when there is none.</summary>
    public void Report(Log log)
    {
        if (!ready)
        {
            log.Warning("No sound device: playing silently");
        }
    }

    /// <summary>Takes this frame's sound events and keeps the device's queue full; called once a shown frame.</summary>
    public unsafe void Update(AudioSystem audio, float frameSeconds)
    {
        if (!ready)
        {
            // Without a device the frame's own length of sound is made, so a recording keeps time.
            mixer.Consume(audio);
            if (recording is not null)
            {
                var span = buffer.AsSpan(0, System.Math.Clamp((int)(frameSeconds * Mixer.SampleRate), 1, BufferSamples));
                mixer.Render(span);
                recording.Write(span);
            }
            return;
        }
        mixer.Consume(audio);
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Render(buffer);
            recording?.Write(buffer);
            fixed (float* data = buffer)
            {
                Raylib.UpdateAudioStream(stream, data, BufferSamples);
            }
        }
    }

    public void Dispose()
    {
        recording?.Dispose();
        if (!ready)
        {
            return;
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
