using LiteNetLib;

namespace Kestrovia.Networking.Server;

/// <summary>One connected player as the server sees them: name, room, and how well they behave.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int id, string name, LiteNetPeer connection)
    {
        Id = id;
        Name = name;
        Connection = connection;
    }

    public int Id { get; }
    public string Name { get; set; }
    public LiteNetPeer Connection { get; }
    public ServerRoom? Room { get; set; }
    public int ViewCount { get; set; }
    /// <summary>What a hand-over ticket promised this peer, done once it is connected.</summary>
    public Directory.HandoverTicket.Contents? Handover { get; set; }
    /// <summary>Told to go: whatever it still sends is ignored.</summary>
    public bool Kicked { get; set; }

    // Rates a well-behaved game never reaches: two cars' worth of states, a handful of rooms and joins.
    public TokenBucket States = new(75f, 90f);
    public TokenBucket Creations = new(0.5f, 3f);
    public TokenBucket Joins = new(2f, 5f);
    public TokenBucket Other = new(20f, 40f);

    /// <summary>Bad messages lately; each second forgives some.</summary>
    public float Strikes;
    double lastStrike;

    /// <summary>Counts a bad message; true when the peer has sent too many and must go.</summary>
    public bool Strike(double now, float weight, float limit)
    {
        Strikes = MathF.Max(0f, Strikes - (float)(now - lastStrike) * 2f);
        lastStrike = now;
        Strikes += weight;
        return Strikes > limit;
    }
}
