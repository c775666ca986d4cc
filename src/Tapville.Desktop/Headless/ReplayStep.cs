namespace Tapville.Desktop.Headless;

using System.Numerics;

/// <summary>
/// One line of a replay script. <see cref="Position"/> is in world units of the main camera when
/// <see cref="InWorld"/> is set, else in reference pixels; null keeps the pointer where it is.
/// </summary>
public readonly record struct ReplayStep(ReplayStepKind Kind, Vector2? Position, bool InWorld, int Frames, string Text, int Line);
