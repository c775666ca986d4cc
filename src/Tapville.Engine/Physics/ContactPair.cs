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

    /// <summary>Places of A and B among the live shapes (kept in shape order) of the step that last found the pair.</summary>
    public int OrderA;
    public int OrderB;

    /// <summary>Orders reports: ends, then begins, then continues; within each, by shape order of A then B.</summary>
    /// <remarks>A cached delegate: sorting with a struct comparer would box it and allocate on every sort.</remarks>
    public static readonly Comparison<ContactPair> DispatchOrder = CompareForDispatch;

    private static int CompareForDispatch(ContactPair x, ContactPair y)
    {
        if (x.Kind != y.Kind)
            return x.Kind < y.Kind ? -1 : 1;
        int byA = Shape.CompareOrder(x.A, y.A);
        return byA != 0 ? byA : Shape.CompareOrder(x.B, y.B);
    }
}
