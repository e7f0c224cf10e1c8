/*
 * Checks which player code AuthenticateService settles on: the game-services id in its rewritten
 * form, a saved id, or a local one that starts with NSAU_420_. A test first sets up the simulated
 * game services and, where needed, the "UserKey" preference, then runs Authenticate on the test
 * host and reads GetAuthCode. The preferences belong to the base fixture, so a second service
 * built in the same test sees what the first one saved, which is how a second start is played.
 */
using Brimvale.Platform.GameServices;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Online;

public class OnlineAuthenticationTests : OnlineTestBase
{
    private LocalGameServices GameServices => m_Platform.GameServices;

    /// <summary>
    /// Spells the mapping out here instead of calling AuthenticateService.ToIdForm, so the two can
    /// disagree: g:a/b+c must become g.a_b-c.
    /// </summary>
    private static string PlatformForm(string id) => id.Replace(':', '.').Replace('/', '_').Replace('+', '-');

    /// <summary>
    /// Builds a new service on each call, so calling it twice plays two starts over the same
    /// preferences. Authenticate has to run first, because GetAuthCode throws while there is no
    /// code.
    /// </summary>
    private string Authenticated()
    {
        var service = Initialized(new AuthenticateService());
        m_Host.Run(service.Authenticate);
        return service.GetAuthCode();
    }

    [Fact]
    public void Without_game_services_a_local_id_is_made_saved_and_reused()
    {
        GameServices.IsAvailable = false;

        var code = Authenticated();

        Assert.StartsWith("NSAU_420_", code);
        // The prefix takes 9 of the 53 characters and leaves 44 for the rest; the three characters
        // excluded below are those PlatformForm replaces.
        Assert.Equal(53, code.Length);
        Assert.DoesNotContain(':', code);
        Assert.DoesNotContain('/', code);
        Assert.DoesNotContain('+', code);
        Assert.Equal(code, m_Preferences.GetString("UserKey"));
        Assert.Equal(code, Authenticated());
    }

    [Fact]
    public void With_game_services_the_start_waits_for_the_answer_and_uses_the_platform_id()
    {
        var service = Initialized(new AuthenticateService());

        var task = Start(service.Authenticate);
        // Still being open right after the start shows that the service waits for the answer.
        Assert.False(task.IsCompleted);
        m_Host.RunUntil(() => task.IsCompleted, 50);

        var expected = PlatformForm(GameServices.Player.Id);
        Assert.Equal(expected, service.GetAuthCode());
        Assert.Equal(expected, m_Preferences.GetString("UserKey"));
        Assert.DoesNotContain(':', expected);
    }

    [Fact]
    public void A_sign_in_that_does_not_answer_in_time_ends_with_the_local_id_and_its_late_answer_is_not_heard()
    {
        // The answer would take three times the limit, so the service's own time limit has to end
        // the wait.
        GameServices.LatencySeconds = AuthenticateService.SignInSeconds * 3;
        var service = Initialized(new AuthenticateService());

        var task = Start(service.Authenticate);
        m_Host.RunUntil(() => task.IsCompleted, (int)(4 * (AuthenticateService.SignInSeconds + 2)));

        var code = service.GetAuthCode();
        Assert.StartsWith("NSAU_420_", code);
        Assert.False(service.IsWaitingForAuth);
        // Steps as many frames as the late answer needs from its start, on top of those already
        // run, so it is due by then and must not replace the code.
        m_Host.Step((int)(4 * AuthenticateService.SignInSeconds * 3));
        Assert.Equal(code, service.GetAuthCode());
    }

    [Fact]
    public void A_saved_platform_id_is_used_without_waiting()
    {
        m_Preferences.SetString("UserKey", "g.saved_platform-id");
        var service = Initialized(new AuthenticateService());

        var task = Start(service.Authenticate);

        Assert.True(task.IsCompleted);
        Assert.Equal("g.saved_platform-id", service.GetAuthCode());
    }

    [Fact]
    public void A_saved_local_id_waits_and_switches_to_the_platform_id()
    {
        GameServices.IsAvailable = false;
        var local = Authenticated();
        // A saved local id must not end the wait as a saved platform id does; the second start
        // replaces it in the preference too.
        GameServices.IsAvailable = true;

        var code = Authenticated();

        Assert.NotEqual(local, code);
        Assert.Equal(PlatformForm(GameServices.Player.Id), code);
        Assert.Equal(code, m_Preferences.GetString("UserKey"));
    }

    [Fact]
    public void A_failed_sign_in_keeps_a_saved_platform_id_and_logs_the_three_lines()
    {
        m_Preferences.SetString("UserKey", "g.saved_platform-id");
        GameServices.Failures.Fail(LocalGameServices.Ops.SignIn);
        var service = Initialized(new AuthenticateService());
        m_Host.Run(service.Authenticate);

        // With a saved platform id Authenticate can finish while the sign-in is still pending, so
        // the log is read only after the answer.
        m_Host.RunUntil(() => !service.IsWaitingForAuth, 50);

        Assert.Equal("g.saved_platform-id", service.GetAuthCode());
        Assert.Contains("GoogleAuthenticateService OnAuthStatusChange: Error:Simulated failure", Log.Errors);
        Assert.Contains("GoogleAuthenticateService OnAuthStatusChange: m_AuthResult:False", Log.Errors);
        Assert.Contains("GoogleAuthenticateService OnAuthStatusChange: AuthStatus:NotAvailable", Log.Errors);
    }

    [Fact]
    public void A_failed_first_sign_in_falls_back_to_a_new_local_id()
    {
        GameServices.Failures.Fail(LocalGameServices.Ops.SignIn);

        var code = Authenticated();

        Assert.StartsWith("NSAU_420_", code);
    }

    [Fact]
    public void There_is_no_code_before_authentication()
    {
        var service = Initialized(new AuthenticateService());

        var error = Assert.Throws<InvalidOperationException>(service.GetAuthCode);

        Assert.Equal("Missing User ID!!!", error.Message);
    }

    [Fact]
    public void Saving_a_code_that_differs_from_the_stored_one_overwrites_it_and_logs_no_code()
    {
        GameServices.IsAvailable = false;
        var service = Initialized(new AuthenticateService());
        m_Host.Run(service.Authenticate);
        var code = service.GetAuthCode();
        // Changes the preference behind the service's back, so Save meets a value other than the
        // code it holds.
        m_Preferences.SetString("UserKey", "NSAU_420_someone-else");

        service.Save();

        Assert.Equal(code, m_Preferences.GetString("UserKey"));
        var line = Assert.Single(Log.Errors, e => e.StartsWith("Saved ID is different!!! Local:", StringComparison.Ordinal));
        Assert.DoesNotContain(code, line);
        Assert.DoesNotContain("someone-else", line);
    }
}
