using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>The system's clipboard, through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
