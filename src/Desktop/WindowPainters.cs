using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Everything that draws the game in a window: the fonts and the GPU copies of its pictures,
/// the painters built on them, and the world and its UI drawn in that order.
/// </summary>
internal sealed class WindowPainters : IDisposable
{
    public WindowPainters()
        : this(FontSet.Rasterise(FontFolder))
    {
    }

    /// <summary>With the fonts' glyphs rasterised beforehand (on any thread).</summary>
    public WindowPainters(FontSet.Glyphs glyphs)
    {
        Fonts = new FontSet(glyphs);
        Text = new TextPainter(Fonts);
        var shapes = new ShapePainter(Textures, Stamps);
        World = new WorldRenderer(shapes, new LinePainter(shapes), Text);
        Ui = new UiRenderer(shapes, Text);
    }

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public TextureCache Textures { get; } = new();

    public StampAtlas Stamps { get; } = new();

    public FontSet Fonts { get; }

    public TextPainter Text { get; }

    public WorldRenderer World { get; }

    public UiRenderer Ui { get; }

    /// <summary>
    /// Compiles the painters' code now, on the calling thread, so the window's first frame does
    /// not wait for it method by method: a worker does this while the window opens.
    /// </summary>
    public static void CompileAhead()
    {
        Compile(typeof(WorldRenderer));
        Compile(typeof(UiRenderer));
        Compile(typeof(UiLayout));
        Compile(typeof(ShapePainter));
        Compile(typeof(StampAtlas));
        Compile(typeof(TriangleMesh));
        Compile(typeof(OutlineFill));
        Compile(typeof(Outlines));
        Compile(typeof(ClipRegions));
        Compile(typeof(LinePainter));
        Compile(typeof(TextPainter));
        Compile(typeof(TextLines));
        Compile(typeof(TextureCache));
        Compile(typeof(AdPainter));
        Compile(typeof(Colors));
    }

    private static void Compile([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    /// <summary>
    /// Sends what the first frames draw with to the GPU ahead, one piece at a time, until
    /// <paramref name="enough"/> says to stop: time the window would otherwise spend waiting.
    /// </summary>
    public void Prepare(Func<bool> enough)
    {
        if (enough())
        {
            return;
        }
        Stamps.Create();
        while (!enough() && Fonts.UploadNext())
        {
        }
    }

    /// <summary>The scene as its camera sees it, then its canvases over it.</summary>
    public void Draw(Runtime runtime)
    {
        World.Draw(runtime);
        Ui.Draw(runtime);
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame() => Textures.EndFrame();

    public void Dispose()
    {
        Fonts.Dispose();
        Stamps.Dispose();
        Textures.Dispose();
    }
}
