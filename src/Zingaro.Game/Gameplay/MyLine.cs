using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// The aim line. Only what loading a level and filling the queue touch is here; the trajectory,
/// its dots and the landing preview come with the aiming work.
/// </summary>
public class MyLine : Behaviour
{
    public string DefaultSprite = "fx/dot";
    public bool IsShowLine;
    public bool IsHitTop;
    public Color4 MainColor = Color4.White, SecondColor = Color4.Grey;
    public string DotSprite = "fx/dot";

    public void HideLine() => IsShowLine = false;

    public void SetColor(Color4 c1, Color4 c2) { MainColor = c1; SecondColor = c2; }

    public void ChangeDotSprite(string sprite, Color4 c1, Color4 c2)
    {
        DotSprite = sprite;
        SetColor(c1, c2);
    }
}
