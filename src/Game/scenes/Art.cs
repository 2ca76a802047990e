/*
 * Keeps one shared set of colours, shape sprites and a bounce material in static fields, so code
 * such as BlockTemplates reuses the same instances instead of building its own. A change to a
 * value here reaches every place that reads it.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The game's colours and procedural sprites, made once and shared by every scene.</summary>
public static class Art
{
    public static readonly Color Background = Color.FromHex("#12131F");
    public static readonly Color FieldPanel = Color.FromHex("#181A2B");
    public static readonly Color Wall = Color.FromHex("#262A44");
    public static readonly Color BottomLine = Color.FromHex("#4B5286");
    public static readonly Color Ball = Color.FromHex("#F4F6FF");
    public static readonly Color AimAllowed = Color.FromHex("#7FDBFFCC");
    public static readonly Color AimRefused = Color.FromHex("#FF6B6BCC");
    public static readonly Color Dot = Color.FromHex("#E8ECFFE6");
    public static readonly Color Label = Color.FromHex("#C9CEF2");

    /// <summary>
    /// The shape's size is its full width, hence twice the radius; taking it from Playfield keeps
    /// the picture in step with that radius.
    /// </summary>
    public static readonly Sprite BallSprite = Sprite.FromShape("Ball", ShapeKind.Circle, new Vector2(Playfield.BallRadius * 2));
    public static readonly Sprite DotSprite = Sprite.FromShape("Dot", ShapeKind.Circle, new Vector2(0.09f));
    public static readonly Sprite Panel = Sprite.FromShape("Panel", ShapeKind.Box, Vector2.One);

    /// <summary>Balls bounce off everything at full speed and slide on nothing.</summary>
    public static readonly PhysicsMaterial2D Bouncy = new("Bouncy", friction: 0, bounciness: 1);
}
