using Brimvale.Engine;
using Brimvale.Platform.Sharing;

namespace Brimvale.Platform.Tests;

/// <summary>
/// A stand-in answers in the world of its prompt queue, and a sheet counts down and is waited on there, even when the
/// call or the sheet came from code running in another world's frame.
/// </summary>
public sealed class StandInWorldTests : IDisposable
{
    private readonly World m_Mine = new(), m_Other = new();
    private readonly HeadlessHost m_A, m_B;
    private readonly PlatformPrompts m_Prompts;
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brimvale-platform-tests", Guid.NewGuid().ToString("N"));

    public StandInWorldTests()
    {
        m_A = new HeadlessHost(m_Mine, frameSeconds: 0.1f);
        m_B = new HeadlessHost(m_Other, frameSeconds: 0.1f);
        m_Prompts = new PlatformPrompts(m_Mine, autoAnswer: null);
    }

    public void Dispose()
    {
        m_Mine.Dispose();
        m_Other.Dispose();
        try { Directory.Delete(m_Folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    // Runs work inside one frame of the other world, as that world's code.
    private void InOtherFrame(Action work)
    {
        m_B.Loop.Enqueue(FramePoint.Update, work);
        m_B.Step();
    }

    [Fact]
    public void A_stand_ins_answer_arrives_in_its_own_worlds_frame_when_another_worlds_frame_asked()
    {
        var sharing = new LocalSharing(m_Prompts, m_Folder) { LatencySeconds = 0.3f };
        // Whose frame was running when the answer came.
        (bool Mine, bool Other)? answeredIn = null;
        InOtherFrame(() => Answer().Forget());
        async Task Answer()
        {
            await sharing.Later();
            answeredIn = (m_Mine.Loop.IsInFrame, m_Other.Loop.IsInFrame);
        }

        // The other world's time does not count: its frames leave the answer waiting.
        m_B.Step(10);
        Assert.Null(answeredIn);
        m_A.Step(2);
        Assert.Null(answeredIn);
        m_A.RunUntil(() => answeredIn is not null, 3, "the answer");
        Assert.Equal((true, false), answeredIn);
    }

    [Fact]
    public void A_sheet_raised_from_another_worlds_frame_counts_down_and_is_waited_on_in_its_queues_world()
    {
        var video = new PlatformPrompt(PromptKind.RewardedVideo, "Video", "", [new PromptChoice(PromptAnswer.Accept, "Collect", PromptChoiceTiming.AfterCountdown)],
            countdownSeconds: 1);
        m_A.Step(3);
        Task<PromptAnswer>? answer = null;
        InOtherFrame(() =>
        {
            m_Prompts.Raise(video);
            answer = video.WaitForAnswer();
        });

        Assert.Equal(m_Mine.Clock.UnscaledTime, video.RaisedAt);
        m_B.Step(20);
        Assert.Equal(1f, video.SecondsLeft);
        m_A.Step(5);
        Assert.Equal(0.5f, video.SecondsLeft, 3);

        video.Respond(PromptAnswer.Accept);
        m_B.Step(5);
        Assert.False(answer!.IsCompleted);
        m_A.Step();
        Assert.True(answer.IsCompletedSuccessfully);
    }
}
