/*
 * Keeps a player's privacy answer on disk, derives the consent status from it and copies it into
 * the preference store. RequestInfoUpdate must succeed first: it decides whether the rules apply,
 * and LoadForm refuses until then. A loaded form asks its questions through the owner's prompts
 * and passes an Accept or Decline to Record, which saves the answer and then updates the status
 * and the preferences. A later run finds the saved answer during its own update, so the status
 * becomes Obtained without a new form. Reset forgets the answer and requires another update.
 */
using System.Globalization;

namespace Brimvale.Platform.Consent;

/// <summary>
/// The local stand-in for the consent client. The player's answer is kept on disk and mirrored into the
/// preference store under <see cref="ConsentKeys"/>; the form is a prompt (Accept consents to
/// <see cref="ConsentedVendors"/>, Decline records a refusal, Dismiss leaves consent required).
/// </summary>
public sealed class LocalConsent : StandIn, IConsentClient
{
    public static class Ops
    {
        public const string Update = "update";
        public const string LoadForm = "load_form";
        public const string ShowForm = "show_form";
    }

    public const string FileName = "consent.json";

    private readonly JsonFile<ConsentState> m_File;
    private readonly IPreferenceStore m_Preferences;
    /// <summary>
    /// Set by a successful update and cleared by Reset; a failed update leaves it as it was, so an
    /// earlier success still counts.
    /// </summary>
    private bool m_Updated;
    private bool m_RulesApply;

    public LocalConsent(IPlatformPrompts prompts, IPreferenceStore preferences, string? dataFolder = null) : base(prompts, dataFolder)
    {
        m_Preferences = preferences;
        m_File = new JsonFile<ConsentState>(KeptFile(FileName));
    }

    /// <summary>Whether the privacy rules apply where the player is (the debug geography overrides it).</summary>
    public bool ConsentRequiredInRegion { get; set; } = true;

    /// <summary>The additional-consent vendor numbers an Accept consents to.</summary>
    public List<int> ConsentedVendors { get; } = new() { 2878 };

    /// <summary>How many forms were loaded (for tests of the retry bound).</summary>
    public int FormsLoaded { get; private set; }

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;
    /// <summary>
    /// Stays true after an answer is recorded, so the player can load another form and change the
    /// choice.
    /// </summary>
    public bool IsConsentFormAvailable => m_Updated && m_RulesApply;
    /// <summary>
    /// Obtained means answered, not agreed: a Decline also makes this true. What was agreed to is
    /// in the preference strings.
    /// </summary>
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public async Task<ConsentError?> RequestInfoUpdate(ConsentRequestParameters parameters)
    {
        // The method is async, so a null argument surfaces when the returned task is awaited, not
        // at the call.
        ArgumentNullException.ThrowIfNull(parameters);
        await Later();
        // Returns before any state changes, so the previous status and preferences survive a
        // simulated network failure.
        if (Failures.ShouldFail(Ops.Update, out var reason)) return new ConsentError(ConsentError.Network, reason);
        m_RulesApply = parameters.DebugGeography switch
        {
            ConsentDebugGeography.Eea => true,
            ConsentDebugGeography.NotEea => false,
            _ => ConsentRequiredInRegion,
        };
        m_Updated = true;
        var answer = m_File.Data.Answer;
        // The region is tested before the answer: a player who once accepted still gets
        // NotRequired when the rules do not apply.
        Status = !m_RulesApply ? ConsentStatus.NotRequired : answer is null ? ConsentStatus.Required : ConsentStatus.Obtained;
        WritePreferences();
        return null;
    }

    public async Task<(IConsentForm? Form, ConsentError? Error)> LoadForm()
    {
        await Later();
        if (!m_Updated) return (null, new ConsentError(ConsentError.InvalidOperation, "Consent information was not updated"));
        // The update has already been checked, so this is reached only when the rules do not
        // apply.
        if (!IsConsentFormAvailable) return (null, new ConsentError(ConsentError.NoForm, "No consent form is available"));
        if (Failures.ShouldFail(Ops.LoadForm, out var reason)) return (null, new ConsentError(ConsentError.Network, reason));
        FormsLoaded++;
        return (new Form(this), null);
    }

    public void Reset()
    {
        m_File.Reset();
        m_Updated = false;
        Status = ConsentStatus.Unknown;
        m_Preferences.DeleteKey(ConsentKeys.AdditionalConsent);
        m_Preferences.DeleteKey(ConsentKeys.TcString);
        m_Preferences.DeleteKey(ConsentKeys.GdprApplies);
        m_Preferences.Save();
    }

    private void Record(bool consented)
    {
        var state = m_File.Data;
        state.Answer = consented ? ConsentState.Accepted : ConsentState.Declined;
        state.AnsweredUtc = PlatformClock.UtcNow;
        // Vendors 2878 and 12 give "1~2878.12"; a refusal gives just "1~". The invariant culture
        // keeps the digits independent of the device's locale.
        state.AdditionalConsent = "1~" + (consented ? string.Join(".", ConsentedVendors.Select(v => v.ToString(CultureInfo.InvariantCulture))) : "");
        // The new GUID makes the string differ for each recorded answer, even when the choice is
        // the same.
        state.TcString = "LOCAL." + Guid.NewGuid().ToString("N") + (consented ? ".A" : ".D");
        m_File.Save();
        Status = ConsentStatus.Obtained;
        WritePreferences();
    }

    private void WritePreferences()
    {
        var state = m_File.Data;
        m_Preferences.SetInt(ConsentKeys.GdprApplies, m_RulesApply ? 1 : 0);
        // With no answer on file the two strings are left untouched, while the flag for the rules
        // is still written.
        if (state.Answer is not null)
        {
            m_Preferences.SetString(ConsentKeys.AdditionalConsent, state.AdditionalConsent);
            m_Preferences.SetString(ConsentKeys.TcString, state.TcString);
        }
        m_Preferences.Save();
    }

    private sealed class Form : IConsentForm
    {
        private static PlatformPrompt FirstPage() => new(PromptKind.ConsentForm, "Your privacy",
            "We and our partners use your data to show personalised ads and to measure them. Do you agree?",
            [
                new PromptChoice(PromptAnswer.Accept, "Agree"),
                new PromptChoice(PromptAnswer.Decline, "Do not agree"),
                new PromptChoice(PromptAnswer.Manage, "Manage options"),
            ], new Dictionary<string, string> { ["page"] = "main" });

        private static PlatformPrompt OptionsPage() => new(PromptKind.ConsentForm, "Manage your choices",
            "Personalised ads use your data to choose the ads you see. Basic ads use no data about you.",
            [
                new PromptChoice(PromptAnswer.Accept, "Allow personalised ads"),
                new PromptChoice(PromptAnswer.Decline, "Basic ads only"),
                new PromptChoice(PromptAnswer.Dismiss, "Back"),
            ], new Dictionary<string, string> { ["page"] = "manage" });

        private readonly LocalConsent m_Owner;
        private bool m_Used;

        public Form(LocalConsent owner) => m_Owner = owner;

        public async Task<ConsentError?> Show()
        {
            await m_Owner.Later();
            if (m_Used) return new ConsentError(ConsentError.AlreadyUsed, "This form was already shown");
            // Set before the failure check, so a show that fails also uses up the form and the
            // caller must load another. No await separates the test from this line.
            m_Used = true;
            if (m_Owner.Failures.ShouldFail(Ops.ShowForm, out var reason)) return new ConsentError(ConsentError.Internal, reason);
            var answer = await m_Owner.Ask(FirstPage());
            // The options page says what each answer allows; its back button returns to the first page.
            while (answer == PromptAnswer.Manage)
            {
                answer = await m_Owner.Ask(OptionsPage());
                // Back replaces the Dismiss with the first page's new answer: Manage, Back, Manage
                // goes round again, while Dismiss on the first page ends the loop.
                if (answer == PromptAnswer.Dismiss) answer = await m_Owner.Ask(FirstPage());
            }
            // A dismissal records nothing and leaves the status unchanged, yet still returns null,
            // so callers must read Status to learn whether an answer was given.
            if (answer is PromptAnswer.Accept or PromptAnswer.Decline) m_Owner.Record(answer == PromptAnswer.Accept);
            return null;
        }
    }
}

internal sealed class ConsentState
{
    public const string Accepted = "accepted";
    public const string Declined = "declined";

    /// <summary>
    /// Null until the player answers; otherwise one of the two constants above. The null is what
    /// makes an update report Required.
    /// </summary>
    public string? Answer { get; set; }
    public DateTime AnsweredUtc { get; set; }
    public string AdditionalConsent { get; set; } = "";
    public string TcString { get; set; } = "";
}
