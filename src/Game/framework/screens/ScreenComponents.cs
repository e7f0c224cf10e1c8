/*
 * Hands the component registry the types that templates and scenes name, among them the holder,
 * blocker and overlay that make up a scene's screen system.
 */
using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;

namespace Brimvale.Framework.Screens;

/// <summary>The screen and widget components that content documents (screen templates, scenes) may create.</summary>
public static class ScreenComponents
{
    /// <summary>
    /// A component type that content is to create has to be registered, so a new widget belongs in
    /// this list. The types are concrete ones: ScreenHolder is abstract and generic, so the holder
    /// enters as DefaultScreenHolder, which closes it over IContext.
    /// </summary>
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(ScreenView), typeof(ScreenWidget), typeof(DefaultScreenHolder), typeof(InputBlocker), typeof(ScreenLoadingOverlay),
        typeof(TextHandler), typeof(GuiButton), typeof(ProgressBarWidget), typeof(DynamicGridLayoutGroup), typeof(ScrollRectEnsureVisible),
        typeof(SimpleScreen), typeof(OkDialogScreen), typeof(FadeGroupWidget), typeof(ScreenAnimationWidget), typeof(AnimatorFadeWidget),
        typeof(ResizeRectTransform), typeof(KawaseBackgroundBlur),
        typeof(Game.Screens.ExitAppScreen), typeof(Game.Screens.RateUsScreen), typeof(Game.Screens.PrivacyPolicyScreen),
        typeof(Game.Screens.GameplayOptionsScreen), typeof(Game.Screens.AboutScreen), typeof(CloseButtonWidget), typeof(CommandStartButton), typeof(OpenSceneryButtonWidget),
        typeof(OpenExternalLinkButton), typeof(OpenMailButton), typeof(TimerWidget),
        typeof(ContentScrollSnapper), typeof(SetButtonImageGraphics), typeof(StaticOpenSceneryButton), typeof(AmountBesideIcon));
}
