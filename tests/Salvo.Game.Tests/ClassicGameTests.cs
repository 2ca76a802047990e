/*
 * Runs the classic game without a window and checks its turns, rows, pickups, stars, rescue, best
 * score, pause dialog, keys and bot. Most tests get their host from BootClassic, which waits until
 * the game takes input, and must dispose it themselves. EndTurn and PushToLine then drive the game
 * without shooting: the first raises the end-of-turn event, the second moves the board down to the
 * line. Results are read back from the runtime's game state, its preferences and the texts on
 * screen. Replaying loads the scene again with a new game and manager, so references taken before
 * it must be fetched anew.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class ClassicGameTests
{
    /// <summary>
    /// The star balance goes into the preferences after the boot, so it holds whatever the store
    /// had before. The caller owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessDriver host, ClassicGame game) BootClassic(int seed = 1, int stars = 0)
    {
        var host = GameHost.Boot(SceneIndex.Classic, seed);
        PlayerProgress.SetTotalStarValue(host.Runtime.Preferences, stars);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        return (host, host.Runtime.Game.Classic!);
    }

    private static Transform Board(HeadlessDriver host) => host.Runtime.Find("Classic Board")!.Transform;

    /// <summary>
    /// Leaves out pieces that are destroyed or only marked for it, which may still hang under the
    /// board. The result is a new list, so it does not follow later changes of the board.
    /// </summary>
    private static List<Transform> Cells(HeadlessDriver host) =>
        [.. Board(host).Children.Where(c => c.GameObject.IsAlive() && !c.GameObject.IsDestroyPending)];

    /// <summary>
    /// Raises the event itself, so a turn ends without a volley. The default of 90 frames lets the
    /// board finish its glide; a smaller number ends the next turn while it still moves.
    /// </summary>
    private static void EndTurn(HeadlessDriver host, int frames = 90)
    {
        host.Runtime.Game.Events.EndTurn();
        host.StepFrames(frames);
    }

    /// <summary>Puts the board where its lowest row stands on the bottom line: the blocks have reached it.</summary>
    private static void PushToLine(HeadlessDriver host)
    {
        var board = Board(host);
        // Only blocks count, so a pickup or star hanging lower is ignored. With no block on the
        // board Min throws.
        var lowest = board.Children.Where(c => c.GameObject.GetComponent<Block>() is not null).Min(c => c.Position.Y);
        // Moving the board carries its children along: with the lowest block at -1 and the line at
        // -4 the board moves by -3, and that block lands on -4.
        board.Position += new Vector3(0, Playfield.BottomLineY - lowest, 0);
        host.StepFrames(3);
    }

    /// <summary>The text of the active object <paramref name="path"/> names: an object, then its children down ("Card/Turn").</summary>
    private static string Label(HeadlessDriver host, string path)
    {
        // "Classic Result/Card/Turn" finds the object "Classic Result" in the scene, then its
        // child "Card", then "Turn" under that. A name that is missing at any step fails with a
        // null reference.
        var names = path.Split('/');
        var transform = host.Runtime.Find(names[0])!.Transform;
        foreach (var name in names.Skip(1))
        {
            transform = transform.Find(name)!;
        }
        return transform.GameObject.GetComponentInChildren<Text>()!.Value;
    }

    [Fact]
    public void The_game_starts_with_one_ball_and_one_row_under_the_ceiling_and_every_turn_a_new_row_steps_in_on_the_grid()
    {
        var (host, game) = BootClassic();
        using var _ = host;
        Assert.Equal(1, host.Runtime.Game.Launcher!.Stock);
        Assert.Equal(1, game.Turn);
        Assert.Equal("1", Label(host, "Turn"));
        // With every cell at the top height there can be only one row.
        Assert.All(Cells(host), c => Assert.Equal(ClassicGame.TopRowY, c.Position.Y, 3));
        Assert.Single(Cells(host), c => c.GameObject.GetComponent<ExtraBallPickup>() is not null);
        // What balls meet is what is drawn: each block's face is where its cell's edge is.
        foreach (var block in host.Runtime.FindComponents<Block>().Where(b => b.GetComponent<BoxCollider2D>() is not null))
        {
            var at = block.Transform.Position.XY();
            // The ray starts one unit below the block's centre and goes up two, past everything
            // but the balls' layer, so it must first meet the lower face, half a cell under the
            // centre.
            var hit = host.Runtime.Physics.Raycast(at - new Vector2(0, 1), Vector2.UnitY, 2, ~(1 << Layers.Balls));
            Assert.Same(block.GameObject, hit.Collider?.GameObject);
            Assert.Equal(at.Y - GeneratedCells.CellSize / 2, hit.Point.Y, 2);
        }

        // The second turn ends while the board still glides from the first: the rows stay a whole step apart.
        EndTurn(host, frames: 20);
        EndTurn(host);
        EndTurn(host);

        // The game starts at turn 1 and three turns have ended, the first of them cut short.
        Assert.Equal(4, game.Turn);
        Assert.Equal("4", Label(host, "Turn"));
        // Rounding makes cells of one row equal despite small float differences, so Distinct
        // leaves one height a row. They are in ascending order: the last is the top row.
        var rows = Cells(host).Select(c => MathF.Round(c.Position.Y, 3)).Distinct().Order().ToList();
        Assert.Equal(4, rows.Count);
        Assert.Equal(ClassicGame.TopRowY, rows[^1], 3);
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.Equal(GeneratedCells.Step, rows[i] - rows[i - 1], 3);
        }
        // The board never clears, whatever is broken.
        foreach (var block in host.Runtime.FindComponents<Block>().ToList())
        {
            GameObject.Destroy(block.GameObject);
        }
        host.StepFrames(30);
        // Holds both when the clear dialog was never built and when it exists but is hidden.
        Assert.False(host.Runtime.Game.Manager!.Dialogs.Clear.IsAlive() && host.Runtime.Game.Manager!.Dialogs.Clear!.ActiveSelf);
        Assert.Equal(0, PlayerProgress.GetLevelNumber(host.Runtime.Preferences));
    }

    [Fact]
    public void Rows_carry_one_pickup_a_star_in_about_one_in_ten_and_numbers_of_the_turn_or_twice_it()
    {
        // The fixed seed gives the same 2000 rows on every run, so the ranges below cannot fail by
        // chance.
        var random = new GameRandom(5);
        var rows = Enumerable.Range(1, 2000).Select(turn => ClassicRows.Draw(random, turn)).ToList();

        Assert.All(rows, row =>
        {
            Assert.Equal(ClassicRows.Columns, row.Cells.Length);
            Assert.Single(row.Cells, c => c == CellKind.Pickup);
            // A row without a star has a negative star column, which never equals the pickup's.
            Assert.NotEqual(row.PickupColumn, row.StarColumn);
            for (var column = 0; column < row.Cells.Length; column++)
            {
                var number = row.Numbers[column];
                // In turn 7 a numbered block carries 7 or 14, and any other cell carries 0.
                Assert.True(LevelLayout.IsNumberedBlock(row.Cells[column]) ? number == row.Turn || number == 2 * row.Turn : number == 0);
            }
        });
        var stars = rows.Count(r => r.StarColumn >= 0);
        // One in ten of 2000 rows is 200; the range allows from 7.5 to 12.5 percent.
        Assert.InRange(stars, 150, 250);
        var blocks = rows.Average(r => r.Blocks);
        Assert.InRange(blocks, 2.5, 5);
        Assert.Contains(rows, r => r.Cells.Contains(CellKind.Bomb));
        Assert.Contains(rows, r => r.Cells.Contains(CellKind.HalfSolid));
        Assert.Contains(rows, r => r.Cells.Contains(CellKind.VerticalBlaster));
        Assert.Contains(rows, r => r.Cells.Contains(CellKind.HorizontalBlaster));
    }

    [Fact]
    public void Every_pickup_a_ball_takes_counts_and_joins_the_stock_at_the_turns_end_and_a_star_goes_to_the_balance()
    {
        var (host, game) = BootClassic();
        using var _ = host;
        var board = Board(host);
        // The star and the extra pickup stand at height 0, 1.4 to either side of the middle, so a
        // ball sent at one does not meet the other.
        var star = ClassicPieces.Star(host.Runtime, GeneratedCells.CellSize, board);
        star.Transform.Position = new Vector3(1.4f, 0, 0);
        var second = BoardPieces.Pickup(host.Runtime, GeneratedCells.CellSize, board);
        second.GetComponent<ExtraBallPickup>()!.JoinsAtTurnEnd = true;
        second.Transform.Position = new Vector3(-1.4f, 0, 0);
        host.StepFrames(2);
        var pickups = host.Runtime.FindComponents<ExtraBallPickup>().Select(p => p.GameObject).ToList();
        // One pickup came with the first row, the other was added above.
        Assert.Equal(2, pickups.Count);

        foreach (var target in pickups.Append(star))
        {
            Touch(host, target);
        }

        Assert.Equal(1, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        Assert.Equal(1, game.StarsEarned);
        // The star is paid at the touch, but the two pickups have not changed the stock yet: they
        // wait for the end of the turn.
        Assert.Equal(1, host.Runtime.Game.Launcher!.Stock);
        var launcher = host.Runtime.Game.Launcher!;
        // No volley was shot here, so it is marked as done by hand before the turn is finished.
        // The stock then goes from 1 to 3, one for each pickup.
        launcher.VolleyDone = true;
        launcher.FinishTurn();
        Assert.Equal(3, launcher.Stock);
    }

    /// <summary>
    /// Sends a real ball through the physics at the target, so the pickup is taken by contact and
    /// not by a direct call.
    /// </summary>
    private static void Touch(HeadlessDriver host, GameObject target)
    {
        var ball = host.Runtime.Instantiate(LevelScene.BallTemplate, target.Transform.Position - new Vector3(0, 0.6f, 0));
        // With its own behaviour off, the ball only follows the velocity set below; its collider
        // and body are therefore switched on by hand.
        ball.GetComponent<LaunchedBall>()!.Enabled = false;
        var body = ball.GetComponent<Rigidbody2D>()!;
        ball.GetComponent<CircleCollider2D>()!.Enabled = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Velocity = new Vector2(0, 10);
        // A target marked for destruction counts as taken. The ball is removed afterwards so that
        // it cannot touch the next target.
        host.RunUntil(() => target.IsDestroyed || target.IsDestroyPending, 60);
        GameObject.Destroy(ball);
        host.StepFrames(1);
    }

    [Fact]
    public void Refusing_the_rescue_ends_the_game_with_the_turn_and_a_new_best_and_a_lower_game_shows_the_best()
    {
        // The best has to outlive the host, so both hosts of this test share one folder of their
        // own.
        var data = Directory.CreateTempSubdirectory("salvo-classic-").FullName;
        try
        {
            using (var host = GameHost.Boot(SceneIndex.Classic, dataFolder: data))
            {
                host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
                var manager = host.Runtime.Game.Manager!;
                // Five ended turns bring the game from turn 1 to turn 6, the number the card and
                // the best show below.
                for (var i = 0; i < 5; i++)
                {
                    EndTurn(host);
                }
                PushToLine(host);
                Assert.True(manager.Dialogs.RescueOffer!.ActiveSelf);

                manager.Dialogs.DeclineRescue();
                host.StepFrames(2);

                Assert.True(host.Runtime.Find("Classic Result")!.ActiveSelf);
                Assert.Equal("6", Label(host, "Classic Result/Card/Turn"));
                Assert.Equal(ClassicResultCard.NewBestText, Label(host, "Classic Result/Card/Best"));
                Assert.Equal("No stars this game", Label(host, "Classic Result/Card/Stars"));
                Assert.Equal(6, ClassicProgress.GetBest(host.Runtime.Preferences));
                Assert.False(host.Runtime.Game.CanTakeInput);

                // Play again: a fresh game, whose end at a lower turn keeps the best.
                manager.PlayAgain();
                host.StepFrames(2);
                // Playing again loads the scene anew; wait until the new game takes input before
                // pushing its board.
                host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
                Assert.Equal("Best 6", Label(host, "Best"));
                PushToLine(host);
                // The manager is read from the runtime again, because the local one belongs to the
                // game before.
                host.Runtime.Game.Manager!.Dialogs.DeclineRescue();
                host.StepFrames(2);
                // This game ends in its first turn, below the best of 6, so the card shows the old
                // best instead of the new-best text.
                Assert.Equal("1", Label(host, "Classic Result/Card/Turn"));
                Assert.Equal("Best 6", Label(host, "Classic Result/Card/Best"));
            }
            using var again = GameHost.Boot(SceneIndex.Splash, dataFolder: data);
            // A fresh host reads the value from the folder, which proves it was written out and
            // not just held in memory.
            Assert.Equal(6, again.Runtime.Preferences.GetInt(ClassicProgress.ClassicBest));
        }
        finally
        {
            // Both hosts are scoped inside the try block, so they are disposed before the folder
            // goes, also when an assertion fails.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_rescue_is_offered_once_a_game_and_the_next_time_the_line_ends_it()
    {
        var (host, game) = BootClassic(stars: 25);
        using var _ = host;
        var manager = host.Runtime.Game.Manager!;
        EndTurn(host);
        PushToLine(host);
        Assert.True(manager.Dialogs.RescueOffer!.ActiveSelf);

        manager.Dialogs.BuyRescue();
        host.StepSeconds(0.5f);
        Assert.False(manager.Dialogs.RescueOffer.ActiveSelf);
        Assert.True(host.Runtime.Game.CanTakeInput);
        // The rescue costs 10 of the 25 stars.
        Assert.Equal(15, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
        Assert.False(game.IsOver);

        EndTurn(host);
        EndTurn(host);
        PushToLine(host);

        // The 15 stars left would pay for another rescue, so it is the used one that ends the game
        // here. The unchanged balance below shows nothing more was bought.
        Assert.False(manager.Dialogs.RescueOffer.ActiveSelf);
        Assert.True(manager.Dialogs.Fail!.ActiveSelf);
        Assert.True(game.IsOver);
        Assert.Equal(15, PlayerProgress.GetTotalStarGainValu(host.Runtime.Preferences));
    }

    [Fact]
    public void The_pause_dialog_restarts_the_game_and_the_game_left_behind_counts_for_the_best()
    {
        var (host, game) = BootClassic();
        using var _ = host;
        EndTurn(host);
        host.Runtime.Game.Manager!.Dialogs.PauseGame();
        Assert.Equal("Restart", Label(host, "Pause Dialog/Card/Replay"));

        host.Runtime.Game.Manager!.PlayAgain();
        host.StepFrames(2);

        Assert.Equal(SceneIndex.Classic, host.Runtime.Scenes.ActiveBuildIndex);
        // The restart must give a new game at turn 1, not the old one reset.
        Assert.NotSame(game, host.Runtime.Game.Classic);
        Assert.Equal(1, host.Runtime.Game.Classic!.Turn);
        // Pausing stops time, so the restart has to set it going again.
        Assert.Equal(1, host.Runtime.Time.TimeScale);
        // One turn had ended, so the game left behind stood at turn 2. It counts although it never
        // reached the line.
        Assert.Equal(2, ClassicProgress.GetBest(host.Runtime.Preferences));
    }

    [Fact]
    public void The_keys_aim_and_shoot_escape_pauses_and_the_volley_controls_are_on_the_top_bar()
    {
        var (host, game) = BootClassic();
        using var _ = host;
        var launcher = host.Runtime.Game.Launcher!;
        Assert.NotNull(host.Runtime.Find("Fast Forward"));
        Assert.NotNull(host.Runtime.Find("Recall"));

        // It takes two presses, a frame apart, to shoot; only after the second is the launcher
        // busy.
        host.PressKey(Key.Enter);
        host.StepFrames(1);
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.False(launcher.CanPlay);
        // The volley has to play out by itself, hence the long limit. Its end brings turn 2
        // without EndTurn.
        host.RunUntil(() => launcher.CanPlay, 60 * 30);
        host.StepFrames(2);
        Assert.Equal(2, game.Turn);

        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        host.PressKey(Key.Escape);
        host.StepFrames(1);
        Assert.True(host.Runtime.Game.Manager!.Dialogs.Pause!.ActiveSelf);
        Assert.Equal(0, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_bot_plays_a_game_to_its_end_and_the_same_seed_gives_the_same_game()
    {
        // Each call boots a host of its own, so two equal results can come only from the seed and
        // not from shared state.
        string Play(int seed)
        {
            using var host = GameHost.Boot(SceneIndex.Splash, seed);
            return ClassicRunner.Play(host.Host).ToString();
        }

        var first = Play(4);
        Assert.Matches(@"^classic: turn \d+, best \d+, stars \d+$", first);
        Assert.Equal(first, Play(4));
    }
}
