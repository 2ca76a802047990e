using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>A script that cannot be read: the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Plays a list of steps, one a line, as a player would: taps and drags on the screen, keys,
/// waits, and checks of what the game shows. It feeds each frame's pointer and keys and reports
/// the first step that did not hold, by its line. Screen points are window pixels from the top left.
/// </summary>
public sealed class ScriptPlayer
{
    public const float DefaultUntilSeconds = 10f;
    public const float DefaultDragSeconds = 0.3f;

    private readonly List<Step> steps;
    private int index;
    private int stepFrame;
    private float stepSeconds;
    private Vector2 pressAt;
    private Vector2 releaseAt;
    private Vector2 lastPointer;
    private bool dragReleased;

    private ScriptPlayer(List<Step> steps) => this.steps = steps;

    public bool Finished => index >= steps.Count || Failure is not null;

    /// <summary>The first step that did not hold, with its line number; null while all held.</summary>
    public string? Failure { get; private set; }

    /// <summary>A screenshot asked for by the step just played, taken by the host after drawing the frame.</summary>
    public string? ScreenshotWanted { get; private set; }

    public static ScriptPlayer Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"Script {path} cannot be read: {e.Message}");
        }
        return Parse(lines);
    }

    public static ScriptPlayer Parse(IReadOnlyList<string> lines)
    {
        var steps = new List<Step>();
        for (var i = 0; i < lines.Count; i++)
        {
            var words = Split(lines[i]);
            if (words.Count == 0)
            {
                continue;
            }
            steps.Add(ParseStep(i + 1, words));
        }
        return new ScriptPlayer(steps);
    }

    /// <summary>Before a frame: the input that the current step plays in it.</summary>
    public void BeforeFrame(Runtime runtime, ref InputFrame frame, int screenHeight)
    {
        ScreenshotWanted = null;
        // While a script plays, the real mouse and keys take no part: the pointer stays where the script left it.
        frame.PointerPosition = lastPointer;
        frame.PrimaryPressed = false;
        frame.PrimaryHeld = false;
        frame.PrimaryReleased = false;
        frame.KeysHeld = null;
        // Checks take no frame of their own: play every check that holds now, up to the next step that acts.
        while (!Finished && steps[index].IsInstant)
        {
            var step = steps[index];
            if (!Check(runtime, step, out var why))
            {
                if (step.Kind == "expect-scene" && runtime.Scenes.IsLoadPending)
                {
                    break;
                }
                Fail(step, why);
                return;
            }
            Next();
        }
        frame.KeysPressed = null;
        if (Finished)
        {
            return;
        }
        var current = steps[index];
        switch (current.Kind)
        {
            case "tap":
                if (stepFrame == 0)
                {
                    if (!Target(runtime, current, screenHeight, out pressAt))
                    {
                        return;
                    }
                    Press(ref frame, pressAt);
                }
                else
                {
                    Release(ref frame, pressAt);
                }
                break;
            case "drag":
                if (stepFrame == 0)
                {
                    pressAt = ToEngine(current.Point(0), screenHeight);
                    releaseAt = ToEngine(current.Point(2), screenHeight);
                    Press(ref frame, pressAt);
                }
                else
                {
                    var t = current.Seconds <= 0 ? 1 : System.Math.Clamp(stepSeconds / current.Seconds, 0f, 1f);
                    var at = Vector2.Lerp(pressAt, releaseAt, t);
                    if (t >= 1)
                    {
                        Release(ref frame, at);
                        dragReleased = true;
                    }
                    else
                    {
                        Hold(ref frame, at);
                    }
                }
                break;
            case "key":
                frame.KeysPressed = [current.Key];
                break;
        }
        lastPointer = frame.PointerPosition;
    }

    /// <summary>After a frame of <paramref name="seconds"/>: the step moves on when it is done, or fails.</summary>
    public void AfterFrame(Runtime runtime, float seconds, bool hasWindow)
    {
        if (Finished)
        {
            return;
        }
        var step = steps[index];
        stepFrame++;
        stepSeconds += seconds;
        switch (step.Kind)
        {
            case "tap":
                if (stepFrame >= 2)
                {
                    Next();
                }
                break;
            case "drag":
                if (dragReleased)
                {
                    Next();
                }
                break;
            case "key":
                Next();
                break;
            case "wait":
                if (stepSeconds >= step.Seconds - 1e-4f)
                {
                    Next();
                }
                break;
            case "until":
                if (FindActive(runtime, step.Name) is not null)
                {
                    Next();
                }
                else if (stepSeconds >= step.Seconds)
                {
                    Fail(step, $"no active object named {step.Name} within {step.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                }
                break;
            case "screenshot":
                if (!hasWindow)
                {
                    Fail(step, "a screenshot needs the window");
                    break;
                }
                ScreenshotWanted = step.Text;
                Next();
                break;
        }
    }

    /// <summary>The frames ran out before the last step: the step still playing is the one that did not hold.</summary>
    public void OutOfFrames(int frames)
    {
        if (!Finished)
        {
            Fail(steps[index], $"still playing when the {frames.ToString(CultureInfo.InvariantCulture)} frames ran out");
        }
    }

    /// <summary>How the run ends: 0 when every step held, else 1 with the failure on the error stream.</summary>
    public int Report()
    {
        if (Failure is null)
        {
            Console.Out.WriteLine($"script: all {steps.Count.ToString(CultureInfo.InvariantCulture)} steps held");
            return ExitCodes.ExitOk;
        }
        Console.Error.WriteLine(Failure);
        return ExitCodes.ExitFailed;
    }

    /// <summary>The host could not write the screenshot the last step asked for.</summary>
    public void ScreenshotFailed(string why) => Failure ??= why;

    /// <summary>The centre of the active object or UI element of that name, in the engine's screen pixels.</summary>
    public static bool TryCentre(Runtime runtime, string name, out Vector2 centre)
    {
        centre = default;
        if (FindActive(runtime, name) is not { } target)
        {
            return false;
        }
        if (target.RectTransform is { } rect)
        {
            centre = rect.GetScreenRect().Center;
            return true;
        }
        if (runtime.Scenes.MainCamera is not { } camera)
        {
            return false;
        }
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        centre = new Vector2(p.X, p.Y);
        return true;
    }

    private bool Target(Runtime runtime, Step step, int screenHeight, out Vector2 at)
    {
        if (step.Name.Length == 0)
        {
            at = ToEngine(step.Point(0), screenHeight);
            return true;
        }
        if (TryCentre(runtime, step.Name, out at))
        {
            return true;
        }
        Fail(step, $"no active object named {step.Name} to tap");
        return false;
    }

    private static bool Check(Runtime runtime, Step step, out string why)
    {
        why = "";
        switch (step.Kind)
        {
            case "expect-scene":
                if (runtime.Scenes.ActiveBuildIndex == step.Number && !runtime.Scenes.IsLoadPending)
                {
                    return true;
                }
                why = $"the scene is {runtime.Scenes.ActiveBuildIndex} {runtime.Scenes.ActiveName}, not {step.Number}";
                return false;
            case "expect-text":
                if (FindActive(runtime, step.Name) is not { } holder)
                {
                    why = $"no active object named {step.Name}";
                    return false;
                }
                var label = holder.GetComponent<Text>() ?? holder.GetComponentInChildren<Text>();
                var shown = label?.Value ?? holder.GetComponent<TextRenderer>()?.Text;
                if (shown == step.Text)
                {
                    return true;
                }
                why = shown is null ? $"{step.Name} shows no text" : $"{step.Name} shows \"{shown}\", not \"{step.Text}\"";
                return false;
            default:
                return true;
        }
    }

    /// <summary>A name, or a path of names from an active object down through its children ("Card/Title").</summary>
    private static GameObject? FindActive(Runtime runtime, string name)
    {
        var parts = name.Split('/');
        var found = runtime.Find(parts[0]);
        for (var i = 1; i < parts.Length && found is not null; i++)
        {
            found = found.Transform.Find(parts[i])?.GameObject;
        }
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    private void Fail(Step step, string why) => Failure ??= $"script line {step.Line}: {step.Source}: {why}";

    private void Next()
    {
        index++;
        dragReleased = false;
        stepFrame = 0;
        stepSeconds = 0;
    }

    private static Vector2 ToEngine(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);

    private static void Press(ref InputFrame frame, Vector2 at)
    {
        frame.PointerPosition = at;
        frame.PrimaryPressed = true;
        frame.PrimaryHeld = true;
        frame.PrimaryReleased = false;
    }

    private static void Hold(ref InputFrame frame, Vector2 at)
    {
        frame.PointerPosition = at;
        frame.PrimaryPressed = false;
        frame.PrimaryHeld = true;
        frame.PrimaryReleased = false;
    }

    private static void Release(ref InputFrame frame, Vector2 at)
    {
        frame.PointerPosition = at;
        frame.PrimaryPressed = false;
        frame.PrimaryHeld = false;
        frame.PrimaryReleased = true;
    }

    private static Step ParseStep(int line, List<string> words)
    {
        var source = string.Join(' ', words);
        var kind = words[0].ToLowerInvariant();
        var args = words.Skip(1).ToList();
        ScriptException Bad(string usage) => new($"script line {line}: {source}: expected {usage}");
        float Number(string text, string usage) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n) && n >= 0 ? n : throw Bad(usage);
        var step = new Step { Line = line, Source = source, Kind = kind };
        switch (kind)
        {
            case "tap":
                if (args.Count == 2 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                {
                    step.Numbers = [Number(args[0], "tap X Y"), Number(args[1], "tap X Y")];
                }
                else if (args.Count == 1)
                {
                    step.Name = args[0];
                }
                else
                {
                    throw Bad("tap NAME or tap X Y");
                }
                break;
            case "drag":
                if (args.Count is not (4 or 5))
                {
                    throw Bad("drag X1 Y1 X2 Y2 [SECONDS]");
                }
                step.Numbers = [.. args.Take(4).Select(a => Number(a, "drag X1 Y1 X2 Y2 [SECONDS]"))];
                step.Seconds = args.Count == 5 ? Number(args[4], "drag X1 Y1 X2 Y2 [SECONDS]") : DefaultDragSeconds;
                break;
            case "key":
                if (args.Count != 1 || !Enum.TryParse<Key>(args[0], ignoreCase: true, out var key))
                {
                    throw Bad($"key NAME, one of {string.Join(", ", Enum.GetNames<Key>())}");
                }
                step.Key = key;
                break;
            case "wait":
                step.Seconds = args.Count == 1 ? Number(args[0], "wait SECONDS") : throw Bad("wait SECONDS");
                break;
            case "until":
                if (args.Count is not (1 or 2))
                {
                    throw Bad("until NAME [SECONDS]");
                }
                step.Name = args[0];
                step.Seconds = args.Count == 2 ? Number(args[1], "until NAME [SECONDS]") : DefaultUntilSeconds;
                break;
            case "expect-scene":
                step.Number = args.Count == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var scene) ? scene : throw Bad("expect-scene N");
                step.IsInstant = true;
                break;
            case "expect-text":
                if (args.Count < 2)
                {
                    throw Bad("expect-text NAME TEXT");
                }
                step.Name = args[0];
                step.Text = string.Join(' ', args.Skip(1));
                step.IsInstant = true;
                break;
            case "screenshot":
                step.Text = args.Count == 1 ? args[0] : throw Bad("screenshot FILE");
                break;
            default:
                throw new ScriptException($"script line {line}: unknown step '{words[0]}' (tap, drag, key, wait, until, expect-scene, expect-text, screenshot)");
        }
        return step;
    }

    /// <summary>Words of a line up to a '#'; a word in double quotes may hold spaces and a '#'.</summary>
    private static List<string> Split(string line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '#')
            {
                break;
            }
            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    end = line.Length;
                }
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }
            words.Add(line[start..i]);
        }
        return words;
    }

    private sealed class Step
    {
        public int Line;
        public string Source = "";
        public string Kind = "";
        public string Name = "";
        public string Text = "";
        public float[] Numbers = [];
        public float Seconds;
        public int Number;
        public Key Key;
        public bool IsInstant;

        public Vector2 Point(int first) => new(Numbers[first], Numbers[first + 1]);
    }
}
