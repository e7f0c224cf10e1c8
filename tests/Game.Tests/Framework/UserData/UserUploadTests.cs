/*
 * Checks when a save also goes to the remote copy, and that CloudVersion moves only with documents
 * stored there. Tests begin with a returning player whose load saves nothing, then save inside
 * host frames and step the clock so that throttled or slow uploads can happen. Every permitted
 * save raises m_Ver by one and writes the local file, so comparing m_Ver, CloudVersion and the
 * entries in m_Remote.Stored shows which save was sent. Switches on m_Remote set up slow answers,
 * failures and withheld permission.
 */
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.UserData;

/// <summary>Each frame of the host lasts one second, so frames count seconds since start-up.</summary>
public class UserUploadTests : UserDataTestBase
{
    private static int VersionIn(string json) => (int)JObject.Parse(json)["m_Ver"]!;

    /// <summary>A returning player: loading saves nothing, so no upload has happened yet.</summary>
    private TestUser StartedUser()
    {
        // A stored version 1 keeps the load from creating a new player, whose forced first save
        // would start an upload.
        Brimvale.Framework.Core.LocalDataUtility.Save(Document(1, "saved"), "UserDataV2");
        var user = LoadedUser();
        Assert.Empty(m_Remote.Stored);
        return user;
    }

    /// <summary>Saves happen inside frames in the game, where upload continuations stay on the loop.</summary>
    private void SaveInFrame(TestUser user, bool forced) =>
        m_Host.Run(() =>
        {
            user.Save(forced);
            return Task.CompletedTask;
        });

    /// <summary>
    /// The target counts from start-up, not from now: asking for 30 when the clock reads 4 steps 26
    /// frames.
    /// </summary>
    private void SecondsSinceStart(double seconds) =>
        m_Host.Step((int)Math.Ceiling(seconds - m_Host.World.Clock.RealtimeSinceStartup));

    [Fact]
    public void Saves_that_are_not_forced_upload_after_60_seconds_and_then_at_most_every_120()
    {
        var user = StartedUser();

        SecondsSinceStart(30);
        SaveInFrame(user, false);
        m_Host.Step(3);
        Assert.Empty(m_Remote.Stored);

        // The earlier save was refused at 30 seconds and is not sent later by itself; it takes a
        // new save after the 60-second mark to upload.
        SecondsSinceStart(61);
        SaveInFrame(user, false);
        m_Host.Step(3);
        Assert.Single(m_Remote.Stored);

        SaveInFrame(user, false); // 10 s later only the local file changes
        m_Host.Step(10);
        Assert.Single(m_Remote.Stored);
        Assert.Equal(user.Data.m_Ver, VersionIn(File.ReadAllText(LocalFile)));

        SecondsSinceStart(190);
        SaveInFrame(user, false);
        m_Host.Step(3);
        Assert.Equal(2, m_Remote.Stored.Count);
        // The four saves make versions 2 to 5, of which 3 and 5 were uploaded, so CloudVersion
        // ends at 5.
        Assert.Equal(user.Data.m_Ver, user.CloudVersion);
    }

    [Fact]
    public void Forced_saves_upload_whatever_the_throttle()
    {
        var user = StartedUser();
        SaveInFrame(user, true);
        m_Host.Step(3);
        // Both saves fall before the 60-second mark and within seconds of each other, so either
        // limit would have held back an unforced one.
        SaveInFrame(user, true);
        m_Host.Step(3);
        Assert.Equal(2, m_Remote.Stored.Count);
    }

    [Fact]
    public void Saves_made_during_an_upload_cost_one_further_upload_of_the_newest_queued_document()
    {
        var user = StartedUser();
        // A ten-frame answer keeps the first upload running while the five saves below are made.
        m_Remote.AnswerFrames = 10;
        SaveInFrame(user, true);
        var forcedVersion = 0;
        for (var i = 0; i < 5; i++)
        {
            SaveInFrame(user, i is 2 or 3);
            // The first forced save is version 2 and the loop makes 3 to 7. Versions 5 and 6 are
            // forced, and 6 takes the place of 5 in the queue, so 2 and 6 are uploaded while the
            // local file ends at 7.
            if (i is 2 or 3) forcedVersion = user.Data.m_Ver;
        }
        Assert.True(user.IsUploadRunning);
        m_Host.RunUntil(() => !user.IsUploadRunning);

        // The saves that were not forced fell inside the throttle and were not queued.
        Assert.Equal(2, m_Remote.Stored.Count);
        Assert.Equal(forcedVersion, VersionIn(m_Remote.Stored[^1]));
        Assert.Equal(forcedVersion, user.CloudVersion);
        Assert.Equal(user.Data.m_Ver, VersionIn(File.ReadAllText(LocalFile)));
    }

    [Fact]
    public void Without_upload_permission_saves_write_only_the_local_file()
    {
        var user = StartedUser();
        m_Remote.UploadAllowed = false;
        SaveInFrame(user, true);
        // At 100 seconds the first throttle is over, so the missing permission is what stops this
        // save, as it stopped the forced one.
        SecondsSinceStart(100);
        SaveInFrame(user, false);
        m_Host.Step(3);
        Assert.Empty(m_Remote.Stored);
        Assert.Equal(user.Data.m_Ver, VersionIn(File.ReadAllText(LocalFile)));
    }

    [Fact]
    public void While_saving_is_switched_off_nothing_is_written_at_all()
    {
        var user = StartedUser();
        var before = File.ReadAllText(LocalFile);
        m_Remote.SavingAllowed = false;
        SaveInFrame(user, true);
        m_Host.Step(3);
        // The whole text is compared, so even a raised save counter would show.
        Assert.Equal(before, File.ReadAllText(LocalFile));
        Assert.Empty(m_Remote.Stored);
    }

    [Fact]
    public void A_failed_upload_is_reported_and_the_next_save_uploads_a_newer_document()
    {
        var user = StartedUser();
        var cloud = user.CloudVersion;
        m_Remote.FailSaves = true;
        SaveInFrame(user, true);
        m_Host.RunUntil(() => !user.IsUploadRunning);
        Assert.Equal(cloud, user.CloudVersion);
        Assert.Contains(m_Crash.Messages, m => m.StartsWith("UserData: the upload failed!!!"));

        m_Remote.FailSaves = false;
        SaveInFrame(user, true);
        m_Host.RunUntil(() => !user.IsUploadRunning);
        // The failed save was version 2 and this one is 3; the failure left CloudVersion alone and
        // did not block the next upload.
        Assert.Equal(user.Data.m_Ver, user.CloudVersion);
    }

    [Theory]
    [InlineData(9)] // saved as 10, the remote copy's own count
    [InlineData(3)] // saved as 4, far behind it
    public void A_document_no_newer_than_the_remote_copy_is_never_sent_over_it(int counter)
    {
        PutRemote(Document(10, "remote"));
        Brimvale.Framework.Core.LocalDataUtility.Save(Document(1, "saved"), "UserDataV2");
        var user = LoadedUser();
        Assert.Equal(10, user.CloudVersion);
        // A document whose save counter stands behind the remote copy's.
        user.Data.m_Ver = counter;
        using var log = new LogLines();

        // Saving raises the counter first, so 9 is compared as 10 and 3 as 4. A tie is refused as
        // well, because the remote copy may hold different content under the same number.
        SaveInFrame(user, true);
        m_Host.RunUntil(() => !user.IsUploadRunning);

        Assert.Empty(m_Remote.Stored);
        Assert.Equal(10, user.CloudVersion);
        Assert.Contains($"Wrong user versions!!! 10 >= {counter + 1}", log.Errors);
        // The local file still takes every save.
        Assert.Equal(counter + 1, VersionIn(File.ReadAllText(LocalFile)));
    }

    [Fact]
    public void The_cloud_version_stays_when_the_remote_copy_stored_nothing()
    {
        var user = StartedUser();
        var cloud = user.CloudVersion;
        m_Remote.UserId = null; // signed out after the start: the provider stores nothing
        m_Remote.UploadAllowed = true;
        var provider = (Brimvale.Framework.UserData.IUserDatabaseProvider)m_Remote;
        Assert.False(provider.CanUpload());
        // The provider reports by its result, not by an exception, that nothing was stored, so a
        // call that merely returns is no proof of an upload.
        Assert.False(m_Host.Run(() => provider.SaveUserData("{}")));
        SaveInFrame(user, true);
        m_Host.Step(3);
        Assert.Equal(cloud, user.CloudVersion);
    }
}
