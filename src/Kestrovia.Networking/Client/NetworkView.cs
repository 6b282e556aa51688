using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Client;

/// <summary>One networked car of the room: owned by this device (it sends) or by another (it receives and is sampled).</summary>
internal sealed class NetworkView : INetworkView
{
    readonly NetworkSession session;

    public NetworkView(NetworkSession session, int viewId, int ownerId, string ownerName, bool isMine, NetworkCarLook look)
    {
        this.session = session;
        ViewId = viewId;
        OwnerId = ownerId;
        OwnerName = ownerName;
        IsMine = isMine;
        Look = look;
    }

    public int ViewId { get; }
    public int OwnerId { get; }
    public string OwnerName { get; }
    public bool IsMine { get; }
    public NetworkCarLook Look { get; }
    public SnapshotBuffer Buffer { get; } = new();

    public void SendState(in NetworkCarState state)
    {
        if (IsMine) session.SendState(ViewId, state);
    }

    public bool TrySample(out NetworkCarState state) => Buffer.Sample(session.LocalTime, out state, out _);
}
