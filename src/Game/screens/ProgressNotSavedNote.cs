using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short note across the top of the first screen when the data folder cannot be written, or
/// another copy of the game is using it: the game plays on with the progress it read, and the
/// player learns once that this session's will not be kept. It catches no clicks and fades away
/// by itself.
/// </summary>
public sealed class ProgressNotSavedNote : FadingCard
{
    public const string Title = "Progress will not be saved";
    public const string Detail = "The data folder cannot be written";
    public const string AnotherCopy = "Another copy of Salvo is using this data folder";

    /// <summary>What the log says when another copy of the game holds the data folder.</summary>
    public const string AnotherCopyLine = "Progress will not be saved: another copy of Salvo is using this data folder";
    public const float ShowSeconds = 6f;
    private const float FadeSeconds = 0.6f;

    /// <summary>Puts the note up; it stays across scene loads until its time is over.</summary>
    public static ProgressNotSavedNote Show(Runtime runtime, string detailText = Detail) =>
        Build<ProgressNotSavedNote>(runtime, "ProgressNotSavedNote", 1000, 330, 900, Title, 46, detailText, ShowSeconds, FadeSeconds,
            canvas => GameObject.DontDestroyOnLoad(canvas));
}
