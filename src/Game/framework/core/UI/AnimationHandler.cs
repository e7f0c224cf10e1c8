using System.Collections;
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Keeps a frame routine (or an await) waiting while its clip player plays any clip.</summary>
public class WaitForAnimation : CustomYieldInstruction
{
    private Animation? m_Animation;

    public override bool KeepWaiting => m_Animation != null && m_Animation.IsPlaying;

    public void SetAnimation(Animation? animation) => m_Animation = animation;
}

/// <summary>
/// One small interface over the object's clip player for screens and widgets: plays by clip or name with a
/// wrap mode, pause and resume, the first pose of a clip, and waits for a clip's end (also by real time).
/// </summary>
public class AnimationHandler : ScriptBehaviour
{
    public bool m_SetWrapMode = true;
    public WrapMode m_WrapMode = WrapMode.Default;
    public Animation? m_Animation;
    [NonSerialized] private readonly WaitForAnimation m_WaitFor = new();

    // Found on first use too: callers set a handler up in the frame it is made, before it starts.
    private Animation Player =>
        m_Animation ??= GameObject.GetComponent<Animation>()
            ?? throw new InvalidOperationException("AnimationHandler has no Animation component!!! " + this.GetNamePath());

    protected override void Start() => Player.PlayAutomatically = false;

    private bool CheckActive()
    {
        var player = Player;
        if (player.Enabled && player.GameObject.ActiveInHierarchy) return true;
        Log.Error("Animation component has to be active before you will use it. " + player.GetNamePath());
        return false;
    }

    public void AddClip(AnimationClip clip)
    {
        if (!CheckActive()) return;
        clip.Legacy = true;
        Player.Clip = clip;
        Player.AddClip(clip, clip.Name);
    }

    public void RemoveClip(AnimationClip clip)
    {
        if (!CheckActive()) return;
        Player.RemoveClip(clip);
    }

    public void PlayAnimation(AnimationClip clip)
    {
        if (!CheckActive()) return;
        clip.Legacy = true;
        Join(clip);
        PlayAnimation(clip.Name);
    }

    public void PlayAnimation(string clipName) => Play(clipName, m_SetWrapMode ? m_WrapMode : null);

    public void PlayAnimation(AnimationClip clip, WrapMode wrapMode)
    {
        if (!CheckActive()) return;
        clip.Legacy = true;
        Join(clip);
        PlayAnimation(clip.Name, wrapMode);
    }

    public void PlayAnimation(string clipName, WrapMode wrapMode) => Play(clipName, wrapMode);

    public void PlayDefaultAnimation()
    {
        if (!CheckActive()) return;
        var clip = DefaultClip();
        clip.Legacy = true;
        PlayAnimation(clip.Name);
    }

    /// <summary>Stops the default clip where it is.</summary>
    public void Pause() => StateOf(DefaultClip().Name).Speed = 0;

    /// <summary>Plays the default clip on at normal speed (not at the speed it had before the pause).</summary>
    public void Resume() => StateOf(DefaultClip().Name).Speed = 1;

    public IEnumerator PlayAnimation_FrameRoutine(AnimationClip clip)
    {
        if (!CheckActive()) yield break;
        PlayAnimation(clip);
        yield return WaitForAnimation(Player);
    }

    public async Task PlayAnimation_Task(AnimationClip clip)
    {
        if (!CheckActive()) return;
        PlayAnimation(clip);
        await WaitForEnd();
    }

    public async Task PlayDefaultAnimation_Task()
    {
        if (!CheckActive()) return;
        var clip = Player.Clip;
        if (clip is null)
            throw new InvalidOperationException("Default clip in Animation component is NULL. " + Player.GetNamePath());
        PlayAnimation(clip);
        await WaitForEnd();
    }

    /// <summary>Plays the clip by real time, so it runs while the game's time scale is 0.</summary>
    public async Task PlayAnimationUnscaledTime_Task(AnimationClip clip)
    {
        if (!CheckActive()) return;
        PlayAnimation(clip);
        var state = StateOf(clip.Name);
        var speed = state.Speed;
        state.Speed = 0;
        var time = 0f;
        var totalTime = clip.Length;
        while (time < totalTime)
        {
            state.Time = time;
            time += Clock.UnscaledDeltaTime;
            await GameTask.Yield(World, FramePoint.LastPostLateUpdate);
            if (this == null) return;
        }
        // End on the last pose; a play-once state at its length then stops even while time stands still,
        // instead of playing on forever one step short of its end.
        var mode = state.WrapMode != WrapMode.Default ? state.WrapMode : clip.WrapMode;
        if (state.Enabled && mode is not (WrapMode.Loop or WrapMode.PingPong))
        {
            state.Time = totalTime;
            Player.Sample();
        }
        state.Speed = speed;
    }

    /// <summary>Puts the animated objects into the first pose of the clip without playing it.</summary>
    public void ResetToStart(AnimationClip clip)
    {
        if (!CheckActive()) return;
        var player = Player;
        var state = StateOf(clip.Name);
        var stateClip = state.Clip;
        stateClip.Legacy = true;
        var speed = state.Speed;
        state.Time = 0;
        state.Speed = 0;
        player.Clip = stateClip;
        player.Play(state.Name, PlayMode.StopAll);
        player.Sample();
        player.Stop();
        state.Speed = speed;
    }

    public void ResetToDefaultStart() => ResetToStart(DefaultClip());

    /// <summary>A hook for controls and the editor: plays the default clip without waiting.</summary>
    public void Test_PlayDefaultAnim() => PlayDefaultAnimation_Task().Forget();

    /// <summary>Yields one frame, then one at a time while the player plays.</summary>
    public IEnumerator WaitForAnimation(Animation animation)
    {
        do yield return null;
        while (animation != null && animation.IsPlaying);
    }

    private Task WaitForEnd()
    {
        m_WaitFor.SetAnimation(Player);
        return GameTask.WaitWhile(World, () => m_WaitFor.KeepWaiting, FramePoint.LastUpdate);
    }

    // A widget's own clip (held in its fields) joins the player on its first play; the default clip stays.
    private void Join(AnimationClip clip)
    {
        if (Player[clip.Name] is null) Player.AddClip(clip, clip.Name);
    }

    private void Play(string clipName, WrapMode? wrapMode)
    {
        var player = Player;
        var clip = StateOf(clipName).Clip;
        if (wrapMode is { } mode) clip.WrapMode = mode;
        clip.Legacy = true;
        player.PlayAutomatically = false;
        player.Play(clipName);
    }

    private AnimationState StateOf(string clipName) =>
        Player[clipName] ?? throw new InvalidOperationException($"Animation component has no clip '{clipName}'. " + Player.GetNamePath());

    private AnimationClip DefaultClip() =>
        Player.Clip ?? throw new InvalidOperationException("Default clip in Animation component is NULL. " + Player.GetNamePath());
}
