using Brimvale.Engine;
using Brimvale.Platform;
using Brimvale.Platform.Consent;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Ads;

/// <summary>The privacy-consent step in front of ad requests.</summary>
public interface IGDPR_CMP_ConsentManagementProvider
{
    /// <summary>Starts the consent step: the consent information is updated and, where needed, the form shown.</summary>
    void Show();

    /// <summary>Ends with the step: true when ads may be requested.</summary>
    Task<bool> WaitForAnswer();

    /// <summary>The additional consent for the ad-mediation vendor, read from the preference store.</summary>
    bool HasIronSourceConsent();

    /// <summary>True when the settled step allows personalised ads: the rules do not apply, or the player agreed.</summary>
    bool HasPersonalisedConsent();

    /// <summary>
    /// Shows the consent form again, whatever was answered before (the player's privacy choices); ends with
    /// the form. False when no form could be shown (the rules do not apply, or the client failed).
    /// </summary>
    Task<bool> ShowPrivacyOptions();
}

/// <summary>
/// The consent step over the platform's consent client: updates the consent information, loads and shows
/// the form while consent is required, retries a failed or dismissed form a bounded number of times, then
/// answers whether ads may be requested.
/// </summary>
public class Google_GDPR_CMP_ConsentManagementProvider : IGDPR_CMP_ConsentManagementProvider
{
    public const string AdditionalConsentKey = ConsentKeys.AdditionalConsent;
    public const string VendorNumber = "2878";

    public readonly int NUMBER_OF_LOAD_ATTEMPTS;

    private IConsentClient? m_Client;
    private IPreferenceStore? m_Preferences;
    private bool m_ConsentInfoDone;
    private int m_LoadIterations;
    private bool m_HasError;

    public Google_GDPR_CMP_ConsentManagementProvider() : this(4) { }

    public Google_GDPR_CMP_ConsentManagementProvider(int numberOfLoadAttempts, IConsentClient? client = null, IPreferenceStore? preferences = null)
    {
        NUMBER_OF_LOAD_ATTEMPTS = numberOfLoadAttempts;
        m_Client = client;
        m_Preferences = preferences;
    }

    // Made without a platform: its ads service gives the one of its context at initialise.
    private IConsentClient Client => m_Client ?? throw new InvalidOperationException("The consent step is used before its ads service gave it a platform");
    private IPreferenceStore Preferences => m_Preferences ?? throw new InvalidOperationException("The consent step is used before its ads service gave it a platform");

    /// <summary>Form loads started in this step.</summary>
    public int LoadIterations => m_LoadIterations;

    public bool HasError => m_HasError;

    /// <summary>Binds the provider to a platform when it was made without one.</summary>
    public void UsePlatform(IConsentClient client, IPreferenceStore preferences)
    {
        m_Client ??= client;
        m_Preferences ??= preferences;
    }

    public void Show()
    {
        m_HasError = false;
        m_ConsentInfoDone = false;
        m_LoadIterations = 0;
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = IronSourceProvider.UnderAgeOfConsent, DebugGeography = ConsentDebugGeography.Disabled };
        Answer(Client.RequestInfoUpdate(parameters), OnConsentInfoUpdated, "consent information update");
    }

    public async Task<bool> WaitForAnswer()
    {
        // The step waits in the frames of the world its consent client serves.
        var world = Client.World;
        while (!m_ConsentInfoDone) await GameTask.NextFrame(world);
        while (!IsSettled(Client.Status) && !m_HasError) await GameTask.NextFrame(world);
        return IsSettled(Client.Status) && !m_HasError;
    }

    /// <summary>
    /// The vendor's number is one of the consented ids of the additional-consent string ("version~id.id~dv.id"):
    /// an exact id, not a part of another id, and not one of the ids that were only disclosed.
    /// </summary>
    public bool HasIronSourceConsent()
    {
        var parts = Preferences.GetString(AdditionalConsentKey, "").Split('~');
        return parts.Length >= 2 && parts[1].Split('.').Contains(VendorNumber, StringComparer.Ordinal);
    }

    public bool HasPersonalisedConsent() => Client.Status switch
    {
        ConsentStatus.NotRequired => true,
        ConsentStatus.Obtained => HasIronSourceConsent(),
        _ => false,
    };

    public async Task<bool> ShowPrivacyOptions()
    {
        try
        {
            var client = Client;
            if (!client.IsConsentFormAvailable)
            {
                var update = await client.RequestInfoUpdate(new ConsentRequestParameters { TagForUnderAgeOfConsent = IronSourceProvider.UnderAgeOfConsent });
                if (update is not null) EngineLog.Error(string.Format("ShowPrivacyOptions {0} {1}", update.Code, update.Message));
            }
            if (!client.IsConsentFormAvailable)
            {
                EngineLog.Warning("ShowPrivacyOptions: no consent form applies here");
                return false;
            }
            var (form, error) = await client.LoadForm();
            error ??= form is null ? new ConsentError(ConsentError.NoForm, "No consent form was given") : await form.Show();
            if (error is null) return true;
            EngineLog.Error(string.Format("ShowPrivacyOptions {0} {1}", error.Code, error.Message));
        }
        catch (Exception e)
        {
            EngineLog.Error("Consent: the privacy options failed: " + e.Message);
        }
        return false;
    }

    private static bool IsSettled(ConsentStatus status) => status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        m_ConsentInfoDone = true;
        var client = Client;
        EngineLog.Info(string.Format("OnConsentInfoUpdated ConsentStatus: {0}", client.Status));
        EngineLog.Info(string.Format("OnConsentInfoUpdated IsConsentFormAvailable: {0}", client.IsConsentFormAvailable ? "True" : "False"));
        EngineLog.Info(string.Format("OnConsentInfoUpdated CanRequestAds: {0}", client.CanRequestAds ? "True" : "False"));
        if (error is not null)
        {
            m_HasError = true;
            EngineLog.Error(string.Format("OnConsentInfoUpdated {0} {1}", error.Code, error.Message));
            return;
        }
        if (IsSettled(client.Status)) return;
        if (client.IsConsentFormAvailable) LoadConsentForm();
        else
        {
            // Consent is required but no form can ask for it: nothing would ever end the wait.
            m_HasError = true;
            EngineLog.Error("OnConsentInfoUpdated consent is required but no consent form is available");
        }
    }

    private void LoadConsentForm()
    {
        if (m_LoadIterations > NUMBER_OF_LOAD_ATTEMPTS)
        {
            // Past the bound the step fails, also after a form that was only dismissed.
            m_HasError = true;
            return;
        }
        m_LoadIterations++;
        Answer(Client.LoadForm(), r => OnLoadConsentForm(r.Form, r.Error), "consent form load");
    }

    private void OnLoadConsentForm(IConsentForm? form, ConsentError? error)
    {
        if (error is null && form is not null)
        {
            if (Client.Status == ConsentStatus.Required) Answer(form.Show(), OnShowForm, "consent form");
            return;
        }
        error ??= new ConsentError(ConsentError.NoForm, "No consent form was given");
        EngineLog.Error(string.Format("OnLoadConsentForm {0} {1}", error.Code, error.Message));
        RetryOrFail();
    }

    private void OnShowForm(ConsentError? error)
    {
        if (error is not null)
        {
            EngineLog.Error(string.Format("OnShowForm {0} {1}", error.Code, error.Message));
            RetryOrFail();
            return;
        }
        if (Client.Status is ConsentStatus.Required or ConsentStatus.Unknown) LoadConsentForm();
    }

    private void RetryOrFail()
    {
        if (m_LoadIterations > NUMBER_OF_LOAD_ATTEMPTS) m_HasError = true;
        else LoadConsentForm();
    }

    /// <summary>Hands the client's answer to its callback; a client that fails outright fails the step.</summary>
    private void Answer<T>(Task<T> call, Action<T> callback, string what) => AnswerLater(call, callback, what).Forget();

    private async Task AnswerLater<T>(Task<T> call, Action<T> callback, string what)
    {
        T result;
        try
        {
            result = await call;
        }
        catch (Exception e)
        {
            EngineLog.Error("Consent: the " + what + " failed: " + e.Message);
            m_ConsentInfoDone = true;
            m_HasError = true;
            return;
        }
        callback(result);
    }
}
