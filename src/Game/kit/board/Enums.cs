/*
 * Gives the board and its level data a shared set of kinds, which the game rules branch on to
 * decide what a hit, match or award does.
 */
namespace Brimvale.Kit.Board;

// Member names are the words of the level and rules files; the numbers are stored too, so never reorder.

public enum CandyColor { Blue = 0, Green = 1, Orange = 2, Purple = 3, Red = 4, Yellow = 5, NONE = 6 }

/// <summary>
/// Numbers 0 to 5 line up with CandyColor, but 6 is RandomCandy here and NONE there.
/// </summary>
public enum CandyType { BlueCandy = 0, GreenCandy = 1, OrangeCandy = 2, PurpleCandy = 3, RedCandy = 4, YellowCandy = 5, RandomCandy = 6 }

public enum SpecialCandyType { CandyHorizontalStriped = 0, CandyVerticalStriped = 1, CandyWrapped = 2, ColorBomb = 3 }

/// <summary>
/// Destroying a Marshmallow2 queues a Marshmallow for the same cell, so it takes two hits to clear.
/// </summary>
public enum SpecialBlockType { Marshmallow = 0, Marshmallow2 = 1, Chocolate = 2, Unbreakable = 3 }

public enum CollectableType { Cherry = 0, Watermelon = 1, Duck = 2 }

public enum EggType { Biscuit1 = 0, Biscuit2 = 1 }

/// <summary>
/// One hit takes Syrup2 to Syrup1; a second takes it to None, as one hit does for Honey or Ice.
/// </summary>
public enum ElementType { None = 0, Honey = 1, Ice = 2, Syrup1 = 3, Syrup2 = 4 }

public enum LimitType { Moves = 0, Time = 1 }

/// <summary>
/// Striped awards pick their direction at random, per candy.
/// </summary>
public enum AwardedSpecialCandyType { Striped = 0, Wrapped = 1 }

public enum StripeDirection { Horizontal = 0, Vertical = 1 }

public enum MatchType { Horizontal = 0, Vertical = 1, TShaped = 2, LShaped = 3 }

public enum ComplimentType { Good = 0, Super = 1, Yummy = 2 }

public enum TileScoreType { NormalCandy = 0, SpecialCandy = 1, SpecialBlock = 2, Collectable = 3 }

public enum DailyBonusType { Coins1 = 0, Coins2 = 1, Coins3 = 2, Coins4 = 3, Coins5 = 4, Coins6 = 5, Lives = 6, Lollipop = 7, Bomb = 8, Switch = 9, ColorBomb = 10 }

public enum IAPType { Coins = 0, StartingBundle = 1, BoosterPack = 2, GoodbyeAds = 3 }

public enum CoinIcon { VerySmall = 0, Small = 1, MediumSmall = 2, MediumLarge = 3, Large = 4, VeryLarge = 5 }
