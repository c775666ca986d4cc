namespace Tapville.Bench;

/// <summary>Which scene <see cref="LargeScene"/> loads.</summary>
public enum SceneChoice
{
    /// <summary>The largest shipped scene when it is at least 20 kB, else the generated park.</summary>
    LargestIfLarge,

    /// <summary>The largest shipped scene, whatever its size.</summary>
    LargestShipped,

    /// <summary>The generated park of about 500 objects.</summary>
    Generated,
}
