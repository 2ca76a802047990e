using System.Reflection;
using System.Runtime.CompilerServices;

namespace Salvo.Game.Tests;

/// <summary>
/// The game keeps what its screens share in a runtime's services, never in a static field, so
/// engines booted side by side (these tests, in parallel) cannot see each other's game.
/// </summary>
public class NoSharedStateTests
{
    [Fact]
    public void No_static_field_of_the_game_can_be_assigned()
    {
        var assignable =
            from type in typeof(GameSetup).Assembly.GetTypes()
            // The compiler's caches of lambdas hold no game state.
            where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && !field.IsInitOnly
            select $"{type.FullName}.{field.Name}";

        Assert.Empty(assignable);
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_visit_and_flags()
    {
        using var first = GameHost.Boot(SceneIndex.MainMenu);
        using var second = GameHost.Boot(SceneIndex.MainMenu);
        first.Runtime.Game.Visit = Visit.OfLevel(7);
        first.Runtime.Game.CanTakeInput = true;
        first.Runtime.Scenes.Load(SceneIndex.LevelGame);
        first.StepFrames(2);

        Assert.Equal(Visit.First, second.Runtime.Game.Visit);
        Assert.False(second.Runtime.Game.CanTakeInput);
        Assert.Null(second.Runtime.Game.Manager);
        Assert.NotNull(first.Runtime.Game.Manager);
    }
}
