/*
 * Builds a closed box of walls, a checkerboard of boxes inside it and a flinger near the floor.
 * The scene definition hands Build to the engine, which supplies the runtime that the objects are
 * created in. One material without friction and with full bounciness is shared by walls, boxes and
 * flinger, so changing it changes every contact among them.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A small playground that shows the engine at work: walls, a few boxes and balls that the
/// player flings by dragging from the launch point.
/// </summary>
public static class SandboxScene
{
    public const int BuildIndex = 4;
    public const string Name = "Sandbox";

    public static SceneDefinition Definition => new(BuildIndex, Name, Build);

    private static void Build(Runtime runtime)
    {
        SceneCamera.Add(runtime, 8);

        var bounce = new PhysicsMaterial2D("Bounce", friction: 0, bounciness: 1);
        // The inner faces lie half a thickness inside the centres: 4.75 - 0.25 = 4.5 at the sides,
        // 7.75 - 0.25 = 7.5 above and below. The side walls are 17 long, reaching 8.5 each way, so
        // they overlap the top and floor and leave no gap in the corners.
        Wall(runtime, "Left Wall", new Vector2(-4.75f, 0), new Vector2(0.5f, 17), bounce);
        Wall(runtime, "Right Wall", new Vector2(4.75f, 0), new Vector2(0.5f, 17), bounce);
        Wall(runtime, "Top Wall", new Vector2(0, 7.75f), new Vector2(10, 0.5f), bounce);
        Wall(runtime, "Floor", new Vector2(0, -7.75f), new Vector2(10, 0.5f), bounce);

        var boxSprite = Sprite.FromShape("Box", ShapeKind.RoundedBox, new Vector2(0.55f, 0.55f));
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 6; col++)
            {
                // Skipping odd sums leaves 12 of the 24 cells: row 0 keeps columns 0, 2 and 4 at x
                // = -3, -0.6 and 1.8, row 1 keeps 1, 3 and 5.
                if ((row + col) % 2 == 1)
                {
                    continue;
                }
                var box = new GameObject(runtime, $"Box {row}-{col}") { Tag = "block" };
                box.Transform.Position = new Vector3(-3f + col * 1.2f, 4.5f - row * 1.1f, 0);
                box.AddComponent<SpriteRenderer>().Sprite = boxSprite;
                box.GetComponent<SpriteRenderer>()!.Color = Color.FromHex(row % 2 == 0 ? "#F2B84B" : "#E8616B");
                var collider = box.AddComponent<BoxCollider2D>();
                // Must match the size of the box sprite, or balls would bounce off something other
                // than the visible edge.
                collider.Size = new Vector2(0.55f, 0.55f);
                collider.SharedMaterial = bounce;
            }
        }

        var flinger = new GameObject(runtime, "Flinger");
        flinger.Transform.Position = new Vector3(0, -6.5f, 0);
        var line = flinger.AddComponent<LineRenderer>();
        line.DashLength = 0.15f;
        line.StartWidth = line.EndWidth = 0.06f;
        flinger.AddComponent<SandboxFlinger>().Material = bounce;
    }

    private static void Wall(Runtime runtime, string name, Vector2 center, Vector2 size, PhysicsMaterial2D material)
    {
        var wall = new GameObject(runtime, name) { Tag = "ColliderForcer" };
        wall.Transform.Position = new Vector3(center, 0);
        var renderer = wall.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromShape("Wall", ShapeKind.Box, size);
        renderer.Color = Color.FromHex("#2A2D45");
        var collider = wall.AddComponent<BoxCollider2D>();
        // The same size feeds sprite and collider, so the drawn wall is the solid one.
        collider.Size = size;
        collider.SharedMaterial = material;
    }
}
