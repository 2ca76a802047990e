using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The camera every scene starts with: orthographic, in front of the origin, tagged so that <see cref="Scenes.MainCamera"/> finds it.</summary>
public static class SceneCamera
{
    /// <summary>
    /// Adds the scene's main camera, showing <paramref name="orthographicSize"/> world units above
    /// and below the middle of the screen; without <paramref name="background"/> it keeps the engine's.
    /// </summary>
    public static Camera Add(Runtime runtime, float orthographicSize, Color? background = null)
    {
        var holder = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" };
        holder.Transform.Position = new Vector3(0, 0, -10);
        var camera = holder.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        if (background is { } colour)
        {
            camera.BackgroundColor = colour;
        }
        return camera;
    }
}
