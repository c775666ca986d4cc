namespace Tapville.Desktop.CommandLine;

/// <summary>What the command line asked for; every member has the default of a normal start.</summary>
public sealed record Options
{
    public string? ContentDir { get; init; }

    public string? Scene { get; init; }

    public int Seed { get; init; }

    /// <summary>True when --seed was written, so a recording's own seed does not replace it.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>Every frame gets this frame time; null for the measured time (windowed) or 1/60 s (scripts).</summary>
    public float? FixedDt { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    public string? Replay { get; init; }

    public string? Dump { get; init; }

    public bool Help { get; init; }

    /// <summary>The content authors' keys and overlay; without it none of them is reachable.</summary>
    public bool Dev { get; init; }

    /// <summary>"name=value" settings from --setting, in the order given; they win over the settings files.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>The frame time a scripted or headless run steps with.</summary>
    public float ScriptDt => FixedDt ?? 1f / 60f;
}
