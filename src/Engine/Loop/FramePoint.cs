namespace Brimvale.Engine;

/// <summary>
/// The named points of one frame, in the order they run. Each phase has a start point (before the phase's
/// own work) and an end point ("Last..."). Awaiting a point resumes there in the current or the next frame.
/// </summary>
public enum FramePoint
{
    TimeUpdate,
    LastTimeUpdate,
    Initialization,
    LastInitialization,
    EarlyUpdate,
    LastEarlyUpdate,
    /// <summary>Runs once per fixed step, so zero or more times a frame.</summary>
    FixedUpdate,
    LastFixedUpdate,
    PreUpdate,
    LastPreUpdate,
    Update,
    LastUpdate,
    PreLateUpdate,
    LastPreLateUpdate,
    PostLateUpdate,
    /// <summary>The last point of a frame, after drawing and the deferred destroys.</summary>
    LastPostLateUpdate,
}
