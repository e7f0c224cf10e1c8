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
    public void SetActiveStage(int stage)
    {
        if (stage == _current || !Enabled) return;
        _current = stage;
        for (var i = 0; i < StageCount; i++)
        {
            if (_stagesDone[i] is { } done) done.GameObject.SetActive(_doneAdditive ? i < stage : i == stage - 1);
            if (_stagesInProgress[i] is { } inProgress) inProgress.GameObject.SetActive(_inProgressAdditive ? i <= stage : i == stage);
        }
    }

    public void SetBuildStageParticles(bool enable, bool finalStage)
    {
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
    }
}

/// <summary>Marks one worker figure of a wonder's picture; the wonder popup puts task bubbles over them.</summary>
public class WorkerCharacter : ScriptBehaviour { }
