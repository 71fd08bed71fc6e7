using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

namespace Zingaro;

/// <summary>
/// The whole game on the level map with a rewarded advert asked for as soon as one is ready:
/// "advert" plays the local stand-in card, "advert-house" the house network's card with a
/// promotion picture, caption and link (its creative made here instead of fetched from a server),
/// with the house banner under the map.
/// </summary>
public static class AdvertShowcase
{
    public static void Build(Scene scene, LaunchOptions o)
    {
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed, Settings = AppSettings.Load().WithAddresses(o.RemoteConfig, o.RegionLookup, o.AdNetwork) });
        new Node("AdvertDriver").AddComponent<Driver>();
    }

    public static void BuildHouse(Scene scene, LaunchOptions o)
    {
        AdsManager.Sdk = new ShowcaseNetwork();
        Build(scene, o);
    }

    sealed class Driver : MapSceneDriver
    {
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (!AdsManager.IsRewardAvailable("FreeCoinPopup")) return false;
            GameAds.ShowReward(ok => Log.Info("showcase advert watched: " + ok), "FreeCoinPopup", "FreeCoin", true);
            return true;
        }
    }

    /// <summary>The house network with its fills made on the spot: a promotion picture drawn here.</summary>
    sealed class ShowcaseNetwork : HouseAdSdk
    {
        public ShowcaseNetwork() : base("") { }

        protected override Task<(AdCreative, string)> FetchAsync(AdsType type, string unitId)
        {
            var pixels = Promo(640, 360);
            var creative = type == AdsType.Banner
                ? new AdCreative { Pixels = pixels, Width = 640, Height = 360, Caption = "Zingaro Gardens: grow a bubble garden!", Link = "https://zingaro.example.com/gardens" }
                : new AdCreative { Pixels = pixels, Width = 640, Height = 360, Caption = "Zingaro Gardens: a calm garden of bubbles, free to play.", Link = "https://zingaro.example.com/gardens" };
            return Task.FromResult<(AdCreative, string)>((creative, null));
        }

        /// <summary>A sunset gradient with a few soft bubbles: the look of our promotions.</summary>
        static byte[] Promo(int w, int h)
        {
            var px = new byte[w * h * 4];
            (float x, float y, float r, float cr, float cg, float cb)[] bubbles =
            {
                (150, 200, 70, 0.95f, 0.35f, 0.40f), (300, 150, 55, 0.35f, 0.75f, 0.45f),
                (440, 220, 80, 0.30f, 0.55f, 0.95f), (540, 120, 40, 1.00f, 0.70f, 0.25f),
            };
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                float r = 0.98f - 0.35f * t, g = 0.62f - 0.30f * t, b = 0.45f + 0.25f * t;
                foreach (var c in bubbles)
                {
                    float dx = x - c.x, dy = y - c.y, d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > c.r) continue;
                    float a = Math.Clamp((c.r - d) / 2f, 0f, 1f);
                    float shine = MathF.Max(0f, 1f - MathF.Sqrt((dx + c.r * 0.35f) * (dx + c.r * 0.35f) + (dy + c.r * 0.35f) * (dy + c.r * 0.35f)) / (c.r * 0.45f));
                    r = r * (1 - a) + a * Math.Min(1f, c.cr + shine * 0.6f);
                    g = g * (1 - a) + a * Math.Min(1f, c.cg + shine * 0.6f);
                    b = b * (1 - a) + a * Math.Min(1f, c.cb + shine * 0.6f);
                }
                int i = (y * w + x) * 4;
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = 255;
            }
            return px;
        }
    }
}
