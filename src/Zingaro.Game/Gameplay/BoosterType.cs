namespace Zingaro.Game.Gameplay;

/// <summary>The four boosters a player can hold; stored in saves as these integers.</summary>
public enum BoosterType
{
    None = 0,
    Bomb = 1,
    Rainbow = 2,
    Thunder = 3,
    Laser = 4,
}
