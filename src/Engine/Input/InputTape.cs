using System.Globalization;
using System.Numerics;
using System.Text;

namespace Salvo.Engine;

/// <summary>What a host handed over with one frame besides the player's input: its length, the screen and the focus.</summary>
public readonly record struct HostFrame(float Seconds, int ScreenWidth, int ScreenHeight, int ReservedBottom, bool Unfocused);

/// <summary>A tape that cannot be read: the message says where and why.</summary>
public sealed class InputTapeException(string message) : Exception(message);

/// <summary>
/// The input the game read, frame by frame: the pointer as it was used (a bot's included) and
/// the keys. Recorded while <see cref="Input.Recorder"/> holds it; played back in place of the
/// host's input while <see cref="Input.Playback"/> does. Only frames that differ from the one
/// before are kept, and positions are written bit for bit, so a game on a fixed step plays
/// exactly as it did. A timed tape also keeps every frame's length, screen and focus, so a game
/// played on the window's own clock plays again exactly too; it lives in memory only.
/// </summary>
public sealed class InputTape
{
    private readonly List<Entry> entries = [];
    // A timed tape's host frames, kept like its input: only where a frame differs from the one before.
    private readonly ChunkedList<(long Frame, HostFrame Host)> hostChanges = new();
    private HostFrame? lastHost;
    private int hostCursor;
    private HostFrame playingHost;
    private Entry last = Entry.Idle(-1);
    private int cursor;
    private Entry playing = Entry.Idle(-1);

    public InputTape(bool timed = false) => Timed = timed;

    /// <summary>Every frame's <see cref="HostFrame"/> is kept, and played back in place of the host's.</summary>
    public bool Timed { get; }

    /// <summary>Frames before this one are played back as fast as the host can, and only the last of them is shown.</summary>
    public long PlayAheadTo { get; set; }

    /// <summary>The tape is being played ahead, unseen: see <see cref="PlayAheadTo"/>.</summary>
    public bool PlayingAhead => Played < PlayAheadTo && !Ended;

    /// <summary>Frames recorded, or to play back.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames played back so far.</summary>
    public long Played { get; private set; }

    public bool Ended => Played >= Frames;

    /// <summary>Frames whose input differs from the frame before: what the tape holds.</summary>
    public int Changes => entries.Count;

    /// <summary>The host's frame the next frame played back takes, on a timed tape.</summary>
    internal HostFrame? NextHostFrame
    {
        get
        {
            if (!Timed || hostChanges.Count == 0)
            {
                return null;
            }
            while (hostCursor < hostChanges.Count && hostChanges[hostCursor].Frame <= Played)
            {
                playingHost = hostChanges[hostCursor++].Host;
            }
            return playingHost;
        }
    }

    /// <summary>The screen the game is laid out for in the next frame played back, on a timed tape.</summary>
    public (int Width, int Height, int ReservedBottom)? NextScreen =>
        NextHostFrame is { } frame ? (frame.ScreenWidth, frame.ScreenHeight, frame.ReservedBottom) : null;

    internal void Record(Input input, float seconds, in InputFrame host)
    {
        if (Timed)
        {
            var frame = new HostFrame(seconds, host.ScreenWidth, host.ScreenHeight, host.ReservedBottom, host.Unfocused);
            if (frame != lastHost)
            {
                hostChanges.Add((Frames, frame));
                lastHost = frame;
            }
        }
        // Most frames repeat the one before: those are compared where they stand, with nothing copied.
        if (!last.SameInput(input))
        {
            last = new Entry(Frames, input.PointerPosition, input.PrimaryDown, input.PrimaryHeld, input.PrimaryUp, Sorted(input.PressedKeys), Sorted(input.HeldKeys));
            entries.Add(last);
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

    /// <summary>Forgets every frame from <paramref name="frames"/> on: a recording goes on from there.</summary>
    public void Truncate(long frames)
    {
        if (frames >= Frames)
        {
            return;
        }
        Frames = System.Math.Max(0, frames);
        var kept = entries.FindLastIndex(e => e.Frame < Frames) + 1;
        entries.RemoveRange(kept, entries.Count - kept);
        last = kept > 0 ? entries[^1] : Entry.Idle(-1);
        var hostKept = hostChanges.Count;
        while (hostKept > 0 && hostChanges[hostKept - 1].Frame >= Frames)
        {
            hostKept--;
        }
        hostChanges.Truncate(hostKept);
        lastHost = hostKept > 0 ? hostChanges[hostKept - 1].Host : null;
        Played = System.Math.Min(Played, Frames);
        PlayAheadTo = System.Math.Min(PlayAheadTo, Frames);
    }

    /// <summary>Back to the first frame, to be played again from there.</summary>
    public void Rewind()
    {
        Played = 0;
        PlayAheadTo = 0;
        cursor = 0;
        playing = Entry.Idle(-1);
        hostCursor = 0;
        playingHost = default;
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

    /// <summary>
    /// Reads what <see cref="Write"/> wrote, from the line after the header lines a file put before
    /// it; a tape of more than <paramref name="maxFrames"/> frames is refused.
    /// </summary>
    public static InputTape Read(TextReader reader, int firstLine, long maxFrames = long.MaxValue)
    {
        var tape = new InputTape();
        var lineNumber = firstLine;
        var header = reader.ReadLine();
        if (header is null || !header.StartsWith("frames ", StringComparison.Ordinal)
            || !long.TryParse(header.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            throw new InputTapeException($"line {lineNumber}: expected \"frames N\"");
        }
        if (frames > maxFrames)
        {
            throw new InputTapeException($"line {lineNumber}: {frames.ToString(CultureInfo.InvariantCulture)} frames, more than a tape holds ({maxFrames.ToString(CultureInfo.InvariantCulture)})");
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
            if (entry.Frame <= previous)
            {
                throw new InputTapeException($"line {lineNumber}: frame {entry.Frame} is out of order: frame {previous} came before it");
            }
            if (entry.Frame >= frames)
            {
                throw new InputTapeException($"line {lineNumber}: frame {entry.Frame} is past the tape's end: it has {frames} frames");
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

        public bool SameInput(Input input) =>
            Pointer == input.PointerPosition && Pressed == input.PrimaryDown && Held == input.PrimaryHeld && Released == input.PrimaryUp
            && SameKeys(KeysPressed, input.PressedKeys) && SameKeys(KeysHeld, input.HeldKeys);

        private static bool SameKeys(Key[] keys, HashSet<Key> set)
        {
            if (keys.Length != set.Count)
            {
                return false;
            }
            foreach (var key in keys)
            {
                if (!set.Contains(key))
                {
                    return false;
                }
            }
            return true;
        }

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
