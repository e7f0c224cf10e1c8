using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The picture of one wonder, built stage by stage: per stage an object shown while it is under construction and
/// one shown once it is built, the places where hourly coins appear, and the build effects.
/// </summary>
public class WonderVisual : ScriptBehaviour
{
    public bool _inProgressAdditive;
    public bool _doneAdditive;
    public Transform? _screenBottomPosition;
    public Transform?[] _stagesInProgress = [];
    public Transform?[] _stagesDone = [];
    public Transform?[] _coinPositions = [];
    public GameObject? _buildStageFinish;
    public GameObject? _finalStageFinish;
    [NonSerialized] private int _current = int.MinValue;

    public Transform? ScreenBottomPosition => _screenBottomPosition;
    public Transform?[] CoinPositions => _coinPositions;
    public int StageCount => Math.Min(_stagesInProgress?.Length ?? 0, _stagesDone?.Length ?? 0);

    /// <summary>The stage last shown (the lowest int before the first call).</summary>
    public int CurrentStage => _current;

    /// <summary>Shows <paramref name="stage"/> stages as built (0 to <see cref="StageCount"/>).</summary>
    public void SetActiveStage(int stage) => SetActiveStage(stage, false);

    /// <summary>
    /// Shows <paramref name="stage"/> stages as built; with <paramref name="rise"/> what this turns on (the stage
    /// just built, the next scaffold) grows up from its base instead of appearing at once.
    /// </summary>
    public void SetActiveStage(int stage, bool rise)
    {
        if (stage == _current || !Enabled) return;
        _current = stage;
        for (var i = 0; i < StageCount; i++)
        {
            if (_stagesDone[i] is { } done) Show(done, _doneAdditive ? i < stage : i == stage - 1, rise);
            if (_stagesInProgress[i] is { } inProgress) Show(inProgress, _inProgressAdditive ? i <= stage : i == stage, rise);
        }
    }

    private static void Show(Transform part, bool on, bool rise)
    {
        var wasOn = part.GameObject.ActiveSelf;
        part.GameObject.SetActive(on);
        // A rise still under way ends at once, at the part's own scale.
        part.World.Tweens.KillTweensOf(part, complete: true);
        if (!on || !rise || wasOn) return;
        // The stages stand on their bottom edge, so a scale from flat rises from the ground up.
        var scale = part.LocalScale;
        part.ScaleTo(scale, RiseSeconds).From(scale * new Vector2(0.8f, 0.05f)).SetEase(Ease.OutBack).SetTarget(part);
    }

    /// <summary>How long a stage takes to rise when it is built.</summary>
    public const float RiseSeconds = 0.9f;

    /// <summary>
    /// Turns the build effect on or off. The stage effect stands at the base of the stage going up; while either
    /// plays the workers hammer at twice their pace.
    /// </summary>
    public void SetBuildStageParticles(bool enable, bool finalStage)
    {
        if (enable && !finalStage && _buildStageFinish != null && _current >= 0 && _current < StageCount && _stagesInProgress[_current] is { } building)
            _buildStageFinish.Transform.LocalPosition = new Vector2(_buildStageFinish.Transform.LocalPosition.X, building.LocalPosition.Y);
        if (finalStage)
        {
            _buildStageFinish?.SetActive(false);
            _finalStageFinish?.SetActive(enable);
        }
        else
        {
            _buildStageFinish?.SetActive(enable);
            _finalStageFinish?.SetActive(false);
        }
        foreach (var worker in GameObject.GetComponentsInChildren<WorkerCharacter>(true))
            if (worker.GetComponent<Animation>() is { } work)
                foreach (var state in work.States) state.Speed = enable ? 2f : 1f;
    }
}

/// <summary>Marks one worker figure of a wonder's picture; the wonder popup puts task bubbles over them.</summary>
public class WorkerCharacter : ScriptBehaviour { }

/// <summary>An effect of a wonder's picture: its particles play when an animation event of the figure calls for them (a worker's hammer blow).</summary>
public class Girl : ScriptBehaviour
{
    public ParticleSystem? particles;

    public void PlayParticles()
    {
        if (particles != null) particles.Play();
    }
}
