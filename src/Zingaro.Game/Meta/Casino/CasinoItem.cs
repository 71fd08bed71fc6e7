using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// One sector of the wheel: a pale plate with the prize picture near the rim and the amount
/// below it. The node sits at the wheel's centre and is turned to its sector, so everything on
/// it points outward along the sector.
/// </summary>
public sealed class CasinoItem : BaseUIComp
{
    public const float IconRadius = 232f;
    public const float ValueRadius = 128f;

    public UIImage ImgBg, ImgIcon;
    public UILabel TextValue;

    protected override void Build()
    {
        ImgBg = ViewKit.Icon(Node, "ui/circle", new Vector2(0, IconRadius), new Vector2(150, 150));
        ImgBg.Node.Name = "ImgBg";
        ImgBg.Color = new Color4(1f, 1f, 1f, 0.32f);
        ImgIcon = ViewKit.Icon(Node, "ui/coin", new Vector2(0, IconRadius), new Vector2(116, 116));
        ImgIcon.Node.Name = "ImgIcon";
        TextValue = ViewKit.Label(Node, "", new Vector2(0, ValueRadius), 50f, Color4.White, TextAlign.Center, 200f);
        TextValue.Node.Name = "TextValue";
        TextValue.Outline = ViewKit.ButtonTextOutline;
        TextValue.OutlineWidth = 5f;
    }

    public void Set(CasinoConfigItem item)
    {
        if (item == null) return;
        if (!string.IsNullOrEmpty(item.Icon)) ImgIcon.Sprite = item.Icon;
        TextValue.Text = CasinoPopup.ValueText(item, 1);
    }
}
