using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kestrovia.Networking.Directory;

/// <summary>
/// A short-lived pass from one room server to another: "this player may join (or open) this room on that server".
/// Signed with HMAC-SHA256 under a secret the servers share through their configuration; the client carries the
/// ticket but never the secret, and cannot change a byte of it unnoticed. Each ticket is good once.
/// </summary>
public static class HandoverTicket
{
    public const int MaxBytes = 400;
    const int MacBytes = 32;
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);

    public enum Action : byte { Join = 1, Create = 2 }

    public readonly record struct Contents(Action What, string Room, string Player, string ServerId, long ExpiresUnixMs, ulong Nonce);

    public static byte[] Create(ReadOnlySpan<byte> secret, Action what, string room, string player, string serverId, DateTimeOffset now)
    {
        var body = new List<byte> { (byte)what };
        void Str(string s) { var b = Encoding.UTF8.GetBytes(s); body.Add((byte)Math.Min(b.Length, 255)); body.AddRange(b.Take(255)); }
        Str(room);
        Str(player);
        Str(serverId);
        Span<byte> tail = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(tail, (now + Lifetime).ToUnixTimeMilliseconds());
        RandomNumberGenerator.Fill(tail[8..]);
        body.AddRange(tail.ToArray());
        var mac = HMACSHA256.HashData(secret, body.ToArray());
        body.AddRange(mac);
        return body.ToArray();
    }

    /// <summary>The ticket's contents when its signature holds and it has not expired; null otherwise.</summary>
    public static Contents? Verify(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> ticket, DateTimeOffset now)
    {
        if (ticket.Length < 1 + 3 + 16 + MacBytes || ticket.Length > MaxBytes) return null;
        var body = ticket[..^MacBytes];
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(secret, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MacBytes..])) return null;
        int at = 0;
        var what = (Action)body[at++];
        string? Str(ReadOnlySpan<byte> b)
        {
            if (at >= b.Length) return null;
            int n = b[at++];
            if (at + n > b.Length) return null;
            var s = Encoding.UTF8.GetString(b.Slice(at, n));
            at += n;
            return s;
        }
        var room = Str(body);
        var player = Str(body);
        var server = Str(body);
        if (room == null || player == null || server == null || at + 16 != body.Length) return null;
        if (what is not (Action.Join or Action.Create)) return null;
        long expires = BinaryPrimitives.ReadInt64LittleEndian(body[at..]);
        ulong nonce = BinaryPrimitives.ReadUInt64LittleEndian(body[(at + 8)..]);
        if (now.ToUnixTimeMilliseconds() > expires) return null;
        return new Contents(what, room, player, server, expires, nonce);
    }
}
