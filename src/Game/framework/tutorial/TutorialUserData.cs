using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;

namespace Brimvale.Framework.Tutorial;

/// <summary>The player's tutorial progress as the tutorials see it.</summary>
public interface ITutorialData
{
    void SetTutorialFinished(TutorialSettingId tutorialId);
    bool IsTutorialFinished(TutorialSettingId tutorialId);
    void SetTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId);
    bool IsTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId);
    void Save();
}

/// <summary>The finished steps of one tutorial that is not finished yet.</summary>
[Serializable]
public class TutorialStepData
{
    public TutorialSettingId TutorialId = new();
    public List<GuidId> FinishedSteps = new();
}

/// <summary>
/// The tutorials' saved progress (save document key "Tutor"): the finished tutorials, and the finished steps
/// of tutorials under way. A tutorial's step record goes once the tutorial is finished.
/// </summary>
public class TutorialUserData : DataModule, ITutorialData
{
    public List<TutorialSettingId> m_FinishedTutorials = new();
    public List<TutorialStepData> m_TutorialsInProgress = new();

    [NonSerialized] private Dictionary<TutorialSettingId, TutorialStepData> m_Running = new();

    public override void Initialize(IUserDataProvider userDataProvider)
    {
        base.Initialize(userDataProvider);
        m_Running = new Dictionary<TutorialSettingId, TutorialStepData>(m_TutorialsInProgress.Count);
        // The module never writes two records of one tutorial; should a save hold them, their steps are merged
        // into the first so no finished step is forgotten and the save is whole again.
        for (var i = 0; i < m_TutorialsInProgress.Count; i++)
        {
            var record = m_TutorialsInProgress[i];
            if (!m_Running.TryGetValue(record.TutorialId, out var first))
            {
                m_Running.Add(record.TutorialId, record);
                continue;
            }
            foreach (var step in record.FinishedSteps)
                if (!first.FinishedSteps.Contains(step)) first.FinishedSteps.Add(step);
            m_TutorialsInProgress.RemoveAt(i--);
            MarkAsDirty();
        }
    }

    public bool IsTutorialFinished(TutorialSettingId tutorialId) => m_FinishedTutorials.Contains(tutorialId);

    public void SetTutorialFinished(TutorialSettingId tutorialId)
    {
        if (IsTutorialFinished(tutorialId)) Log.Error(string.Format("Tutorial is already finished!!! {0}", tutorialId));
        else m_FinishedTutorials.Add(new TutorialSettingId(tutorialId));
        m_Running.Remove(tutorialId);
        var index = m_TutorialsInProgress.FindIndex(r => r.TutorialId.Equals(tutorialId));
        if (index >= 0) m_TutorialsInProgress.RemoveAt(index);
        MarkAsDirty();
    }

    public void SetTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId)
    {
        var step = new GuidId(stepSettingId);
        if (!m_Running.TryGetValue(tutorialId, out var record))
        {
            record = new TutorialStepData { TutorialId = new TutorialSettingId(tutorialId) };
            m_Running.Add(record.TutorialId, record);
            m_TutorialsInProgress.Add(record);
        }
        if (!record.FinishedSteps.Contains(step)) record.FinishedSteps.Add(step);
        MarkAsDirty();
    }

    public bool IsTutorialStepFinished(TutorialSettingId tutorialId, Guid stepSettingId) =>
        m_Running.TryGetValue(tutorialId, out var record) && record.FinishedSteps.Contains(new GuidId(stepSettingId));

    void ITutorialData.Save() => Save();
}

public sealed class TutorialUserDataLoader : DataModuleLoader<TutorialUserData>;
