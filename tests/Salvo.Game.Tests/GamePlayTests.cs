/*
 * Plays small boards in the real level scene and checks score, stars, dialogs and board movement.
 * BoardFixture boots a level with a layout given as text, where # is a numbered block, S a steel
 * one, B a bomb, X a solid piece and a dot an empty cell. Tests act through Hit, EndTurn or the
 * dialogs and then step frames, since many effects appear only in a later frame. Many layouts hold
 * an extra #9 so that breaking the block under test does not clear the level.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class GamePlayTests
{
    // Level 10 keeps the numbers written in the layout, so tests can choose them.
    private const int FixedNumbers = 10;

    /// <summary>
    /// Each block adds a twelfth to the bar as a float, and the twelve rounded parts sum to
    /// slightly less than 1. The third star needs a full bar, so it stays off and no stars are paid
    /// out.
    /// </summary>
    [Fact]
    public void Twelve_blocks_broken_one_by_one_leave_the_star_bar_just_short_of_full()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #1 #1 #1 #1 #1 #1 #1 #1
            #1 #1 #1 #1 .  .  .  .
            """);
        Assert.Equal(12, f.Host.Runtime.Game.BoardBlockCount);

        // The loop runs over a copy because each broken block leaves f.Blocks.
        foreach (var block in f.Blocks.ToList())
        {
            f.Hit(block);
        }
        f.Host.StepFrames(5);

        // Compared without a tolerance on purpose: a rounded comparison would take this value for
        // 1 and hide the shortfall.
        Assert.Equal(0.99999988f, f.Manager.Score.StarBar!.FillAmount);
        Assert.True(f.Manager.Score.BarStars[0]!.ActiveSelf);
        Assert.True(f.Manager.Score.BarStars[1]!.ActiveSelf);
        Assert.False(f.Manager.Score.BarStars[2]!.ActiveSelf);
        Assert.Equal(0, PlayerProgress.GetTotalStarGainValu(f.Host.Runtime.Preferences));
        // Ten points for each of the twelve blocks.
        Assert.Equal(120, f.Manager.CurrentScore);
        Assert.Equal("120", f.Manager.Score.ScoreText!.Value);
    }

    [Fact]
    public void Two_balls_that_break_a_block_in_the_same_frame_score_it_once()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#1 .  .  .  .  .  .  #9");
        var block = f.Blocks.Single(b => b.scoreValue == 1);
        var target = block.Transform.Position;
        // The balls start at the same height, 0.2 to either side of the block's centre, with the
        // same upward speed, so both touch it in the same step.
        var balls = new[] { -0.2f, 0.2f }.Select(dx =>
        {
            var ball = f.Host.Runtime.Instantiate(LevelScene.BallTemplate, target + new Vector3(dx, -0.75f, 0));
            // The ball's own script is switched off so that only the physics moves it; the
            // collider and the dynamic body are then set by hand.
            ball.GetComponent<LaunchedBall>()!.Enabled = false;
            ball.GetComponent<CircleCollider2D>()!.Enabled = true;
            var body = ball.GetComponent<Rigidbody2D>()!;
            body.BodyType = RigidbodyType2D.Dynamic;
            body.Velocity = new Vector2(0, 10);
            return body;
        }).ToList();

        // A downward speed on both balls means that both have bounced off the block.
        f.Host.RunUntil(() => balls.All(b => b.Velocity.Y < 0), 60);
        f.Host.StepFrames(2);

        Assert.True(block.IsDestroyed);
        Assert.Equal(10, f.Manager.CurrentScore);
        Assert.Equal("10", f.Manager.Score.ScoreText!.Value);
        // One of two blocks is broken, so the bar stands at a half; a double count would have
        // filled it.
        Assert.Equal(0.5f, f.Manager.Score.StarBar!.FillAmount, 5);
    }

    [Fact]
    public void A_full_star_bar_adds_three_stars_once_per_visit()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#1 #1 #1 #1 #5 .  .  .", stars: 4);
        var blocks = f.Blocks.Where(b => b.scoreValue == 1).ToList();

        foreach (var block in blocks)
        {
            f.Hit(block);
        }
        // Four of five blocks give 4/5. Unlike twelve twelfths, the five fifths do reach a full
        // bar with the last block.
        Assert.Equal(0.8f, f.Manager.Score.StarBar!.FillAmount, 5);
        f.HitUntilBroken(f.Blocks.Single());
        // The bar stays full during these 30 frames, which shows that the stars are added once and
        // not in each frame: 4 + 3 = 7.
        f.Host.StepFrames(30);

        Assert.True(f.Manager.Score.BarStars[2]!.ActiveSelf);
        Assert.Equal(7, PlayerProgress.GetTotalStarGainValu(f.Host.Runtime.Preferences));
        Assert.Equal(3, PlayerProgress.GetStarGainValu(f.Host.Runtime.Preferences));
    }

    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(9, 9, false)]
    public void The_rescue_costs_ten_stars_or_opens_the_fail_dialog(int stars, int starsAfter, bool playsOn)
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            """, stars);
        // Setting the flag raises the offer while the blocks stay at the top, so the rescue has
        // nothing to clear and only its price is under test.
        f.Host.Runtime.Game.LineReachedPending = true;
        f.Host.StepFrames(1);
        Assert.True(f.Manager.Dialogs.RescueOffer!.ActiveSelf);
        Assert.False(f.Host.Runtime.Game.CanTakeInput);

        f.Manager.Dialogs.BuyRescue();
        f.Host.StepSeconds(0.5f);

        Assert.Equal(starsAfter, PlayerProgress.GetTotalStarGainValu(f.Host.Runtime.Preferences));
        // With 9 stars nothing is taken: the same call closes the offer and opens the fail dialog
        // instead.
        Assert.Equal(playsOn, f.Host.Runtime.Game.CanTakeInput);
        Assert.Equal(!playsOn, f.Manager.Dialogs.Fail!.ActiveSelf);
        Assert.False(f.Manager.Dialogs.RescueOffer.ActiveSelf);
        Assert.False(f.Host.Runtime.Game.RescueRunning);
    }

    // What the offer shows must match what the store holds, before and right after paying.
    [Theory]
    [InlineData(25, true, "", "15")]
    [InlineData(10, true, "", "0")]
    [InlineData(9, false, RescueOfferHint.ShortText, "9")]
    public void The_rescue_offer_shows_the_balance_as_it_is_and_accepts_only_what_can_be_paid(int stars, bool canPay, string hint, string balanceAfterTap)
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            """, stars);
        f.Host.Runtime.Game.LineReachedPending = true;
        f.Host.StepFrames(1);
        var offer = f.Manager.Dialogs.RescueOffer!;
        Text Label(string name) => offer.Transform.Find("Card")!.Find(name)!.GetComponent<Text>()!;
        Button Button(string name) => offer.Transform.Find("Card")!.Find(name)!.GetComponent<Button>()!;
        Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), Label("Balance").Value);
        Assert.Equal(hint, Label("Hint").Value);
        Assert.Equal(canPay, Button("Accept").Interactable);
        Assert.True(Button("Refuse").Interactable);

        // A real click on the button's place on screen, not a call to BuyRescue, so a button that
        // is not interactable must also ignore it.
        f.Host.Click(Button("Accept").GameObject.RectTransform!.GetScreenRect().Center);
        f.Host.StepFrames(1);

        // Paid: the new balance, and no second payment while the rows clear; short: nothing happened.
        Assert.True(offer.ActiveSelf);
        Assert.Equal(balanceAfterTap, Label("Balance").Value);
        Assert.Equal(canPay ? RescueOfferHint.PaidText : RescueOfferHint.ShortText, Label("Hint").Value);
        Assert.Equal(canPay, f.Host.Runtime.Game.RescueRunning);
        Assert.False(Button("Accept").Interactable);
        // After paying, both buttons are off until the rescue ends; when the stars fall short,
        // Refuse stays as the way out.
        Assert.Equal(!canPay, Button("Refuse").Interactable);
    }

    [Fact]
    public void The_rescue_clears_the_blocks_near_the_bottom_line_and_keeps_the_others()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .
            #9 #9 #9 #9 #9 #9 #9 #9
            """, stars: 12);
        // Five turns of 0.9 bring the lower row down 4.5 in all, to the bottom line. Each wait of
        // 1.2 s lets one glide finish before the next turn ends.
        for (var turn = 0; turn < 5; turn++)
        {
            f.EndTurn();
            f.Host.StepSeconds(1.2f);
        }
        f.Host.RunUntil(() => f.Manager.Dialogs.RescueOffer!.ActiveSelf, 120);

        f.Manager.Dialogs.BuyRescue();
        f.Host.StepSeconds(0.5f);

        // The lower eight blocks are gone and the upper eight remain, each above the top of the
        // rescue area; the price leaves 12 - 10 = 2 stars.
        Assert.Equal(8, f.Blocks.Count);
        Assert.All(f.Blocks, b => Assert.True(b.Transform.Position.Y > LevelScene.RescueAreaTop));
        Assert.Equal(2, PlayerProgress.GetTotalStarGainValu(f.Host.Runtime.Preferences));
        Assert.True(f.Host.Runtime.Game.CanTakeInput);
    }

    /// <summary>
    /// The counter goes up by one from its stored value, whatever level was played: clearing level
    /// 10 with 15 stored gives 16, not 11. The dialog still names the level played.
    /// </summary>
    [Fact]
    public void Every_clear_raises_the_level_counter_also_of_an_earlier_level()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#1 .  .  .  .  .  .  .");
        PlayerProgress.SetLevelNumber(f.Host.Runtime.Preferences, 15);

        f.Hit(f.Blocks.Single());
        f.Host.StepFrames(2);

        Assert.True(f.Manager.Dialogs.Clear!.ActiveSelf);
        Assert.Equal("10", f.Manager.Dialogs.ClearLevelText!.Value);
        Assert.Equal(16, PlayerProgress.GetLevelNumber(f.Host.Runtime.Preferences));
        // The clear dialog stays open for these frames, and the counter must not rise again while
        // it does.
        f.Host.StepFrames(30);
        Assert.Equal(16, PlayerProgress.GetLevelNumber(f.Host.Runtime.Preferences));
    }

    /// <summary>
    /// The following level is either a template with its own layout or a generated board, and
    /// LastTemplateLevel decides which of the two is checked.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(44)]
    public void Next_level_after_a_clear_plays_the_following_level(int level)
    {
        using var f = BoardFixture.Start(level, "#1 .  .  .  .  .  .  .");
        f.HitUntilBroken(f.Blocks.Single());
        f.Host.StepFrames(2);
        var next = f.Manager.Dialogs.Clear!.GetComponentsInChildren<Button>().Single(b => b.Name == "Next");

        f.Host.Click(next.GameObject.GetComponent<Image>()!.Rect.GetScreenRect().Center);
        f.Host.StepSeconds(1);

        Assert.Equal(level + 1, f.Host.Runtime.Game.Visit.Level);
        Assert.Equal($"Level {level + 1}", f.Host.Runtime.Find("Level")!.GetComponent<Text>()!.Value);
        if (level + 1 <= LevelFlow.LastTemplateLevel)
        {
            Assert.Equal($"Level {level + 1}", f.Host.Runtime.Game.LevelBoard!.Name);
            // The count comes from the stored layout of the next level, which proves that the
            // fixture's one-block text is no longer in use.
            Assert.Equal(LevelLayout.Load(level + 1).BlockCount, f.Blocks.Count);
        }
        else
        {
            Assert.True(f.Host.Runtime.Find(ObjectNames.GeneratedBoard)!.ActiveSelf);
            Assert.NotEmpty(f.Blocks);
        }
    }

    /// <summary>
    /// The wait before input opens is measured in game time. The three seconds under pause do not
    /// count towards it because TimeScale is 0, and after the resume input opens on frame 60, not
    /// on frame 59.
    /// </summary>
    [Fact]
    public void Resuming_from_pause_opens_input_exactly_one_second_of_game_time_later()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#5 .  .  .  .  .  .  .");
        f.Manager.Dialogs.PauseGame();
        Assert.Equal(0, f.Host.Runtime.Time.TimeScale);
        Assert.True(f.Manager.Dialogs.Pause!.ActiveSelf);
        f.Host.StepSeconds(3);
        Assert.False(f.Host.Runtime.Game.CanTakeInput);

        f.Manager.Dialogs.ResumeGame();
        f.Host.StepFrames(59);
        Assert.False(f.Host.Runtime.Game.CanTakeInput);
        f.Host.StepFrames(1);

        Assert.True(f.Host.Runtime.Game.CanTakeInput);
        Assert.False(f.Manager.Dialogs.Pause.ActiveSelf);
    }

    /// <summary>
    /// Each board step switches the steel block between taking hits and ignoring them. IsNotSteel
    /// is true while it takes hits, and its label shows only then. So 20 goes to 19, two hits are
    /// ignored, and after one more step the next hit gives 18.
    /// </summary>
    [Fact]
    public void A_steel_block_takes_hits_then_ignores_them_after_the_next_step_and_so_on()
    {
        using var f = BoardFixture.Start(FixedNumbers, "S20 .  .  .  .  .  .  #9");
        var steel = f.Blocks.Single(b => b.isSteel);

        f.Hit(steel);
        Assert.Equal(19, steel.scoreValue);

        f.EndTurn();
        f.Host.StepSeconds(1);
        Assert.False(steel.IsNotSteel);
        Assert.False(steel.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<TextRenderer>()!.Enabled);
        f.Hit(steel);
        f.Hit(steel);
        Assert.Equal(19, steel.scoreValue);

        f.EndTurn();
        f.Host.StepSeconds(1);
        Assert.True(steel.IsNotSteel);
        f.Hit(steel);
        Assert.Equal(18, steel.scoreValue);
    }

    [Fact]
    public void A_steel_block_at_one_breaks_when_hit_in_its_pause_just_after_a_board_step()
    {
        using var f = BoardFixture.Start(FixedNumbers, "S1 .  .  .  .  .  .  #9");
        var steel = f.Blocks.Single(b => b.isSteel);

        // For 0.2 s after the step the block's own component is switched off.
        f.EndTurn();
        f.Host.RunUntil(() => !steel.Enabled, 30);
        // The hit has to count although the component is disabled; once this short pause is over,
        // the block would ignore it.
        f.Hit(steel);

        // No frame runs between the hit and this check, so the destruction may still be pending;
        // both states count as broken.
        Assert.True(steel.GameObject.IsDestroyed || steel.GameObject.IsDestroyPending, "the steel block at 1 should break");
        Assert.Single(f.Blocks);
    }

    [Fact]
    public void A_bomb_breaks_its_row_with_a_score_and_a_star_step_for_each_entry()
    {
        using var f = BoardFixture.Start(FixedNumbers, """
            #9 #9 #9 #9 #9 #9 #9 #9
            #30 #30 B1 .  #30 .  .  .
            """);
        var bomb = f.Blocks.Single(b => b.IsBomb);
        // The bomb lists itself along with the three blocks of its row; the empty cell adds no
        // entry.
        Assert.Equal(4, bomb.BlockInBombLine.Length);
        // Must be set before the hit, or the bomb's sound would not be in the history counted
        // below.
        f.Host.Runtime.Audio.KeepHistory = true;

        f.Hit(bomb);
        f.Host.StepFrames(2);

        // The bomb breaks blocks whatever their number, here 30, but only in its own row: the row
        // above keeps its eight nines.
        Assert.Equal(8, f.Blocks.Count);
        Assert.All(f.Blocks, b => Assert.Equal(9, b.scoreValue));
        // Four entries (the bomb among them) and the bomb once more.
        Assert.Equal(50, f.Manager.CurrentScore);
        // The board has 8 + 4 = 12 blocks, and the bar gets the same five steps as the score.
        Assert.Equal(5f / 12f, f.Manager.Score.StarBar!.FillAmount, 5);
        Assert.True(f.Host.Runtime.Audio.HistoryCount(SoundBank.Bomb.Name) >= 1);
    }

    [Fact]
    public void The_last_block_broken_in_a_turn_clears_the_level_without_a_further_step()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#1 .  .  .  .  .  .  .");
        var boardY = f.Board.Transform.Position.Y;

        f.Hit(f.Blocks.Single());
        f.Host.Runtime.Game.Events.EndTurn();
        // Longer than a whole glide, so a board that was going to step would have moved by now.
        f.Host.StepSeconds(1.5f);

        Assert.True(f.Manager.Dialogs.Clear!.ActiveSelf);
        Assert.Equal(boardY, f.Board.Transform.Position.Y);
        Assert.False(f.Host.Runtime.Game.CanTakeInput);
        // The turn end is still waiting: the cleared level holds the step back and does not use it
        // up.
        Assert.True(f.Host.TurnEndDue());
    }

    [Fact]
    public void A_block_that_reaches_the_bottom_fails_the_level_once()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#9 .  .  .  .  .  .  #9");
        var block = f.Blocks[0];
        block.Transform.Position = new Vector3(block.Transform.Position.X, Block.FailY, 0);
        f.Host.StepFrames(2);
        Assert.True(f.Manager.Dialogs.RescueOffer!.ActiveSelf);
        Assert.True(block.lineReached);

        f.Manager.Dialogs.DeclineRescue();
        // The block still stands at the fail height during these frames, yet the offer must not
        // open a second time.
        f.Host.StepFrames(30);

        Assert.True(f.Manager.Dialogs.Fail!.ActiveSelf);
        Assert.False(f.Manager.Dialogs.RescueOffer.ActiveSelf);
        Assert.False(f.Host.Runtime.Game.LineReachedPending);
    }

    /// <summary>
    /// A block can meet the line in three ways: through the board's glide, its own position or the
    /// line's. Detection must not depend on which of them moved.
    /// </summary>
    [Theory]
    [InlineData("the board glides onto it")]
    [InlineData("the block is put on it")]
    [InlineData("the line is moved up to the block")]
    public void A_block_fails_the_level_in_the_frame_it_reaches_the_bottom_line(string how)
    {
        using var f = BoardFixture.Start(FixedNumbers, "#9 .  .  .  .  .  .  #9");
        var block = f.Blocks[0];
        var own = block.GetComponent<Collider2D>()!;
        var lineObject = f.Host.Runtime.Find(ObjectNames.BottomLine)!;
        var line = lineObject.GetComponent<Collider2D>()!;
        // Half a row above the line, where a turn's glide of 0.9 takes it down onto it.
        var gap = own.Bounds.Min.Y - line.Bounds.Max.Y;
        // Lowers the board until 0.45 is left between the block's lower edge and the line, so the
        // full 0.9 glide crosses it about halfway.
        f.Board.Transform.Position -= new Vector3(0, gap - 0.45f, 0);
        f.Host.StepFrames(3);
        Assert.False(block.lineReached);

        switch (how)
        {
            case "the board glides onto it":
                f.EndTurn();
                break;
            case "the block is put on it":
                block.Transform.Position -= new Vector3(0, 0.45f, 0);
                break;
            default:
                lineObject.Transform.Position += new Vector3(0, 0.45f, 0);
                break;
        }
        // The test finds the moment of contact itself, from the collider bounds or FailY, and
        // compares it with the frame in which the block reports it. Both stay at -1 until they
        // happen.
        var reached = -1;
        var failed = -1;
        for (var frame = 0; frame < 120 && failed < 0; frame++)
        {
            f.Host.StepFrames(1);
            if (block.lineReached)
            {
                failed = frame;
            }
            if (reached < 0 && (own.Bounds.Intersects(line.Bounds) || block.Transform.Position.Y <= Block.FailY))
            {
                reached = frame;
            }
        }

        Assert.True(reached >= 0, "the block never reached the line");
        // Equal frames rule out a late report; an early one would end the loop with reached still
        // at -1 and fail the check above.
        Assert.Equal(reached, failed);
        Assert.True(f.Host.Runtime.Game.LineReachedPending);
    }

    [Theory]
    [InlineData("the board glides onto it")]
    [InlineData("the line is moved up to it")]
    public void A_solid_piece_that_reaches_the_bottom_line_leaves_without_failing_the_level(string how)
    {
        using var f = BoardFixture.Start(FixedNumbers, "X  .  .  .  .  .  .  #9");
        var solid = f.Host.Runtime.FindComponents<SolidAtLine>().Single();
        var lineObject = f.Host.Runtime.Find(ObjectNames.BottomLine)!;
        // The gap is measured from the solid piece's own collider, so it too starts 0.45 above the
        // line, and the check after three frames shows that it does not leave early.
        var gap = solid.GetComponent<Collider2D>()!.Bounds.Min.Y - lineObject.GetComponent<Collider2D>()!.Bounds.Max.Y;
        f.Board.Transform.Position -= new Vector3(0, gap - 0.45f, 0);
        f.Host.StepFrames(3);
        Assert.True(solid.IsAlive());

        if (how == "the board glides onto it")
        {
            f.EndTurn();
        }
        else
        {
            lineObject.Transform.Position += new Vector3(0, 0.45f, 0);
        }
        f.Host.StepSeconds(1);

        Assert.False(solid.IsAlive());
        Assert.False(f.Host.Runtime.Game.LineReachedPending);
    }

    /// <summary>
    /// The label has to follow scoreValue however it changes. In the steel case the number changes
    /// while the label is hidden, so the right text must be there when the next step shows it
    /// again.
    /// </summary>
    [Theory]
    [InlineData("a ball's hit")]
    [InlineData("a change from elsewhere")]
    [InlineData("a change while it is steel")]
    public void A_blocks_label_shows_its_number_after_every_change(string change)
    {
        using var f = BoardFixture.Start(FixedNumbers, "S20 .  .  .  .  .  .  #9");
        var block = f.Blocks.Single(b => b.isSteel);
        var label = block.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<TextRenderer>()!;
        Assert.Equal("20", label.Text);

        switch (change)
        {
            case "a ball's hit":
                f.Hit(block);
                break;
            case "a change from elsewhere":
                block.scoreValue = 7;
                f.Host.StepFrames(1);
                break;
            default:
                f.EndTurn();
                f.Host.StepSeconds(1);
                Assert.False(label.Enabled);
                block.scoreValue = 7;
                f.EndTurn();
                f.Host.StepSeconds(1);
                Assert.True(label.Enabled);
                break;
        }

        Assert.Equal(block.scoreValue.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        // The check above only compares the label with the block; this one fixes the number
        // itself, so the two cannot agree on a wrong value.
        Assert.Equal(change == "a ball's hit" ? "19" : "7", label.Text);
    }

    [Theory]
    [InlineData(10, 0.9f)]
    [InlineData(44, 0.9f)]
    public void Hand_made_boards_step_a_row_of_0_9_per_turn(int level, float step)
    {
        using var f = BoardFixture.Start(level, "#9 #9 .  .  .  .  .  .");
        var y = f.Board.Transform.Position.Y;
        f.EndTurn();
        // Long enough for the glide to end, which the last check confirms; the position is
        // compared to four decimals because it is built up over many frames.
        f.Host.StepSeconds(1.2f);
        Assert.Equal(y - step, f.Board.Transform.Position.Y, 4);
        Assert.False(f.Host.Runtime.Game.BoardStepping);
    }

    /// <summary>
    /// The second turn ends 0.3 s into the first glide. The board moves at least one full row of
    /// 0.9 but stops short of 1.8, so the two steps do not simply add up.
    /// </summary>
    [Fact]
    public void A_turn_that_ends_mid_glide_moves_the_board_less_than_two_full_steps()
    {
        using var f = BoardFixture.Start(FixedNumbers, "#9 #9 .  .  .  .  .  .");
        var y = f.Board.Transform.Position.Y;
        f.EndTurn();
        f.Host.StepSeconds(0.3f);
        f.EndTurn();
        f.Host.StepSeconds(2f);

        var moved = y - f.Board.Transform.Position.Y;
        // The thousandth taken off the upper limit makes two full steps fail the range.
        Assert.InRange(moved, 0.9f, 1.8f - 1e-3f);
    }

    [Fact]
    public void Progress_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "salvo-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes the first game before the second opens the same folder, so what the
            // second reads must have come from the disk.
            using (var f = BoardFixture.Start(FixedNumbers, "#1 #1 .  .  .  .  .  .", stars: 5, dataFolder: folder))
            {
                PlayerProgress.SetLevelNumber(f.Host.Runtime.Preferences, 3);
                foreach (var block in f.Blocks.ToList())
                {
                    f.Hit(block);
                }
                f.Host.StepFrames(5);
                Assert.True(f.Manager.Dialogs.Clear!.ActiveSelf);
            }
            using var again = GameHost.Boot(SceneIndex.MainMenu, dataFolder: folder);
            // The level counter went from 3 to 4 with the clear, and breaking both blocks filled
            // the star bar, giving 5 + 3 = 8 stars.
            Assert.Equal(4, PlayerProgress.GetLevelNumber(again.Runtime.Preferences));
            Assert.Equal(8, PlayerProgress.GetTotalStarGainValu(again.Runtime.Preferences));
        }
        finally
        {
            // Runs after the second host is disposed, because that host is declared inside the try
            // block.
            Directory.Delete(folder, recursive: true);
        }
    }
}
