/*
 * Takes a LocalConsent through its life: update the info, load a form, show it, answer it, then
 * read the status and the strings left in the preference store. The order matters, since an update
 * decides whether consent is required and a form is available. Errors come back as values and null
 * means success, so the helpers assert on null instead of catching exceptions. The answer is kept
 * in the data folder as well as in the preferences, so a new instance over the same folder stands
 * for the next start.
 */
using Brimvale.Platform.Consent;

namespace Brimvale.Platform.Tests;

public sealed class ConsentTests : PlatformFixture
{
    private readonly MemoryPreferences m_Prefs = new();

    /// <summary>
    /// Every instance shares the data folder. Passing another store separates what was kept on disk
    /// from what was only in the preferences.
    /// </summary>
    private LocalConsent Make(IPreferenceStore? prefs = null) => new(Prompts, prefs ?? m_Prefs, DataFolder);

    /// <summary>
    /// Asserts that the update succeeded. With the default geography the tests then find consent
    /// required, unless an answer was stored earlier.
    /// </summary>
    private void Update(LocalConsent consent, ConsentDebugGeography geography = ConsentDebugGeography.Disabled) =>
        Assert.Null(Finish(Start(() => consent.RequestInfoUpdate(new ConsentRequestParameters { DebugGeography = geography }))));

    private ConsentError? ShowForm(LocalConsent consent, PromptAnswer answer)
    {
        var (form, error) = Finish(Start(() => consent.LoadForm()));
        Assert.Null(error);
        // Show stays pending until the prompt is answered, so it is started first, answered next
        // and only then finished. Finishing it straight away would wait for an answer that never
        // comes.
        var shown = Start(() => form!.Show());
        Answer(PromptKind.ConsentForm, answer);
        return Finish(shown);
    }

    [Theory]
    [InlineData(PromptAnswer.Accept, true)]
    [InlineData(PromptAnswer.Decline, false)]
    public void Answer_is_recorded_in_the_preference_store_and_kept_across_restarts(PromptAnswer answer, bool vendorConsent)
    {
        var consent = Make();
        Update(consent);
        Assert.Equal(ConsentStatus.Required, consent.Status);
        Assert.False(consent.CanRequestAds);
        Assert.Null(ShowForm(consent, answer));

        Assert.Equal(ConsentStatus.Obtained, consent.Status);
        // The marker "2878" must be in the string after Accept and absent after Decline, while the
        // GDPR flag below is 1 for both answers.
        Assert.Equal(vendorConsent, m_Prefs.GetString(ConsentKeys.AdditionalConsent).Contains("2878"));
        Assert.Equal(1, m_Prefs.GetInt(ConsentKeys.GdprApplies));

        // Next start: no form needed, strings still there even in a fresh preference store.
        var freshPrefs = new MemoryPreferences();
        var again = Make(freshPrefs);
        Update(again);
        Assert.Equal(ConsentStatus.Obtained, again.Status);
        Assert.True(again.CanRequestAds);
        Assert.Equal(m_Prefs.GetString(ConsentKeys.AdditionalConsent), freshPrefs.GetString(ConsentKeys.AdditionalConsent));
    }

    [Theory]
    [InlineData(new[] { PromptAnswer.Manage, PromptAnswer.Accept }, true)]
    [InlineData(new[] { PromptAnswer.Manage, PromptAnswer.Decline }, false)]
    [InlineData(new[] { PromptAnswer.Manage, PromptAnswer.Dismiss, PromptAnswer.Accept }, true)]
    public void The_options_page_records_its_choice_and_its_back_button_returns_to_the_first_page(PromptAnswer[] answers, bool vendorConsent)
    {
        var consent = Make();
        Update(consent);
        var (form, _) = Finish(Start(() => consent.LoadForm()));
        var shown = Start(() => form!.Show());
        // ToList makes the query run now, giving the answers one by one in order and noting the
        // page each prompt showed. Left lazy, no answer would be given before Finish waits for the
        // form.
        var pages = answers.Select(a => Answer(PromptKind.ConsentForm, a).Details["page"]).ToList();
        Assert.Null(Finish(shown));
        // The first prompt, and one that follows Dismiss, is the main page; any other is the
        // options page. Manage, Dismiss, Accept gives main, manage, main.
        Assert.Equal(answers.Select((a, i) => i == 0 || answers[i - 1] == PromptAnswer.Dismiss ? "main" : "manage"), pages);
        Assert.Equal(ConsentStatus.Obtained, consent.Status);
        Assert.Equal(vendorConsent, m_Prefs.GetString(ConsentKeys.AdditionalConsent).Contains("2878"));
    }

    [Fact]
    public void Dismissed_form_leaves_consent_required()
    {
        var consent = Make();
        Update(consent);
        // Dismissing on the first page ends the form without an error, but also without an answer,
        // so nothing is stored. On the options page the same answer only goes back.
        Assert.Null(ShowForm(consent, PromptAnswer.Dismiss));
        Assert.Equal(ConsentStatus.Required, consent.Status);
        Assert.False(m_Prefs.HasKey(ConsentKeys.AdditionalConsent));
    }

    [Fact]
    public void Outside_the_region_consent_is_not_required_and_there_is_no_form()
    {
        var consent = Make();
        Update(consent, ConsentDebugGeography.NotEea);
        Assert.Equal(ConsentStatus.NotRequired, consent.Status);
        Assert.True(consent.CanRequestAds);
        Assert.False(consent.IsConsentFormAvailable);
        Assert.Equal(ConsentError.NoForm, Finish(Start(() => consent.LoadForm())).Error!.Code);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, m_Prefs.GetInt(ConsentKeys.GdprApplies, -1));
    }

    [Theory]
    [InlineData(LocalConsent.Ops.Update)]
    [InlineData(LocalConsent.Ops.LoadForm)]
    [InlineData(LocalConsent.Ops.ShowForm)]
    public void Failures_come_back_as_errors(string op)
    {
        var consent = Make();
        consent.Failures.Fail(op);
        var update = Finish(Start(() => consent.RequestInfoUpdate(new ConsentRequestParameters())));
        // Each case stops at the stage its switch breaks; the stages before it must still work. A
        // failed update leaves the status Unknown because no region was settled.
        if (op == LocalConsent.Ops.Update) { Assert.NotNull(update); Assert.Equal(ConsentStatus.Unknown, consent.Status); return; }
        var (form, loadError) = Finish(Start(() => consent.LoadForm()));
        if (op == LocalConsent.Ops.LoadForm) { Assert.NotNull(loadError); return; }
        Assert.NotNull(Finish(Start(() => form!.Show())));
        Assert.Equal(ConsentStatus.Required, consent.Status);
        // The show failed before raising a prompt, so the player was never asked and consent stays
        // required.
        Assert.Empty(Prompts.History);
    }

    [Fact]
    public void A_form_is_shown_once_and_reset_forgets_the_answer()
    {
        var consent = Make();
        Update(consent);
        var (form, _) = Finish(Start(() => consent.LoadForm()));
        var shown = Start(() => form!.Show());
        Answer(PromptKind.ConsentForm, PromptAnswer.Accept);
        Finish(shown);
        // The form object is used up by its first showing. A second try gives an error value at
        // once, with no prompt to answer.
        Assert.Equal(ConsentError.AlreadyUsed, Finish(Start(() => form!.Show()))!.Code);

        consent.Reset();
        Assert.False(m_Prefs.HasKey(ConsentKeys.AdditionalConsent));
        // A new instance over the same folder proves that Reset cleared the stored answer too: a
        // kept one would make the status Obtained.
        var again = Make();
        Update(again);
        Assert.Equal(ConsentStatus.Required, again.Status);
    }
}
