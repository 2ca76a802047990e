using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Scene 5, the classic game: the level game's playfield and launcher with one ball, and a
/// board that never clears, a new row entering at its top every turn.
/// </summary>
public static class ClassicScene
{
    public const string Name = "Classic";

    public const int StartingBalls = LevelRules.ClassicBalls;

    public static SceneDefinition Definition => new(SceneIndex.Classic, Name, Build);

    public static void Build(Runtime runtime)
    {
        var (camera, field) = LevelScene.StartPlayfield(runtime);
        var bounds = LevelScene.BuildBounds(field.Transform);
        var launcher = LevelScene.BuildLauncher(field.Transform, StartingBalls);
        LevelScene.BuildLineRemovalArea(field.Transform);

        var boardObject = new GameObject(runtime, "Classic Board");
        var board = boardObject.AddComponent<BoardStepper>();
        board.IsEndless = true;
        var manager = LevelScene.BuildManager(runtime, boardObject);
        manager.Launcher = launcher;
        var game = manager.GameObject.AddComponent<ClassicGame>();
        game.Manager = manager;
        game.Board = board;
        manager.SaveKeeper = manager.GameObject.AddComponent<LevelSaveKeeper>();
        if (runtime.Game.AutoplayOn)
        {
            manager.GameObject.AddComponent<AutoplayBot>();
        }
        var (hud, dialogs) = ClassicHud.Build(manager, game, launcher);
        ScreenFitting.AddToGameScene(runtime, camera, hud, dialogs, bounds.Right, bounds.Left, bounds.Top, bounds.Bottom, launcher.GameObject);
        LevelScene.AddMusic(runtime);
    }
}
