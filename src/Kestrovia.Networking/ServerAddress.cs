/*
 * Turns typed text into a host and port without throwing on bad input, and back into text.
 */
using System.Globalization;

namespace Kestrovia.Networking;

/// <summary>A room server's address as the player writes it: HOST:PORT.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const string Loopback = "127.0.0.1";

    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        // The last colon splits the text, so "[::1]:27960" gives host "::1" and port 27960.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string host = text[..colon].Trim('[', ']');
        // NumberStyles.None takes digits only, so "+80" and "80 " fail, as does port 0.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535) return false;
        if (host.Length == 0 || host.Length > 253 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        address = new ServerAddress(host, port);
        return true;
    }

    /// <summary>
    /// Compares the text alone; no name is resolved.
    /// </summary>
    public bool IsLoopback => Host is Loopback or "localhost" or "::1";

    public override string ToString() => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
