namespace Zingaro.Game.Framework;

/// <summary>A popup waiting in the application root's queue: its identifier and what to open it with.</summary>
public sealed class PopupInfo
{
    public string identifier;
    public object[] initParams;

    public PopupInfo() { }

    public PopupInfo(string identifier, object[] initParams)
    {
        this.identifier = identifier;
        this.initParams = initParams;
    }

    public override string ToString() => identifier;
}
