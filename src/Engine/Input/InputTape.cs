using System.Globalization;
using System.Numerics;
using System.Text;

namespace Salvo.Engine;

/// <summary>A tape that cannot be read: the message says where and why.</summary>
public sealed class InputTapeException(string message) : Exception(message);

/// <summary>
/// The input the game read, frame by frame: the pointer as it was used (a bot's included) and
/// the keys. Recorded while <see cref="Input.Recorder"/> holds it; played back in place of the
/// host's input while <see cref="Input.Playback"/> does. Only frames that differ from the one
/// before are kept, and positions are written bit for bit, so a game on a fixed step plays
/// exactly as it did.
/// </summary>
public sealed class InputTape
{
    private readonly List<Entry> entries = [];
    private Entry last = Entry.Idle(-1);
    private int cursor;
    private Entry playing = Entry.Idle(-1);

    /// <summary>Frames recorded, or to play back.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames played back so far.</summary>
    public long Played { get; private set; }

    public bool Ended => Played >= Frames;

    /// <summary>Frames whose input differs from the frame before: what the tape holds.</summary>
    public int Changes => entries.Count;

    internal void Record(Input input)
    {
        var entry = new Entry(Frames, input.PointerPosition, input.PrimaryDown, input.PrimaryHeld, input.PrimaryUp, Sorted(input.PressedKeys), Sorted(input.HeldKeys));
        if (!entry.SameInput(last))
        {
            entries.Add(entry);
            last = entry;
        }
        Frames++;
    }

    /// <summary>The next frame's input, as a host would hand it over.</summary>
    internal InputFrame Next()
    {
        while (cursor < entries.Count && entries[cursor].Frame <= Played)
        {
            playing = entries[cursor++];
        }
        Played++;
        // Every change was recorded, a press's edge going away included: a frame not on the tape is the one before it again.
        return new InputFrame
        {
            PointerPosition = playing.Pointer,
            PrimaryPressed = playing.Pressed,
            PrimaryHeld = playing.Held,
            PrimaryReleased = playing.Released,
            KeysPressed = playing.KeysPressed,
            KeysHeld = playing.KeysHeld,
        };
    }

    public void Write(TextWriter writer)
    {
        writer.Write("frames ");
        writer.WriteLine(Frames.ToString(CultureInfo.InvariantCulture));
        foreach (var e in entries)
        {
            writer.WriteLine(e.ToString());
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote, from the line after the header lines a file put before it.</summary>
    public static InputTape Read(TextReader reader, int firstLine)
    {
        var tape = new InputTape();
        var lineNumber = firstLine;
        var header = reader.ReadLine();
        if (header is null || !header.StartsWith("frames ", StringComparison.Ordinal)
            || !long.TryParse(header.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            throw new InputTapeException($"line {lineNumber}: expected \"frames N\"");
        }
        tape.Frames = frames;
        var previous = -1L;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }
            var entry = Entry.Parse(line) ?? throw new InputTapeException($"line {lineNumber}: not a frame of input");
            if (entry.Frame <= previous || entry.Frame >= frames)
            {
                throw new InputTapeException($"line {lineNumber}: frame {entry.Frame} is out of order");
            }
            previous = entry.Frame;
            tape.entries.Add(entry);
        }
        return tape;
    }

    private static Key[] Sorted(IEnumerable<Key> keys)
    {
        var array = keys.ToArray();
        Array.Sort(array);
        return array;
    }

    private readonly record struct Entry(long Frame, Vector2 Pointer, bool Pressed, bool Held, bool Released, Key[] KeysPressed, Key[] KeysHeld)
    {
        public static Entry Idle(long frame) => new(frame, Vector2.Zero, false, false, false, [], []);

        public bool SameInput(in Entry other) =>
            Pointer == other.Pointer && Pressed == other.Pressed && Held == other.Held && Released == other.Released
            && KeysPressed.AsSpan().SequenceEqual(other.KeysPressed) && KeysHeld.AsSpan().SequenceEqual(other.KeysHeld);

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(Bits(Pointer.X)).Append(' ').Append(Bits(Pointer.Y)).Append(' ')
                .Append(Pressed ? 'd' : '-').Append(Held ? 'h' : '-').Append(Released ? 'u' : '-')
                .Append(' ').Append(Keys(KeysPressed)).Append(' ').Append(Keys(KeysHeld));
            return text.ToString();
        }

        public static Entry? Parse(string line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 6 || parts[3].Length != 3
                || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || FromBits(parts[1]) is not float x || FromBits(parts[2]) is not float y
                || KeysOf(parts[4]) is not { } pressed || KeysOf(parts[5]) is not { } held)
            {
                return null;
            }
            var flags = parts[3];
            if (flags[0] is not ('d' or '-') || flags[1] is not ('h' or '-') || flags[2] is not ('u' or '-'))
            {
                return null;
            }
            return new Entry(frame, new Vector2(x, y), flags[0] == 'd', flags[1] == 'h', flags[2] == 'u', pressed, held);
        }

        private static string Bits(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

        private static float? FromBits(string text) =>
            text.Length == 8 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
                && float.IsFinite(BitConverter.UInt32BitsToSingle(bits))
                ? BitConverter.UInt32BitsToSingle(bits)
                : null;

        private static string Keys(Key[] keys) => keys.Length == 0 ? "-" : string.Join(',', keys);

        private static Key[]? KeysOf(string text)
        {
            if (text == "-")
            {
                return [];
            }
            var keys = new List<Key>();
            foreach (var name in text.Split(','))
            {
                if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || char.IsDigit(name[0]))
                {
                    return null;
                }
                keys.Add(key);
            }
            return [.. keys];
        }
    }
}
