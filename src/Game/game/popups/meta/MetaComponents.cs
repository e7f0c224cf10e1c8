using Brimvale.Engine;

namespace Brimvale.Game.Popups;

/// <summary>The meta game's components (daily bonus, spin wheel, level-up) that screen documents may create.</summary>
public static class MetaComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(DailyBonusPopup), typeof(DailyBonusWidget),
        typeof(LevelUpPopup), typeof(RewardWidget), typeof(XPBar),
        typeof(SpinWheelPopup), typeof(SpinWheel), typeof(SpinWheelWidget), typeof(SpinWheelPrizePopup));
}
