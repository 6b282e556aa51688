/*
 * Keeps running totals in private 64-bit fields, which the internal Add methods raise and the
 * public properties read. Both sides go through Interlocked, so concurrent updates are not lost
 * and no lock is needed. Each total is read on its own, so two properties read in turn may reflect
 * different moments.
 */
namespace Kestrovia.Networking.Server;

/// <summary>What the server refused and relayed, readable from any thread.</summary>
public sealed class ServerCounters
{
    /// <summary>
    /// Nothing resets these, so a rate needs the difference between two readings.
    /// </summary>
    long wrongOwner, malformed, oversized, unknownType, rateLimited, abusersDisconnected, statesRelayed, bytesIn, bytesOut, joinsRefused;

    /// <summary>
    /// Interlocked.Read keeps the 64-bit value whole even in a 32-bit process.
    /// </summary>
    public long WrongOwner => Interlocked.Read(ref wrongOwner);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Oversized => Interlocked.Read(ref oversized);
    public long UnknownType => Interlocked.Read(ref unknownType);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    public long AbusersDisconnected => Interlocked.Read(ref abusersDisconnected);
    public long StatesRelayed => Interlocked.Read(ref statesRelayed);
    public long BytesIn => Interlocked.Read(ref bytesIn);
    public long BytesOut => Interlocked.Read(ref bytesOut);
    public long JoinsRefused => Interlocked.Read(ref joinsRefused);

    internal void AddWrongOwner() => Interlocked.Increment(ref wrongOwner);
    internal void AddMalformed() => Interlocked.Increment(ref malformed);
    internal void AddOversized() => Interlocked.Increment(ref oversized);
    internal void AddUnknownType() => Interlocked.Increment(ref unknownType);
    internal void AddRateLimited() => Interlocked.Increment(ref rateLimited);
    internal void AddAbuserDisconnected() => Interlocked.Increment(ref abusersDisconnected);
    /// <summary>
    /// Counts copies, not calls: a call with 7 adds 7.
    /// </summary>
    internal void AddStateRelayed(int copies) => Interlocked.Add(ref statesRelayed, copies);
    internal void AddBytesIn(int n) => Interlocked.Add(ref bytesIn, n);
    internal void AddBytesOut(int n) => Interlocked.Add(ref bytesOut, n);
    internal void AddJoinRefused() => Interlocked.Increment(ref joinsRefused);
}
