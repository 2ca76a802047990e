using System.Collections;
using System.Reflection;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The engine can call a behaviour's method by name (delayed calls, messages, button handlers,
/// tween completions), but a name finds nothing when it is misspelt or moved: the game binds
/// with delegates, and every scene still builds without a name that misses.
/// </summary>
public sealed class CallsByNameTests
{
    private static readonly Assembly Game = typeof(GameSetup).Assembly;

    // The engine's words when a name finds nothing: a delayed call, a button, a message, a routine.
    private static readonly string[] Misses = [": no such method on ", ": no method ", " has no receiver on ", " not found on "];

    [Fact]
    public void Every_scene_and_template_builds_and_starts_with_every_name_found()
    {
        foreach (var scene in GameSetup.Scenes)
        {
            using var host = GameHost.Boot(scene.BuildIndex);
            host.StepSeconds(1);
            var runtime = host.Runtime;
            var templates = runtime.Resources.Names.Select(runtime.Resources.Load)
                .Concat(StaticTemplates())
                .ToList();
            foreach (var template in templates)
            {
                runtime.Instantiate(template!, new System.Numerics.Vector3(0, 20, 0));
            }
            host.StepFrames(2);

            var missed = host.LogLines.Lines.Where(l => Misses.Any(m => l.Contains(m, StringComparison.Ordinal))).ToList();
            Assert.True(missed.Count == 0, $"scene {scene.Name}: {string.Join("; ", missed)}");
        }
    }

    [Fact]
    public void The_game_binds_its_buttons_delayed_calls_and_tweens_with_delegates_not_names()
    {
        // A name compiles whatever it names; a delegate names a method that exists and takes nothing.
        Assert.Empty(ByNameCalls.In(Game).Select(s => s.ToString()));
    }

    [Fact]
    public void The_check_finds_names_that_compile_but_call_nothing()
    {
        var sites = ByNameCalls.In(typeof(Miswired)).ToList();

        var misses = ByNameCalls.Unresolved(sites, BehaviourTypes()).ToList();

        Assert.Equal(
            [nameof(Miswired.TakesAnArgument), nameof(Miswired.Shared), nameof(Miswired.NotARoutine), nameof(SplashTimer.OpenMenu)],
            sites.Where(s => misses.Any(m => m.StartsWith(s.ToString(), StringComparison.Ordinal))).Select(s => s.Name));
        Assert.DoesNotContain(misses, m => m.Contains($"\"{nameof(Miswired.Fine)}\"", StringComparison.Ordinal));
    }

    private static List<Type> BehaviourTypes() => [.. Game.GetTypes().Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)];

    /// <summary>The templates the game keeps in static fields, beside those of the resource folder.</summary>
    private static IEnumerable<Template> StaticTemplates() =>
        Game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(Template))
            .Select(f => (Template?)f.GetValue(null))
            .OfType<Template>();

    /// <summary>Calls that name their method right and still find nothing, and one that is sound.</summary>
    private sealed class Miswired : Behaviour
    {
        public void Fine()
        {
        }

#pragma warning disable CA1822, IDE0060 // The faults are the point.
        public void TakesAnArgument(int times)
        {
        }

        public static void Shared()
        {
        }

        public void NotARoutine()
        {
        }
#pragma warning restore CA1822, IDE0060

        public void Wire(Button button)
        {
            Invoke(nameof(Fine), 1);
            Invoke(nameof(TakesAnArgument), 1);
            button.Bind(this, nameof(Shared));
            StartRoutine(nameof(NotARoutine));
            // Spelled after a method of another behaviour, sent to this one.
            Invoke(nameof(SplashTimer.OpenMenu), 1);
        }

        public IEnumerator Unused()
        {
            yield break;
        }
    }
}
