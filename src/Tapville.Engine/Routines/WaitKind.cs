/*
 * Decides which scheduler pass resumes a waiting routine; only Seconds also compares game time.
 */
namespace Tapville.Engine.Routines;

public enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
}
