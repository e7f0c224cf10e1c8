/*
 * Tests how the player's consent is asked for, settled and passed on to the ad mediation. Most
 * tests build an AdsFixture with a rule that answers prompts, run the start, and compare the
 * service's HasConsent with the platform's form count and the mediation's metadata. Some then
 * change the answers or inject a failure and run the consent step again, directly or through a
 * show. The last test checks on its own how the stored vendor string is read.
 */
using Brimvale.Framework.Ads;
using Brimvale.Platform;
using Brimvale.Platform.Consent;

namespace Brimvale.Game.Tests.Framework.Ads;

public class AdsConsentTests
{
    /// <summary>
    /// Gives the chosen answer to the consent form alone and accepts every other prompt, so a video
    /// shown later in the same test plays to its reward.
    /// </summary>
    private static PromptAnswer? Consent(PromptAnswer answer, PlatformPrompt prompt) =>
        prompt.Kind == PromptKind.ConsentForm ? answer : PromptAnswer.Accept;

    [Fact]
    public void The_start_waits_for_the_players_answer_and_then_starts_the_mediation_with_consent()
    {
        using var ads = new AdsFixture();
        ads.Frames.Do(() => ads.Service.Initialize(ads.Context));
        // The start's task is kept instead of awaited, because the test must see it still pending
        // while the form is open.
        var start = ads.Frames.Do(() => ads.Service.OnStart(ads.Context));

        var form = ads.WaitForPrompt(PromptKind.ConsentForm);
        ads.Frames.Step(30);
        Assert.False(start.IsCompleted);
        Assert.False(ads.Platform.Ads.IsInitialized);

        form.Respond(PromptAnswer.Accept);
        ads.Frames.Until(() => start.IsCompleted, 120);
        ads.Frames.Until(() => ads.Platform.Ads.IsInitialized, 60);

        Assert.True(ads.Service.HasConsent);
        // The flag is the reverse of consent: "false" after a yes, "true" after a refusal.
        Assert.Equal("false", ads.Platform.Ads.GetMetaData("do_not_sell"));
        // A new provider over the same consent and preferences gives the same yes, so the answer
        // is held there and not just in the service.
        Assert.True(new Google_GDPR_CMP_ConsentManagementProvider(4, ads.Platform.Consent, ads.Platform.Preferences).HasIronSourceConsent());
    }

    [Fact]
    public void A_player_outside_the_consent_region_is_settled_without_any_form()
    {
        using var ads = new AdsFixture(autoAnswer: null, consentRequired: false);
        ads.Start();

        Assert.True(ads.Service.HasConsent);
        Assert.Equal(0, ads.Platform.Consent.FormsLoaded);
        // With a null autoAnswer nobody would answer a form; the empty history shows that no
        // prompt of any kind was raised.
        Assert.Empty(ads.Prompts.History);
    }

    [Fact]
    public void A_refusal_is_kept_as_a_refusal_and_the_ads_that_follow_are_not_personalised()
    {
        using var ads = new AdsFixture(p => Consent(PromptAnswer.Decline, p));
        ads.Start();

        // Settled and consented are separate: a refusal sets the first and leaves the second
        // false.
        Assert.True(ads.Service.ConsentSettled);
        Assert.False(ads.Service.HasConsent);
        Assert.False(new Google_GDPR_CMP_ConsentManagementProvider(4, ads.Platform.Consent, ads.Platform.Preferences).HasIronSourceConsent());
        Assert.Equal("true", ads.Platform.Ads.GetMetaData("do_not_sell"));
        Assert.Equal("false", ads.Platform.Ads.GetMetaData("is_child_directed"));

        // A show does not ask again: the refusal is an answer, and the ad plays without personalisation.
        ads.LoadFullScreenAds();
        // The count is taken just before the show, so the equality after it proves that the show
        // loaded no form.
        var forms = ads.Platform.Consent.FormsLoaded;
        Assert.True(ads.Await(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true)));
        Assert.Equal(forms, ads.Platform.Consent.FormsLoaded);
        Assert.Equal("true", ads.Platform.Ads.GetMetaData("do_not_sell"));
    }

    [Fact]
    public void A_later_consent_step_passes_its_answer_to_the_mediation()
    {
        using var ads = new AdsFixture(p => Consent(PromptAnswer.Dismiss, p));
        // A dismissed form is loaded again, up to five times, so this start is given more frames.
        ads.Start(maxFrames: 2000);
        Assert.Equal("true", ads.Platform.Ads.GetMetaData("do_not_sell"));

        // The new rule must be in place before the step runs, as the form it raises is answered by
        // it.
        ads.Prompts.AutoAnswer = p => Consent(PromptAnswer.Accept, p);
        // The lambda returns true only to give Await a result; the outcome is read from the
        // service below.
        ads.Await(async () => { await ads.Service.WaitForConsent(); return true; });

        Assert.True(ads.Service.HasConsent);
        Assert.Equal("false", ads.Platform.Ads.GetMetaData("do_not_sell"));
    }

    [Fact]
    public void A_form_dismissed_again_and_again_ends_the_step_with_no_after_the_last_allowed_load()
    {
        using var ads = new AdsFixture(p => Consent(PromptAnswer.Dismiss, p));
        ads.Start(maxFrames: 2000);

        Assert.False(ads.Service.HasConsent);
        // A dismissal is no answer, so each one leads to another load until the fifth, after which
        // the step ends with no.
        Assert.Equal(5, ads.Platform.Consent.FormsLoaded);
    }

    [Fact]
    public void Five_failed_form_loads_end_the_step_with_no_and_a_sixth_is_never_started()
    {
        using var ads = new AdsFixture(p => Consent(PromptAnswer.Accept, p));
        // A sixth load would succeed, show the form and be accepted.
        ads.Platform.Consent.Failures.Fail(LocalConsent.Ops.LoadForm, 5, "offline");
        ads.Start(maxFrames: 2000);

        Assert.False(ads.Service.HasConsent);
        // Failed loads are not counted in FormsLoaded. A sixth attempt would make this 1 and turn
        // HasConsent true.
        Assert.Equal(0, ads.Platform.Consent.FormsLoaded);
    }

    [Fact]
    public void An_update_error_answers_no_even_when_the_player_consented_before()
    {
        using var ads = new AdsFixture(p => Consent(PromptAnswer.Accept, p));
        ads.Start();
        Assert.Equal(ConsentStatus.Obtained, ads.Platform.Consent.Status);

        ads.Platform.Consent.Failures.Fail(LocalConsent.Ops.Update, 1, "offline");
        ads.Await(async () => { await ads.Service.WaitForConsent(); return true; });

        // The platform still holds the earlier yes, yet the service says no: HasConsent follows
        // the latest step, not the stored status.
        Assert.Equal(ConsentStatus.Obtained, ads.Platform.Consent.Status);
        Assert.False(ads.Service.HasConsent);
    }

    [Fact]
    public void A_show_without_consent_asks_again_and_the_show_goes_on()
    {
        using var ads = new AdsFixture(p => p.Kind == PromptKind.ConsentForm ? PromptAnswer.Dismiss : PromptAnswer.Accept);
        ads.Start(maxFrames: 2000);
        Assert.False(ads.Service.HasConsent);
        ads.LoadFullScreenAds();
        var formsBefore = ads.Platform.Consent.FormsLoaded;

        // From here the form is accepted as well as the video, so the one show can settle consent
        // and then play.
        ads.Prompts.AutoAnswer = PlatformPrompts.AcceptAll;
        var shown = ads.Await(() => ads.Service.ShowRewardedVideoPlacement("DoubleReward", true));

        Assert.True(shown);
        Assert.True(ads.Service.HasConsent);
        // Exactly one more form: the first is accepted, so nothing is retried.
        Assert.Equal(formsBefore + 1, ads.Platform.Consent.FormsLoaded);
    }

    /// <summary>
    /// The id looked for is 2878, and it counts only as a whole entry between the first "~" and the
    /// next. So 28780 and 12878 fail although they contain its digits, an id after "dv." fails, and
    /// so does a string with no "~".
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("1~", false)]
    [InlineData("1~89.2878.3000", true)]
    [InlineData("2~2878~dv.", true)]
    [InlineData("1~28780", false)]
    [InlineData("1~12878.3", false)]
    [InlineData("2~89~dv.2878", false)]
    [InlineData("2878", false)]
    public void The_vendor_consent_is_its_exact_number_among_the_consented_ids(string? stored, bool expected)
    {
        var preferences = new MemoryPreferences();
        // A null case leaves the key unset, which tests a player with nothing stored.
        if (stored is not null) preferences.SetString(Google_GDPR_CMP_ConsentManagementProvider.AdditionalConsentKey, stored);
        var provider = new Google_GDPR_CMP_ConsentManagementProvider(4, new LocalConsent(new PlatformPrompts(Brimvale.Engine.World.Current), preferences), preferences);

        Assert.Equal(expected, provider.HasIronSourceConsent());
    }
}
