namespace Zingaro.Game.Services;

/// <summary>The kinds of advert the game reports on.</summary>
public enum AdsType { Banner, Interstitial, RewardedVideo, InterstitialRewardedVideo, OfferWall }
