/*
 * Lists the channels of the current CMusicController in array order for the "music" entry of a
 * snapshot; without a controller or its array, the list is empty.
 */
namespace Tapville.Desktop.Headless;

using Tapville.Engine.Audio;
using Tapville.Engine.Hosting;
using Tapville.Game.Objects;

/// <summary>The music channels of a host as dump entries: clip name, loop, playing.</summary>
internal static class MusicChannels
{
    public static List<object?> Describe(GameHost host)
    {
        var list = new List<object?>();
        AudioChannel?[] audios = CMusicController.instance?.audios ?? [];
        foreach (AudioChannel? channel in audios)
        {
            if (channel is null || !channel.IsAttached)
            {
                // The null holds the slot, so positions in the dump still match indexes in audios.
                list.Add(null);
                continue;
            }
            list.Add(new Dictionary<string, object?>
            {
                ["clip"] = channel.Clip?.Name,
                ["loop"] = channel.Loop,
                ["playing"] = channel.IsPlaying,
            });
        }
        return list;
    }
}
