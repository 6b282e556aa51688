using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Server;

/// <summary>A room: its players in joining order, their networked objects and the state of its race.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string name, byte maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen => Race == RacePhase.None;
    public List<ServerPeer> Players { get; } = new();
    public Dictionary<int, (ServerPeer Owner, NetworkCarLook Look)> Views { get; } = new();

    public RacePhase Race;
    public double GreenAt;
    public double FirstFinishAt;
    /// <summary>Everyone on the grid when the race started, with their finish time once they have one.</summary>
    public List<Racer> Racers { get; } = new();

    public bool IsFull => Players.Count >= MaxPlayers;
    public RoomInfo Listing => new(Name, Players.Count, MaxPlayers, IsOpen);

    public int CarsIn()
    {
        var owners = new HashSet<int>();
        foreach (var v in Views.Values) owners.Add(v.Owner.Id);
        return owners.Count;
    }

    public int SlotOf(ServerPeer peer) => Players.IndexOf(peer);

    internal enum RacePhase { None, Countdown, Racing }

    internal sealed class Racer(ServerPeer peer)
    {
        public ServerPeer Peer { get; } = peer;
        public string Name { get; } = peer.Name;
        public float Time = -1f;
        public bool Left;
        public long FinishOrder;
    }
}
