using System.Numerics;
using Zingaro.Engine;

namespace Zingaro;

/// <summary>What runs before the game itself is plugged in: a calm backdrop and the name.</summary>
static class WelcomeScene
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        scene.Camera.Background = new Color4(0.13f, 0.29f, 0.42f);
        var title = Showcase.Label(scene.UiRoot, "Zingaro", Vector2.Zero, 200, new Color4(1f, 0.97f, 0.9f));
        title.Shadow = new Color4(0.03f, 0.08f, 0.15f, 0.45f);
        title.Outline = new Color4(0.05f, 0.12f, 0.22f, 0.8f);
        title.OutlineWidth = 5;
        if (options.Level > 0 || options.Autoplay) Log.Info("welcome: the game is not plugged in yet; --level and --autoplay have nothing to drive");
    }
}
