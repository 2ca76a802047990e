using System.Numerics;
using Salvo.Engine;

namespace Salvo.App;

/// <summary>What a script looks at in the game: objects by name, where they are on screen, what they show.</summary>
internal static class ScriptChecks
{
    /// <summary>A name, or a path of names from an active object down through its children ("Card/Title").</summary>
    public static GameObject? FindActive(Runtime runtime, string name)
    {
        var parts = name.Split('/');
        var found = runtime.Find(parts[0]);
        for (var i = 1; i < parts.Length && found is not null; i++)
        {
            found = found.Transform.Find(parts[i])?.GameObject;
        }
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    /// <summary>The centre of the active object or UI element of that name, in the engine's screen pixels.</summary>
    public static bool TryCentre(Runtime runtime, string name, out Vector2 centre)
    {
        centre = default;
        if (FindActive(runtime, name) is not { } target)
        {
            return false;
        }
        if (target.RectTransform is { } rect)
        {
            centre = rect.GetScreenRect().Center;
            return true;
        }
        if (runtime.Scenes.MainCamera is not { } camera)
        {
            return false;
        }
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        centre = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a check step holds now; when it does not, what the game shows instead.</summary>
    public static bool Holds(Runtime runtime, ScriptStep step, out string why)
    {
        why = "";
        switch (step.Kind)
        {
            case StepKind.ExpectScene:
                if (runtime.Scenes.ActiveBuildIndex == step.Number && !runtime.Scenes.IsLoadPending)
                {
                    return true;
                }
                why = $"the scene is {runtime.Scenes.ActiveBuildIndex} {runtime.Scenes.ActiveName}, not {step.Number}";
                return false;
            case StepKind.ExpectText:
                if (FindActive(runtime, step.Name) is not { } holder)
                {
                    why = $"no active object named {step.Name}";
                    return false;
                }
                var label = holder.GetComponent<Text>() ?? holder.GetComponentInChildren<Text>();
                var shown = label?.Value ?? holder.GetComponent<TextRenderer>()?.Text;
                if (shown == step.Text)
                {
                    return true;
                }
                why = shown is null ? $"{step.Name} shows no text" : $"{step.Name} shows \"{shown}\", not \"{step.Text}\"";
                return false;
            default:
                return true;
        }
    }
}
