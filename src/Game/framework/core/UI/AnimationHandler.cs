using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Plays clips of the object's clip player as awaitable tasks, and pauses or resumes the one playing.</summary>
public class AnimationHandler : ScriptBehaviour
{
    public Animation? m_Animation;

    private Animation Player =>
        m_Animation ??= GameObject.GetComponent<Animation>()
            ?? throw new InvalidOperationException("AnimationHandler has no Animation component!!! " + this.GetNamePath());

    /// <summary>Plays the clip and ends when the player stops playing (or goes away).</summary>
    public async Task PlayAnimation_Task(AnimationClip clip)
    {
        var player = Player;
        var state = StateOf(player, clip);
        player.Play(state.Name);
        await GameTask.WaitWhile(() => player != null && player.IsPlaying, FramePoint.LastUpdate);
    }

    /// <summary>Plays the default clip and ends with it.</summary>
    public Task PlayDefaultAnimation_Task() => PlayAnimation_Task(DefaultClip());

    /// <summary>Shows the first pose of the default clip without playing it.</summary>
    public void ResetToDefaultStart()
    {
        var player = Player;
        player.Play(StateOf(player, DefaultClip()).Name);
        player.Stop();
    }

    public void Pause() => SetSpeed(0);

    public void Resume() => SetSpeed(1);

    private AnimationClip DefaultClip() =>
        Player.Clip ?? throw new InvalidOperationException("AnimationHandler has no default clip!!! " + this.GetNamePath());

    private static AnimationState StateOf(Animation player, AnimationClip clip)
    {
        foreach (var state in player.States)
            if (state.Clip == clip) return state;
        player.AddClip(clip);
        return player[clip.Name]!;
    }

    private void SetSpeed(float speed)
    {
        foreach (var state in Player.States)
            if (state.Enabled) state.Speed = speed;
    }
}
