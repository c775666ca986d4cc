namespace Tapville.Engine.Routines;

/// <summary>The phases of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>Outside a frame: scene building, test set-up, calls between frames.</summary>
    Idle = 0,

    /// <summary>Phase 1: the physics step delivers contact begin / continue / end reports.</summary>
    Physics = 1,

    /// <summary>Phase 2: the per-frame steps of all active components.</summary>
    Update = 2,

    /// <summary>Phase 3: routines waiting for the next frame or a timer resume.</summary>
    Routines = 3,

    /// <summary>Phase 4: routines waiting for the end of the frame resume.</summary>
    EndOfFrame = 4,
}
