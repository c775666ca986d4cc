namespace Tapville.Engine.Routines;

using Tapville.Engine.SceneGraph;

/// <summary>A slot of the scheduler; reused once its routine has ended, with a new generation.</summary>
internal sealed class Routine
{
    public int Generation;
    public bool IsAlive;
    public Component? Owner;
    public IEnumerator<Wait>? Body;
    public WaitKind Kind;
    public double WakeTime;
    public long WaitFrame;
    public int WaitPhase;

    public void End()
    {
        if (!IsAlive)
            return;
        IsAlive = false;
        IEnumerator<Wait>? body = Body;
        Body = null;
        Owner = null;
        try
        {
            body?.Dispose();
        }
        catch (Exception)
        {
            // Disposing runs the routine's finally blocks; a fault there has nowhere better to go.
        }
    }
}
