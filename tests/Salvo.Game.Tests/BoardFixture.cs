using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A level scene with a board the test writes in the layout format, and hands that break
/// blocks the way balls do: a real ball flying into the block.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    private BoardFixture(HeadlessDriver host) => Host = host;

    public HeadlessDriver Host { get; }

    public LevelFlow Manager => Host.Runtime.Game.Manager!;

    public BallLauncher Launcher => Host.Runtime.Game.Launcher!;

    public BoardStepper Board => Host.Runtime.Game.LevelBoard!.GetComponent<BoardStepper>()!;

    public IReadOnlyList<Block> Blocks => [.. Host.Runtime.FindComponents<Block>().Where(b => !b.GameObject.IsDestroyPending)];

    /// <summary>Starts <paramref name="level"/> with the given layout in place of its own.</summary>
    public static BoardFixture Start(int level, string layout, int stars = 0, int seed = 1, string? dataFolder = null, Action<PreferenceStore>? settings = null)
    {
        var host = Boot(level, layout, seed, dataFolder, settings);
        PlayerProgress.SetTotalStarValue(host.Runtime.Preferences, stars);
        host.Runtime.Game.Visit = host.Runtime.Game.Visit.AtLevel(level);
        return Open(host);
    }

    /// <summary>Boots the game again on <paramref name="dataFolder"/> with the same board and takes up its saved game, as Continue does.</summary>
    public static BoardFixture Continue(int level, string layout, string dataFolder, int seed = 99)
    {
        var host = Boot(level, layout, seed, dataFolder, null);
        host.Runtime.Game.Visit = Visit.OfLevel(level, LevelSave.Read(host.Runtime.Preferences));
        return Open(host);
    }

    private static HeadlessDriver Boot(int level, string layout, int seed, string? dataFolder, Action<PreferenceStore>? settings)
    {
        var host = GameHost.Boot(SceneIndex.MainMenu, seed, dataFolder);
        settings?.Invoke(host.Runtime.Preferences);
        var parsed = LevelLayout.Parse("title: Test\n" + layout, "test");
        host.Runtime.RegisterTemplate(new Template(level.ToString(System.Globalization.CultureInfo.InvariantCulture), r => LevelTemplates.Build(r, level, parsed)));
        return host;
    }

    private static BoardFixture Open(HeadlessDriver host)
    {
        host.Runtime.Scenes.Load(SceneIndex.LevelGame);
        host.StepFrames(1);
        host.RunUntil(() => host.Runtime.Game.CanTakeInput, 120);
        return new BoardFixture(host);
    }

    /// <summary>The level scene that <paramref name="host"/> is already playing, for its hands.</summary>
    public static BoardFixture On(HeadlessDriver host) => new(host);

    /// <summary>Flies one ball straight up into the block and waits until it has bounced off it.</summary>
    public void Hit(Block block) => Hit(block.GameObject);

    public void Hit(GameObject targetObject)
    {
        var target = targetObject.Transform.Position;
        var ball = Host.Runtime.Instantiate(LevelScene.BallTemplate, target - new Vector3(0, 0.75f, 0));
        var body = ball.GetComponent<Rigidbody2D>()!;
        ball.GetComponent<LaunchedBall>()!.Enabled = false;
        ball.GetComponent<CircleCollider2D>()!.Enabled = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Velocity = new Vector2(0, 10);
        Host.RunUntil(() => targetObject.IsDestroyed || targetObject.IsDestroyPending || body.Velocity.Y < 0, 60);
        GameObject.Destroy(ball);
        Host.StepFrames(1);
    }

    public void HitUntilBroken(Block block)
    {
        for (var i = 0; i < 200 && block.IsAlive() && !block.GameObject.IsDestroyPending; i++)
        {
            Hit(block);
        }
    }

    /// <summary>Ends a turn as the launcher does when the last ball is back.</summary>
    public void EndTurn()
    {
        Host.Runtime.Game.Events.EndTurn();
        Host.StepFrames(1);
    }

    public void Dispose() => Host.Dispose();
}
