using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>
/// Plays a list of steps, one a line, as a player would: taps and drags on the screen, keys,
/// waits, and checks of what the game shows. It feeds each frame's pointer and keys and reports
/// the first step that did not hold, by its line. Screen points are window pixels from the top left.
/// A script passes only when every step ran and held.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptStep> steps;
    private int index;
    private int stepFrame;
    // Seconds of the step in play: a double, so a day-long wait still moves at every frame.
    private double stepSeconds;
    private Vector2 pressAt;
    private Vector2 releaseAt;
    private Vector2 lastPointer;
    private bool dragReleased;

    private ScriptPlayer(List<ScriptStep> steps) => this.steps = steps;

    public bool Finished => index >= steps.Count || Failure is not null;

    /// <summary>The first step that did not hold or did not run, with its line number; null while all held.</summary>
    public string? Failure { get; private set; }

    /// <summary>A screenshot asked for by the step just played, taken by the host after drawing the frame.</summary>
    public string? ScreenshotWanted { get; private set; }

    /// <summary>Reads the script in <paramref name="path"/>; throws <see cref="ScriptException"/> naming what is wrong.</summary>
    public static ScriptPlayer Load(string path) => new(ScriptReader.Load(path));

    public static ScriptPlayer Parse(IReadOnlyList<string> lines) => new(ScriptReader.Parse(lines));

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
            if (!ScriptChecks.Holds(runtime, step, out var why))
            {
                if (step.Kind == StepKind.ExpectScene && runtime.Scenes.IsLoadPending)
                {
                    break;
                }
                Fail(step, why);
                return;
            }
            Next();
        }
        frame.KeysPressed = null;
        frame.Typed = null;
        if (Finished)
        {
            return;
        }
        var current = steps[index];
        switch (current.Kind)
        {
            case StepKind.Tap:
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
            case StepKind.Drag:
                if (stepFrame == 0)
                {
                    pressAt = ToEngine(current.Point(0), screenHeight);
                    releaseAt = ToEngine(current.Point(2), screenHeight);
                    Press(ref frame, pressAt);
                }
                else
                {
                    var t = current.Seconds <= 0 ? 1f : (float)System.Math.Clamp(stepSeconds / current.Seconds, 0, 1);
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
            case StepKind.Key:
                frame.KeysPressed = [current.Key];
                break;
            case StepKind.Type:
                frame.Typed = current.Text;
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
            case StepKind.Tap:
                if (stepFrame >= 2)
                {
                    Next();
                }
                break;
            case StepKind.Drag:
                if (dragReleased)
                {
                    Next();
                }
                break;
            case StepKind.Key or StepKind.Type:
                Next();
                break;
            case StepKind.Wait:
                if (stepSeconds >= step.Seconds - 1e-4)
                {
                    Next();
                }
                break;
            case StepKind.Until:
                if (ScriptChecks.FindActive(runtime, step.Name) is not null)
                {
                    Next();
                }
                else if (stepSeconds >= step.Seconds)
                {
                    Fail(step, $"no active object named {step.Name} within {step.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                }
                break;
            case StepKind.Screenshot:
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

    /// <summary>
    /// The host played no more frames: the game quit (or its window was closed), or the frames
    /// asked for ran out. A step still to play is the one that did not run, and the script fails on it.
    /// </summary>
    public void Stopped(bool gameQuit, int? frameLimit)
    {
        if (Finished)
        {
            return;
        }
        var why = gameQuit ? "the game quit"
            : frameLimit is int frames ? $"the {frames.ToString(CultureInfo.InvariantCulture)} frames ran out"
            : "the run ended";
        Fail(steps[index], stepFrame == 0 ? $"did not run: {why} before it" : $"did not finish: {why} during it");
    }

    /// <summary>How the run ends: 0 when every step ran and held, else 1 with the failure on the error stream.</summary>
    public int Report()
    {
        Stopped(gameQuit: false, frameLimit: null);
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

    private bool Target(Runtime runtime, ScriptStep step, int screenHeight, out Vector2 at)
    {
        if (step.Name.Length == 0)
        {
            at = ToEngine(step.Point(0), screenHeight);
            return true;
        }
        if (ScriptChecks.TryCentre(runtime, step.Name, out at))
        {
            return true;
        }
        Fail(step, $"no active object named {step.Name} to tap");
        return false;
    }

    private void Fail(ScriptStep step, string why) => Failure ??= $"script line {step.Line}: {step.Source}: {why}";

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
}
