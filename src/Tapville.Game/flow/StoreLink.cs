namespace Tapville.Game.Flow;

using Tapville.Engine.Hosting;

/// <summary>Opens a store page, but only an absolute https address; anything else is logged and refused.</summary>
public static class StoreLink
{
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048)
            return false;
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        }
        return Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && uri.Host.Length > 0
            && uri.UserInfo.Length == 0;
    }

    /// <summary>Hands the address to the platform when it is openable; returns whether it was opened.</summary>
    public static bool Open(GameHost host, string? address)
    {
        if (!IsOpenable(address))
        {
            host.Log.Write($"Store link not opened: \"{address}\" is not an absolute https address");
            host.LinkRequests.Refused(address ?? "", "not an absolute https address");
            return false;
        }
        bool opened = host.Links.Open(address!);
        if (opened)
        {
            host.LinkRequests.Opened(address!);
        }
        else
        {
            host.Log.Write($"Store link \"{address}\" could not be opened");
            host.LinkRequests.Refused(address!, "the system did not open it");
        }
        return opened;
    }
}
