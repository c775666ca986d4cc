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
    public ContactKind Kind;

    /// <summary>
    /// The reports (bits 1 &lt;&lt; kind) some component of A's or B's object or body answered when the pair
    /// was found, good while the world's structure stays as it was then (see PhysicsWorld.StructureChanged).
    /// </summary>
    public byte KindsA;
    public byte KindsB;

    /// <summary>Creation serials of A's and B's objects, so that pairs of two steps compare without visiting the shapes.</summary>
    public long SerialA;
    public long SerialB;

    /// <summary>
    /// Shape order of two pairs by A, then B, given their keys (registration numbers of A and B); zero for
    /// the same pair.
    /// </summary>
    public static int CompareOrder(long xKey, in ContactPair x, long yKey, in ContactPair y)
    {
        if (xKey == yKey)
            return 0;
        int xa = (int)(xKey >> 32);
        int ya = (int)(yKey >> 32);
        if (xa != ya)
        {
            int bySerial = x.SerialA.CompareTo(y.SerialA);
            return bySerial != 0 ? bySerial : xa.CompareTo(ya);
        }
        int byB = x.SerialB.CompareTo(y.SerialB);
        return byB != 0 ? byB : ((int)xKey).CompareTo((int)yKey);
    }
}
