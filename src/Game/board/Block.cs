using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One numbered block. Every ball contact counts it down; at 1 the next contact breaks it,
/// scores and advances the star bar. Bombs also break their line; steel blocks ignore hits
/// every other board step. A block that reaches the bottom line fails the level.
/// </summary>
public sealed class Block : Behaviour
{
    // Looked up once: every frame of every piece asks it several times.
    private GameState? game;

    private GameState Game => game ??= Runtime.Game;

    // Made once: the board's step asks for this call every frame it lasts.
    private Action? wakeAfterStep;

    /// <summary>A block whose centre drops to this height has reached the bottom line.</summary>
    public const float FailY = -4.35f;

    private static readonly NumberLabels Numbers = new("");

    public int x;
    public int y;
    private int score;

    /// <summary>The hits left. Whoever changes it (a ball, a blaster, the board's set-up) wakes the block to show it.</summary>
    public int scoreValue
    {
        get => score;
        set
        {
            if (score != value)
            {
                score = value;
                WakeUp();
            }
        }
    }

    public bool isSteel;
    public bool IsNotSteel;
    public Sprite? steelImage;
    public bool IsBomb;
    public GameObject?[] BlockInBombLine = [];
    public Template? BombFlash;
    public Template? BreakEffect;
    public List<GameObject> lineBlocks = [];
    public GameObject? BottomCollider;
    public GameObject? lineRemovalArea;
    public bool lineReached;
    public Sprite[] SquareBlockSprites = [];
    public GameObject? FlowObject;
    public LevelFlow? Flow;
    public BlockShape Shape;

    private SpriteRenderer? sprite;
    private TextRenderer? label;
    // How the set-up chose the picture, so a game taken up again can show the same one.
    private bool squarePicture;
    private bool keptPicture;
    private Collider2D? ownCollider;
    private Collider2D? bottomLine;
    private Transform? bottomLineTransform;
    // The number the label was last given; only this component writes it.
    private int shownNumber = int.MinValue;
    // The block's and the line's transforms as the last fail test saw them: until one of them
    // moves (the board glides only after a turn), the test would give the same answer.
    private int testedVersion = -1;
    private int testedLineVersion = -1;

    protected override void Start()
    {
        FlowObject = GameObject.Find(ObjectNames.GmPlayManager);
        Flow = FlowObject?.GetComponent<LevelFlow>();
        SquareBlockSprites = Flow?.SquareBlockSprites ?? [];
        sprite = GetComponent<SpriteRenderer>();
        label = NumberLabel();
        ownCollider = GetComponent<Collider2D>();
        SetLabelColour(NumberInk());

        var index = GameRandom.Range(0, SquareBlockSprites.Length - 1);
        ChoosePicture(index);
        SetLabelColour(NumberInk());
        SetBoombPos();
        lineReached = false;
        ChooseNumber();
        if (Flow?.Score.StarBar is { } bar)
        {
            bar.FillAmount = 0;
        }
        BottomCollider = GameObject.Find(ObjectNames.BottomLine);
        bottomLine = BottomCollider?.GetComponent<Collider2D>();
        bottomLineTransform = bottomLine?.Transform;
        lineBlocks = [];
        if (IsBomb && LevelRules.For(Scenes.ActiveBuildIndex, Game.Visit.Level).BombsFindTheirRow)
        {
            foreach (var cell in Game.BlocksAdded)
            {
                if (cell.IsAlive() && cell.GetComponent<Block>() is { } block && block.y == y)
                {
                    lineBlocks.Add(cell);
                }
            }
            BlockInBombLine = [.. lineBlocks];
        }
        if (isSteel)
        {
            IsNotSteel = true;
        }
    }

    protected override void Update()
    {
        ShowNumber();

        if (!lineReached && MovedSinceFailTest() && (OverlapsBottomLine() || Transform.Position.Y <= FailY))
        {
            Game.LineReachedPending = true;
            lineReached = true;
            // Should the flag be lowered again, the next frame tests afresh.
            testedVersion = -1;
        }

        if (Game.BoardStepping)
        {
            Invoke(wakeAfterStep ??= WakeAfterStep, 0.2f);
            if (isSteel)
            {
                if (IsNotSteel)
                {
                    sprite?.Sprite = steelImage;
                    label?.Enabled = false;
                    IsNotSteel = false;
                }
                else
                {
                    var index = GameRandom.Range(0, SquareBlockSprites.Length - 1);
                    sprite?.Sprite = BlockImage(index);
                    PictureIndex = index;
                    squarePicture = false;
                    keptPicture = false;
                    label?.Enabled = true;
                    SetLabelColour(NumberInk());
                    IsNotSteel = true;
                }
                Enabled = false;
            }
        }

        if (Game.RescueRunning)
        {
            lineRemovalArea = GameObject.Find(ObjectNames.LineRemovalArea);
            var area = lineRemovalArea?.GetComponent<Collider2D>();
            if (area is not null && ownCollider is not null)
            {
                area.Enabled = true;
                if (area.Bounds.Intersects(ownCollider.Bounds))
                {
                    lineReached = false;
                    GameObject.Destroy(GameObject);
                }
                area.Enabled = false;
            }
        }

        if (ownCollider is not null && ownCollider.SharedMaterial is null)
        {
            ownCollider.SharedMaterial = Flow?.BlockMaterial;
        }

        RestWhileNothingChanges();
    }

    /// <summary>A rescue has begun, or the bottom line moved: every block takes its part in it from this frame on.</summary>
    public static void WakeAll(Runtime runtime)
    {
        foreach (var block in runtime.FindComponents<Block>())
        {
            block.WakeUp();
        }
    }

    /// <summary>
    /// Between hits and board steps a block's frame changes nothing: its number is shown, the fail
    /// test has seen where it stands. It sleeps until its number changes or the board's step moves
    /// it; a rescue wakes every block.
    /// </summary>
    private void RestWhileNothingChanges()
    {
        if (Game.BoardStepping || Game.RescueRunning || !Enabled || GameObject.IsDestroyPending)
        {
            return;
        }
        if ((label is not null && shownNumber != scoreValue) || (ownCollider is { SharedMaterial: null }))
        {
            return;
        }
        SleepUntilMoved();
    }

    /// <summary>Called 0.2 s after a board step: the step is over and the block wakes again.</summary>
    public void WakeAfterStep()
    {
        Game.BoardStepping = false;
        Enabled = true;
    }

    /// <summary>Puts a bomb's spark where the fuse is.</summary>
    public void SetBoombPos()
    {
        if (Transform.ChildCount > 1)
        {
            var spark = Transform.GetChild(1);
            spark.LocalPosition = new System.Numerics.Vector3(-0.07f, 0.135f, 0);
            spark.LocalScale = new System.Numerics.Vector3(0.2f, 0.2f, 0);
            if (spark.GameObject.GetComponent<SpriteRenderer>() is { } sparkRenderer && Flow?.BomSparMaterial is { } material)
            {
                sparkRenderer.Sprite = material;
            }
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (!FlowObject.IsAlive())
        {
            FlowObject = GameObject.Find(ObjectNames.GmPlayManager);
        }
        // A block that has broken (by a ball, its bomb's line, a blaster, the rescue) takes no
        // more hits: a second ball touching it in the same frame scores nothing.
        if (contact.GameObject.Tag != Tags.Ball || GameObject.IsDestroyPending)
        {
            return;
        }
        Game.Events.HitBlock(this);
        if (scoreValue < 2)
        {
            contact.GameObject.GetComponent<LaunchedBall>()?.MadeProgress();
            if (IsBomb)
            {
                foreach (var entry in BlockInBombLine)
                {
                    StarStep();
                    ScoreStep();
                    if (entry is { IsDestroyed: false } && entry.GetComponent<Block>() is { } taken)
                    {
                        Game.Events.BreakBlock(taken);
                    }
                    GameObject.Destroy(entry);
                }
            }
            Spawn(BreakEffect);
            ScoreStep();
            Game.Events.BreakBlock(this);
            if (IsBomb)
            {
                Spawn(BombFlash);
            }
            StarStep();
            GameObject.Destroy(GameObject);
            return;
        }
        if (!isSteel || IsNotSteel)
        {
            scoreValue -= 1;
            contact.GameObject.GetComponent<LaunchedBall>()?.MadeProgress();
        }
    }

    protected override void OnContactEnd(Contact2D contact) => SetLabelColour(NumberInk());

    /// <summary>The index of the picture drawn last: at set-up, or when the block last came out of steel.</summary>
    public int PictureIndex { get; private set; }

    /// <summary>The number label is showing (a steel block hides it in its steel state).</summary>
    public bool NumberShown => label is { Enabled: true };

    /// <summary>The picture the block shows now.</summary>
    public Sprite? Picture => sprite?.Sprite;

    /// <summary>
    /// Takes up the state a saved game kept for this block, after its set-up: the number, the steel
    /// phase, the picture and whether it has already failed the level.
    /// </summary>
    public void TakeUp(int number, bool plain, int picture, bool failed)
    {
        scoreValue = number;
        lineReached = failed;
        if (picture != PictureIndex)
        {
            if (squarePicture && picture >= 0 && picture < SquareBlockSprites.Length)
            {
                sprite?.Sprite = SquareBlockSprites[picture];
            }
            else if (!keptPicture)
            {
                sprite?.Sprite = BlockImage(picture);
            }
            PictureIndex = picture;
        }
        if (isSteel)
        {
            IsNotSteel = plain;
            label?.Enabled = plain;
            if (!plain)
            {
                sprite?.Sprite = steelImage;
            }
        }
        WakeUp();
    }

    private void ChoosePicture(int index)
    {
        PictureIndex = index;
        if (sprite is null)
        {
            return;
        }
        keptPicture = IsBomb && sprite.Sprite is not null;
        squarePicture = !keptPicture && sprite.Sprite is not null && sprite.Sprite.Name == SpriteNames.RecolouredSquare;
        if (sprite.Sprite is null)
        {
            sprite.Sprite = BlockImage(index);
        }
        else if (!IsBomb)
        {
            if (sprite.Sprite.Name == SpriteNames.RecolouredSquare)
            {
                if (index >= 0 && index < SquareBlockSprites.Length)
                {
                    sprite.Sprite = SquareBlockSprites[index];
                }
                sprite.Color = Color.FromBytes(255, 255, 255, 255);
                SetLabelColour(NumberInk());
            }
            else
            {
                sprite.Sprite = BlockImage(index);
            }
        }
    }

    private void ChooseNumber()
    {
        // Without a band (level 10, the classic rows) the block keeps the number its template gave it.
        if (LevelRules.For(Scenes.ActiveBuildIndex, Game.Visit.Level).Numbers is { Range: var (lowest, end) })
        {
            scoreValue = GameRandom.Range(lowest, end);
        }
    }

    private Sprite? BlockImage(int index)
    {
        var images = Flow?.BlockSprites;
        return images is { Length: > 0 } ? images[System.Math.Clamp(index, 0, images.Length - 1)] : sprite?.Sprite;
    }

    /// <summary>Writes the number into the label when it changed: a hit, a blaster, the board's own set-up.</summary>
    private void ShowNumber()
    {
        if (label is not null && scoreValue != shownNumber)
        {
            shownNumber = scoreValue;
            label.Text = Numbers.For(scoreValue);
        }
    }

    private bool MovedSinceFailTest()
    {
        var version = Transform.WorldVersion;
        var lineVersion = bottomLineTransform?.WorldVersion ?? 0;
        if (version == testedVersion && lineVersion == testedLineVersion)
        {
            return false;
        }
        testedVersion = version;
        testedLineVersion = lineVersion;
        return true;
    }

    private bool OverlapsBottomLine() =>
        ownCollider is not null && bottomLine is not null && ownCollider.Bounds.Intersects(bottomLine.Bounds);

    private void StarStep()
    {
        if (Flow?.Score.StarBar is { } bar)
        {
            bar.FillAmount += 1f / Game.BoardBlockCount;
        }
    }

    private void ScoreStep() =>
        Flow?.Score.Add(Scenes.ActiveBuildIndex == SceneIndex.HundredBalls ? 20 : 10);

    private void Spawn(Template? effect)
    {
        if (effect is not null)
        {
            GameObject.Instantiate(effect, Transform.Position);
        }
    }

    /// <summary>The number sits on child 0's child 0.</summary>
    private TextRenderer? NumberLabel()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).ChildCount == 0)
        {
            return null;
        }
        return Transform.GetChild(0).GetChild(0).GameObject.GetComponent<TextRenderer>();
    }

    /// <summary>
    /// The number's colour at rest: white, as the board's numbers are, unless the tile is too
    /// light for white to read, where it is dark.
    /// </summary>
    private Color NumberInk() =>
        sprite is null ? Color.White : Color.ReadableOn(ReadableInk.Under(sprite.Sprite, sprite.Color), Color.White, UiKit.Ink);

    private void SetLabelColour(Color colour)
    {
        label?.Color = colour;
    }
}
