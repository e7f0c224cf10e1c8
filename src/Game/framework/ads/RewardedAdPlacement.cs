namespace Brimvale.Framework.Ads;

/// <summary>Where in the game a rewarded video is offered; the analytics and the booster items name it.</summary>
public enum RRewardedAdPlacement
{
    None = 0,
    SpinWheel_Spin = 1,
    SpinWheel_DoubleReward = 2,
    InGameBooster_Lollipop = 10,
    InGameBooster_Bomb = 11,
    InGameBooster_Switch = 12,
    InGameBooster_ColorBomb = 13,
    AddMoves = 20,
    AddLife = 30,
    StartGameBonus_Rocket = 40,
    LoseGameBonus_Rocket = 41,
    Shop_Lollipop = 50,
    Shop_Bomb = 51,
    Shop_Switch = 52,
    Shop_ColorBomb = 53,
    Shop_Coins = 60,
    LevelUp_DoubleReward = 70,
    Decorations_Sale = 80,
}
