/*
 * Checks that an issued credential verifies to its player id only with the right key, an intact
 * signature and a time before expiry. The first class works on IdentityCredentials directly and
 * passes the time in, so expiry needs no waiting. The second goes through LocalGameServices on the
 * fixture's frame loop, where a credential also depends on the sign-in and on availability.
 */
namespace Brimvale.Platform.Tests;

/// <summary>The signed identity the game services issue and the backend checks.</summary>
public class IdentityCredentialTests
{
    private static readonly DateTime s_Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The key is the bytes 1 to 32, and a credential lives for one hour.
    /// </summary>
    private static readonly IdentityCredentials s_Shared = new(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), TimeSpan.FromHours(1));

    [Fact]
    public void A_credential_carries_the_player_id_until_it_expires()
    {
        var credential = s_Shared.Issue("g:ab/c+d", s_Now)!;

        // Issued at 12:00 for one hour: 12:59 still verifies, while 13:00 exactly is already too
        // late.
        Assert.Equal("g:ab/c+d", s_Shared.Verify(credential, s_Now.AddMinutes(59)));
        Assert.Null(s_Shared.Verify(credential, s_Now.AddHours(1)));
        Assert.DoesNotContain("g:ab/c+d", credential);
    }

    /// <summary>
    /// Each entry turns a valid credential for g:owner into a bad one. Some ignore their input and
    /// return something else.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Forgeries => new()
    {
        { "another key", c => new IdentityCredentials(new byte[32], TimeSpan.FromHours(1)).Issue("g:owner", s_Now)! },
        { "another player in the body", c => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"sub\":\"g:stranger\",\"exp\":9999999999}")).TrimEnd('=') + c[c.IndexOf('.')..] },
        { "no signature", c => c[..c.IndexOf('.')] },
        { "a cut signature", c => c[..^2] },
        { "the player id alone", c => "g:owner" },
        { "nothing", c => "" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_or_damaged_credential_verifies_as_nobody(string what, Func<string, string> forge)
    {
        var forged = forge(s_Shared.Issue("g:owner", s_Now)!);
        // The case name is passed as the assertion message, so a failing row says which forgery
        // got through.
        Assert.True(s_Shared.Verify(forged, s_Now) is null, what);
    }

    [Fact]
    public void Without_a_key_nothing_is_issued_or_verified()
    {
        Assert.Null(IdentityCredentials.None.Issue("g:owner", s_Now));
        Assert.Null(IdentityCredentials.None.Verify(s_Shared.Issue("g:owner", s_Now), s_Now));
        // Sixteen bytes are too short a key: such an instance cannot sign.
        Assert.False(new IdentityCredentials(new byte[16], TimeSpan.FromHours(1)).CanSign);
    }
}

/// <summary>The game services hand out credentials of their signed-in player only.</summary>
public sealed class GameServicesCredentialTests : PlatformFixture
{
    private GameServices.LocalGameServices Services() => new(Prompts, DataFolder)
    {
        Identity = new IdentityCredentials(new byte[32], TimeSpan.FromHours(1)),
    };

    [Fact]
    public void A_credential_asked_for_with_the_sign_in_carries_the_signed_in_player()
    {
        var services = Services();
        // The latency keeps the sign-in from finishing at once, and no frame runs before the
        // request, so the request has to wait for the player.
        services.LatencySeconds = 0.5f;
        services.SignIn();
        var credential = Finish(Start(services.RequestCredential));

        Assert.Equal(services.Player.Id, services.Identity.Verify(credential, DateTime.UtcNow));
    }

    [Fact]
    public void Without_a_sign_in_or_while_unavailable_there_is_no_credential()
    {
        var services = Services();
        var none = Finish(Start(services.RequestCredential));
        services.SignIn();
        // These frames let the sign-in proceed, so that the second null is owed to IsAvailable and
        // not to a missing sign-in.
        Host.Step(3);
        services.IsAvailable = false;
        var unavailable = Finish(Start(services.RequestCredential));

        Assert.Null(none);
        Assert.Null(unavailable);
    }
}
