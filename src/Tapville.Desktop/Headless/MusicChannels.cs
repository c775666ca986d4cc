namespace Tapville.Desktop.Headless;

using Tapville.Engine.Hosting;

/// <summary>The music channels of a host as dump entries: clip name, loop, playing.</summary>
internal static class MusicChannels
{
    public static List<object?> Describe(GameHost host)
    {
        var list = new List<object?>();
        return list;
    }
}
