namespace Tapville.Game.Flow;

/// <summary>
/// What the title needs from the player's settings: the three store addresses and the two volumes, with a
/// way to keep changed volumes. The program fills <see cref="Current"/> at start; tests replace it.
/// </summary>
public sealed class FrontEndSettings
{
    public static FrontEndSettings Current { get; set; } = new();

    public string RateAddress { get; set; } = "";

    public string TorviAddress { get; set; } = "";

    public string AnselnAddress { get; set; } = "";

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Writes the volumes to the user's settings; null when nothing should be written.</summary>
    public Action<FrontEndSettings>? SaveVolumes { get; set; }
}
