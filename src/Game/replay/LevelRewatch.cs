using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// "Watch again" on the clear and fail dialogs: the last turn played again, as it went.
/// Every visit of the level scene in play is recorded from its first frame on a timed tape (each
/// frame's input, length, screen and focus), beside the store and the generator as they stood when
/// it began, and the frames of its turn ends and volleys. Watching loads the scene again with the
/// store in a sandbox, plays the tape unseen up to the last turn's start, then at 1× until the
/// dialog is back, as it was; a click or Escape skips to it. The visit then goes on being recorded
/// from its dialog. Nothing of the player's progress changes.
/// </summary>
[ExecutionOrder(-100)]
public sealed class LevelRewatch : Behaviour
{
    public const string ButtonName = "Watch Again";
    public const string ButtonText = "Watch again";
    public const string BadgeName = "Replay Badge";
    public const string StartedLine = "Watching again: ";
    public const string EndedLine = "Watched again: ";
    public const string WentAnotherWayLine = "The replay went another way: ";

    /// <summary>The aiming shown before the last volley, at most: about three seconds.</summary>
    public const long AimShownFrames = 180;

    /// <summary>A visit longer than this (two hours) is no longer recorded, and cannot be watched again.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 2;


    private LevelFlow? manager;
    private Text? badgeTitle;
    private GameObject? badge;
    private bool turnEndHeard;
    // Watch again was pressed while an interstitial covered the game: the watch starts once it is gone.
    private bool watchAfterAd;

    /// <summary>The dialogs' "Watch again" buttons, shown while there is a turn to watch.</summary>
    public readonly List<GameObject> Buttons = [];

    /// <summary>A watch is playing: the game hears its tape, and the store is in a sandbox.</summary>
    public static bool IsWatching(Runtime runtime) => TapesOf(runtime).Watching is not null;

    /// <summary>The visit in play is recorded and its dialog is up: its last turn can be watched.</summary>
    public static bool CanWatch(Runtime runtime) => TapesOf(runtime) is { Watching: null, Recording: { DialogFrame: > 0, Lost: false } };

    private Tapes State => TapesOf(Runtime);

    private static Tapes TapesOf(Runtime runtime)
    {
        if (runtime.Services.Get<Tapes>() is { } tapes)
        {
            return tapes;
        }
        var made = new Tapes();
        runtime.Services.Add(made);
        return made;
    }

    /// <summary>Starts recording a visit of the level scene about to be built; the engine calls it as scenes switch.</summary>
    public static void OnSceneSwitching(Runtime runtime, SceneDefinition scene)
    {
        var state = TapesOf(runtime);
        if (state.Watching is not null && scene.BuildIndex == SceneIndex.LevelGame)
        {
            // The watch's own load: its tape plays, nothing is recorded.
            return;
        }
        if (state.Watching is not null)
        {
            // Something left the watch half-way: the real progress comes back first.
            Finish(runtime, shown: false);
        }
        if (state.Recording is not null && ReferenceEquals(runtime.Input.Recorder, state.Recording.Tape))
        {
            runtime.Input.Recorder = null;
        }
        state.Recording = null;
        // A visit a file records, or one played from a file, is not for watching: its tape is someone else's.
        if (scene.BuildIndex != SceneIndex.LevelGame || runtime.Input.Recorder is not null || runtime.Input.Playback is not null)
        {
            return;
        }
        state.Recording = new Recording(runtime);
        runtime.Input.Recorder = state.Recording.Tape;
    }

    protected override void Start()
    {
        manager = GetComponent<LevelFlow>();
        Runtime.Game.Events.TurnEnded += () => turnEndHeard = true;
        if (State.Watching is not null)
        {
            BuildBadge();
        }
    }

    // A turn end is noted at the frame after it was heard, and a skip as soon as it is pressed.
    protected override void Update()
    {
        if (watchAfterAd && !AdPlacements.InterstitialShowing(Runtime))
        {
            watchAfterAd = false;
            StartWatch();
        }
        if (State.Watching is { } watch)
        {
            // The turns a watch plays are on its tape already.
            turnEndHeard = false;
            Watch(watch);
        }
        else if (State.Recording is { } visit && ReferenceEquals(Input.Recorder, visit.Tape))
        {
            Record(visit);
        }
    }

    // A dialog is seen in the frame it comes up in, and the watch button with it.
    protected override void LateUpdate()
    {
        if (State.Watching is { } watch && watch.Tape.Ended)
        {
            WatchOver(watch);
        }
        else if (State.Recording is { } visit && ReferenceEquals(Input.Recorder, visit.Tape))
        {
            if (!DialogUp)
            {
                visit.DialogFrame = 0;
            }
            else if (visit.DialogFrame == 0)
            {
                visit.DialogFrame = visit.Tape.Frames;
            }
        }
        foreach (var button in Buttons)
        {
            button.SetActive(CanWatch(Runtime));
        }
    }

    private bool DialogUp => manager is not null && (manager.Dialogs.Clear is { ActiveSelf: true } || manager.Dialogs.Fail is { ActiveSelf: true });

    private void Record(Recording visit)
    {
        var tape = visit.Tape;
        if (tape.Frames > MaxFrames)
        {
            visit.Lost = true;
            Input.Recorder = null;
            return;
        }
        var frame = tape.Frames - 1;
        if (turnEndHeard)
        {
            turnEndHeard = false;
            visit.TurnEnds.Add(frame);
        }
        var ballsOut = Runtime.Game.Launcher is { BallsOut: true };
        if (ballsOut && !visit.WereOut)
        {
            visit.Launches.Add(frame);
        }
        visit.WereOut = ballsOut;
    }

    /// <summary>
    /// The dialogs' button: the last turn again, from the visit's first frame on, the turns before
    /// it unseen. A dialog's interstitial that is due comes first, as it would have half a second
    /// after the dialog showed, and the watch waits until the player has closed it.
    /// </summary>
    public void WatchAgain()
    {
        if (!CanWatch(Runtime))
        {
            return;
        }
        OpenDialog?.GetComponent<GameLoopEndAds>()?.AskNow();
        if (AdPlacements.InterstitialShowing(Runtime))
        {
            watchAfterAd = true;
            return;
        }
        StartWatch();
    }

    private GameObject? OpenDialog =>
        manager?.Dialogs.Clear is { ActiveSelf: true } clear ? clear
        : manager?.Dialogs.Fail is { ActiveSelf: true } fail ? fail
        : null;

    private void StartWatch()
    {
        if (!CanWatch(Runtime) || State.Recording is not { } visit)
        {
            return;
        }
        State.Watching = visit;
        Input.Recorder = null;
        // The minutes on the dialog are not part of what is watched; the visit goes on from its dialog.
        visit.Tape.Truncate(visit.DialogFrame);
        visit.TurnEnds.RemoveAll(frame => frame >= visit.DialogFrame);
        visit.Launches.RemoveAll(frame => frame >= visit.DialogFrame);
        visit.Tape.Rewind();
        visit.Tape.PlayAheadTo = visit.ShowFrom;
        Preferences.EnterSandbox(visit.Store, GameSettings.IsWindowKey);
        visit.Start.Prepare(Runtime);
        Runtime.Game.Visit = Runtime.Game.Visit.AtLevel(visit.Start.Level) with { Resume = visit.Resumed };
        Runtime.Game.LevelClearPending = false;
        Runtime.Game.LineReachedPending = false;
        Time.TimeScale = 1;
        Log.Write(StartedLine + $"level {visit.Start.Level.ToString(CultureInfo.InvariantCulture)}, from frame {visit.ShowFrom.ToString(CultureInfo.InvariantCulture)} of {visit.DialogFrame.ToString(CultureInfo.InvariantCulture)}");
        Scenes.Load(SceneIndex.LevelGame);
    }

    private void Watch(Recording watch)
    {
        var tape = watch.Tape;
        if (tape.Ended)
        {
            return;
        }
        if (Input.LivePressed(Key.Escape, Key.Enter, Key.Space))
        {
            // Skipped: the rest plays unseen, and the dialog is back at once.
            tape.PlayAheadTo = tape.Frames;
        }
        badgeTitle?.Value = tape.PlayingAhead ? "Rewinding…" : "Replay of your last turn";
    }

    /// <summary>The tape is over: the dialog is up again exactly as it was, or the watch went another way and the menu takes over.</summary>
    private void WatchOver(Recording watch)
    {
        var shown = DialogUp;
        Finish(Runtime, shown);
        badge?.SetActive(false);
        if (!shown)
        {
            Log.Warning(WentAnotherWayLine + $"level {watch.Start.Level.ToString(CultureInfo.InvariantCulture)}");
            StoreNotice.Show(Runtime, "The replay could not be shown", "Your result is kept.");
            Scenes.Load(SceneIndex.MainMenu);
        }
    }

    /// <summary>The watch is over: the real progress comes back, and the visit is recorded again from its dialog on.</summary>
    private static void Finish(Runtime runtime, bool shown)
    {
        var state = TapesOf(runtime);
        if (state.Watching is not { } watch)
        {
            return;
        }
        state.Watching = null;
        runtime.Preferences.LeaveSandbox();
        runtime.Input.Playback = null;
        if (shown)
        {
            watch.Tape.Truncate(watch.Tape.Played);
            runtime.Input.Recorder = watch.Tape;
        }
        else
        {
            state.Recording = null;
        }
        runtime.Log.Write(EndedLine + (shown ? "the dialog is back" : "left before its end"));
    }

    /// <summary>
    /// A card over the open field between the board and the launcher while the watch plays, where
    /// the level's hint stood: what is shown, and how to leave it. The balls fly behind it.
    /// </summary>
    private void BuildBadge()
    {
        var canvas = UiKit.Canvas(Runtime, BadgeName, 20);
        badge = canvas;
        var card = UiKit.Image(canvas, "Card", UiKit.CardSprite, UiKit.Card.WithAlpha(0.9f), new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(860, 170));
        card.RaycastTarget = false;
        badgeTitle = UiKit.Label(card.GameObject, "Title", "Rewinding…", 52, UiKit.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 28), 800);
        badgeTitle.RaycastTarget = false;
        var hint = UiKit.Label(card.GameObject, "Hint", "Click or press Esc to skip", 36, UiKit.TextSoft, new Vector2(0.5f, 0.5f), new Vector2(0, -38), 800);
        hint.Bold = false;
        hint.RaycastTarget = false;
    }

    /// <summary>A runtime's tapes: the visit being recorded (or the one whose dialog is up, which outlives the watch's own load), and the one a watch plays.</summary>
    private sealed class Tapes
    {
        public Recording? Recording { get; set; }

        public Recording? Watching { get; set; }
    }

    /// <summary>One visit of the level scene as it was played, and what it started from.</summary>
    private sealed class Recording
    {
        public Recording(Runtime runtime)
        {
            var level = runtime.Game.Visit.Board?.Level ?? System.Math.Clamp(runtime.Game.Visit.Level, 1, LevelFlow.LastLevel);
            Start = new LevelReplay
            {
                Level = level,
                Board = runtime.Game.Visit.Board,
                Day = runtime.Game.Visit.Board is null ? null : runtime.Game.Visit.Day,
                RandomState = runtime.GameRandom.State,
                Stars = PlayerProgress.GetTotalStarGainValu(runtime.Preferences),
                Tape = new InputTape(timed: true),
            };
            Store = runtime.Preferences.Copy();
            Resumed = runtime.Game.Visit.Resume;
        }

        public LevelReplay Start { get; }

        public InputTape Tape => Start.Tape;

        public PreferenceCopy Store { get; }

        /// <summary>The saved game the visit went on from, when it was continued.</summary>
        public LevelSave? Resumed { get; }

        /// <summary>The frames in which a turn ended and the board's step began.</summary>
        public List<long> TurnEnds { get; } = [];

        /// <summary>The frames in which a volley went out.</summary>
        public List<long> Launches { get; } = [];


        public bool WereOut { get; set; }

        /// <summary>The tape's length when the clear or fail dialog came up; 0 while none is up.</summary>
        public long DialogFrame { get; set; }

        /// <summary>Too long to keep: the visit cannot be watched.</summary>
        public bool Lost { get; set; }

        /// <summary>
        /// Where the last turn starts: the step of the board before the last volley, or a few
        /// seconds of aiming before that volley when the player took longer; the visit's start
        /// when nothing was shot.
        /// </summary>
        public long ShowFrom
        {
            get
            {
                var launch = Launches.FindLast(frame => frame < DialogFrame);
                if (launch == 0)
                {
                    return 0;
                }
                var turnEnd = TurnEnds.FindLast(frame => frame < launch);
                return System.Math.Max(turnEnd, launch - AimShownFrames);
            }
        }
    }
}
