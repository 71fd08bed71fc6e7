namespace Zingaro.Game.Framework;

/// <summary>The layers of the UI stack; the value is also the drawing order (later on top).</summary>
public enum eUILayer
{
    Background = 0,
    Menu = 1,
    Popup = 2,
    AlwaysOnTop = 3,
}
