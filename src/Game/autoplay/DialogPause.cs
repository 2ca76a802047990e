namespace Salvo.Game;

/// <summary>How a bot meets a dialog: it leaves it up for a moment so a watcher can read it, then answers.</summary>
internal sealed class DialogPause
{
    public const float ReadSeconds = 1.5f;

    private float waited;

    /// <summary>
    /// One frame, with a dialog open or none: <see cref="DialogStep.Answer"/> once an open one has
    /// been up long enough (its wait then starts again), <see cref="DialogStep.Reading"/> before that.
    /// </summary>
    public DialogStep Step(bool open, float seconds)
    {
        if (!open)
        {
            waited = 0;
            return DialogStep.None;
        }
        waited += seconds;
        if (waited < ReadSeconds)
        {
            return DialogStep.Reading;
        }
        waited = 0;
        return DialogStep.Answer;
    }
}

internal enum DialogStep
{
    None,
    Reading,
    Answer,
}
