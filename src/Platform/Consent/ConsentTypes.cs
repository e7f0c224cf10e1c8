namespace Brimvale.Platform.Consent;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Where the consent client pretends the player is, for testing regional rules.</summary>
public enum ConsentDebugGeography { Disabled, Eea, NotEea }

public sealed record ConsentError(int Code, string Message)
{
    public const int Internal = 1;
    public const int InvalidOperation = 2;
    public const int Network = 3;
    public const int NoForm = 4;
    public const int AlreadyUsed = 5;
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugGeography DebugGeography { get; init; } = ConsentDebugGeography.Disabled;
}

/// <summary>The preference keys the consent client writes its answer under.</summary>
public static class ConsentKeys
{
    /// <summary>The additional-consent string: "1~" and the consented vendor numbers, dot-separated.</summary>
    public const string AdditionalConsent = "IABTCF_AddtlConsent";
    public const string TcString = "IABTCF_TCString";
    /// <summary>1 when the privacy rules apply to the player, 0 when not.</summary>
    public const string GdprApplies = "IABTCF_gdprApplies";
}

/// <summary>A loaded consent form. Each form is shown once; load another for the next time.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; ends when the player dismisses it, with null or the error.</summary>
    Task<ConsentError?> Show();
}

/// <summary>The user-messaging consent client.</summary>
public interface IConsentClient
{
    /// <summary>The world the client serves: its forms are shown there and answer in its frames.</summary>
    Brimvale.Engine.World World { get; }

    ConsentStatus Status { get; }
    bool IsConsentFormAvailable { get; }
    bool CanRequestAds { get; }

    /// <summary>Refreshes the status; answers null or the error.</summary>
    Task<ConsentError?> RequestInfoUpdate(ConsentRequestParameters parameters);

    Task<(IConsentForm? Form, ConsentError? Error)> LoadForm();

    /// <summary>Forgets the recorded answer (for testing and account deletion).</summary>
    void Reset();
}
