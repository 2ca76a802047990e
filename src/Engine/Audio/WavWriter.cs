/*
 * Streams samples to disk behind a fixed-size header. The constructor writes that header for zero
 * samples, each Write appends data and adds to a running count, and Dispose goes back to overwrite
 * the header with sizes taken from that count. Until Dispose runs, the header therefore describes
 * an empty recording. ReadSamples is independent of any instance and loads a whole file into
 * memory.
 */
using System.Buffers.Binary;

namespace Salvo.Engine;

/// <summary>
/// Writes mono 32-bit float samples as a WAV file, as they are mixed; the header's sizes are
/// filled in when it is closed. Float keeps what the mixer made exactly, overs and all.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private readonly FileStream file;
    private readonly int sampleRate;
    private readonly byte[] chunk = new byte[4096];
    private long samples;
    private bool closed;

    public WavWriter(string path, int sampleRate = Mixer.SampleRate)
    {
        this.sampleRate = sampleRate;
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Takes up the first 44 bytes so that samples land after them; Dispose later overwrites
        // exactly this span.
        file.Write(Header(0));
    }

    public string Path => file.Name;

    public void Write(ReadOnlySpan<float> mono)
    {
        while (!mono.IsEmpty)
        {
            // The buffer holds 1024 samples, so 2500 go out as 1024, 1024 and 452; an empty span
            // writes nothing.
            var count = System.Math.Min(mono.Length, chunk.Length / 4);
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(chunk.AsSpan(i * 4), mono[i]);
            }
            file.Write(chunk, 0, count * 4);
            samples += count;
            mono = mono[count..];
        }
    }

    public void Dispose()
    {
        // A second call must stop here, because seeking in the closed stream would throw.
        if (closed)
        {
            return;
        }
        closed = true;
        file.Position = 0;
        file.Write(Header(samples));
        file.Dispose();
    }

    private byte[] Header(long sampleCount)
    {
        // The cap leaves room for the RIFF size below, which is dataBytes + 36, to fit in 32 bits.
        var dataBytes = (uint)System.Math.Min(sampleCount * 4, uint.MaxValue - HeaderSize);
        var h = new byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), dataBytes + HeaderSize - 8);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)sampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }

    /// <summary>Reads back a file this writer made (mono float): for tests and tools.</summary>
    public static float[] ReadSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)) != 3)
        {
            throw new InvalidDataException($"{path} is not a mono float WAV file");
        }
        // The count comes from the file's length, not its header: 52 bytes give (52 - 44) / 4 = 2
        // samples, and a trailing partial sample is dropped.
        var count = (bytes.Length - HeaderSize) / 4;
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(HeaderSize + (i * 4)));
        }
        return result;
    }
}
