namespace Zingaro.Engine;

/// <summary>The desktop's clipboard. The window backend provides one; a headless world has none.</summary>
public interface IClipboard
{
    /// <summary>Puts text on the clipboard; false when it could not.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard that keeps the last text in memory (tests, tools).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text;
    public bool SetText(string text) { Text = text; return true; }
}
