namespace Tapville.Engine.Physics;

using Tapville.Engine.SceneGraph;

/// <summary>
/// Two touching shapes (<see cref="A"/> first in shape order) with the body objects they had when last
/// seen touching, so that an end report still reaches a body after the shape left it.
/// </summary>
internal struct ContactPair
{
    public Shape A;
    public Shape B;
    public SceneObject BodyA;
    public SceneObject BodyB;
}

/// <summary>
/// Creation serials of a pair's objects, kept apart from the pair so that the pairs of two steps compare
/// without visiting the shapes, over little memory.
/// </summary>
internal struct PairSerials
{
    public long A;
    public long B;

    /// <summary>
    /// Shape order of two pairs by A, then B, given their keys (registration numbers of A and B); zero for
    /// the same pair.
    /// </summary>
    public static int CompareOrder(long xKey, in PairSerials x, long yKey, in PairSerials y)
    {
        if (xKey == yKey)
            return 0;
        int xa = (int)(xKey >> 32);
        int ya = (int)(yKey >> 32);
        if (xa != ya)
        {
            int bySerial = x.A.CompareTo(y.A);
            return bySerial != 0 ? bySerial : xa.CompareTo(ya);
        }
        int byB = x.B.CompareTo(y.B);
        return byB != 0 ? byB : ((int)xKey).CompareTo((int)yKey);
    }
}
