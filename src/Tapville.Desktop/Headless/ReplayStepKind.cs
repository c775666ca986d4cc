namespace Tapville.Desktop.Headless;

/// <summary>What a replay step does.</summary>
public enum ReplayStepKind
{
    Down,
    Move,
    Up,
    Wait,
    Dump,
    Scene,
}
