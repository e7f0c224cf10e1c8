using Brimvale.Engine;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Popups;

/// <summary>The meta game's components (daily bonus, spin wheel, level-up, wonder chests) that screen documents may create.</summary>
public static class MetaComponents
{
    public static void Register()
    {
        Brimvale.Game.Effects.EffectComponents.Register();
        ComponentRegistry.RegisterAll(
            typeof(AnimatedButton), typeof(AdButton),
            typeof(DailyBonusPopup), typeof(DailyBonusWidget),
            typeof(LevelUpPopup), typeof(RewardWidget), typeof(XPBar),
            typeof(SpinWheelPopup), typeof(SpinWheel), typeof(SpinWheelWidget), typeof(SpinWheelPrizePopup),
            typeof(Brimvale.Game.Wonders.WonderChestMiniWidget), typeof(Brimvale.Game.Wonders.WonderChestOpenScreen));
    }
}
