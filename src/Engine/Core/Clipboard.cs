namespace Salvo.Engine;

/// <summary>The system's clipboard as the game sees it: text only.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of one engine's own, for a host without a system clipboard: what is copied stays until the next copy.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text;
}
