namespace Brimvale.Framework.Screens;

// The navigation layer and the game container own these; the screen holder needs them before those land,
// and their owners take them over as they stand.

/// <summary>Hears whether input is blocked and whether touches still reach the screens.</summary>
public interface IInputBlockingListener
{
    void UpdateBlockingStatus(bool blocking, bool interactable);
}

/// <summary>Keeps the set of input blockers and tells its listeners after each change.</summary>
public interface IInputBlockingService
{
    void AddBlocker(object blocker, bool interactable);
    void RemoveBlocker(object blocker);
    void AddBackActionOnlyBlocker(object blocker);
    void RemoveBackActionOnlyBlocker(object blocker);
    void Register(IInputBlockingListener listener);
    void UnRegister(IInputBlockingListener listener);
}

