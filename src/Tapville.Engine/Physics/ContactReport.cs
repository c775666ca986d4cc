namespace Tapville.Engine.Physics;

/// <summary>One contact report: a shape of the receiving object's body and the shape it touches.</summary>
public readonly struct ContactReport
{
    public ContactReport(Shape own, Shape other)
    {
        Own = own;
        Other = other;
    }

    /// <summary>The receiving side's shape.</summary>
    public Shape Own { get; }

    /// <summary>The shape on the other side; its <see cref="Component.Object"/> is the object touched.</summary>
    public Shape Other { get; }
}
