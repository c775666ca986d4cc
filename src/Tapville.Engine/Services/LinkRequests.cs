namespace Tapville.Engine.Services;

/// <summary>Every external link the game opened or was refused, in order, for dumps and tests.</summary>
public sealed class LinkRequests
{
    private readonly List<LinkRequest> _all = new();

    public IReadOnlyList<LinkRequest> All => _all;

    public void Opened(string address) => _all.Add(new LinkRequest(address, true, null));

    public void Refused(string address, string refusal) => _all.Add(new LinkRequest(address, false, refusal));
}
