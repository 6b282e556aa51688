/*
 * Turns the argument array into one object of start-up options, or into an error message. Parse
 * walks the array once, and its local Value function moves the same index forward when an option
 * takes a value. Each value is checked as it is met, and the first mistake ends the parse with
 * null, so a half-filled object never reaches the caller. The headless rule depends on several
 * options, so it is checked after the loop.
 */
using System.Globalization;

namespace Kestrovia;

/// <summary>The options of the executable, in the usual --name value style.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Parse never leaves this and Windowed both true: each switch clears the other, so the later
    /// one wins. Both stay false when neither is given.
    /// </summary>
    public bool Fullscreen;
    public bool Windowed;
    /// <summary>Window size asked for on the command line; null keeps the player's last size.</summary>
    public int? Width;
    public int? Height;
    public string? DataDir;
    public bool Headless;
    /// <summary>
    /// Null means the option was not given, which differs from 0: Parse accepts "--frames 0", and
    /// it satisfies the headless rule.
    /// </summary>
    public long? Frames;
    public string? Race;
    public string? Scene;
    public bool Autodrive;
    public bool Server;
    public string? Connect;
    public bool Online;
    public int? Port;
    public string? Bind;
    public string? Directory;
    public string? Advertise;
    public string? Screenshot;
    /// <summary>Seeds every race's random draws (grid, opponents, their setups): the same seed, the same race.</summary>
    public int? Seed;
    public bool Help;

    /// <summary>
    /// This text is written by hand and not built from the switch in Parse, so a new option needs
    /// both a case there and a line here.
    /// </summary>
    public const string Usage = """
        Usage: Kestrovia [options]
          --fullscreen           start in full screen (Alt+Enter or F11 switches; the choice is kept)
          --windowed             start in a window
          --width N, --height N  window size (default: the last one, else 1280x720)
          --data-dir DIR         keep the profile, preferences and log in DIR
          --headless             no window and no sound (with --frames N or --race)
          --frames N             run N frames, then exit
          --race TRACK           start in a race scene (e.g. race_oval)
          --scene NAME           start in any scene (garage, testdrive, ...)
          --autodrive            the computer drives the player's car
          --server               run only a room server for online play (no window, no sound)
          --port N               the UDP port of this computer's room server (default 27960)
          --bind ADDRESS         with --server: the address to listen on (default: all)
          --directory redis://HOST:PORT  with --server: share one room list with other servers
                                 (the ticket secret: KESTROVIA_TICKET_SECRET or ticket-secret= in online.cfg)
          --advertise HOST:PORT  with --directory: where players reach this server
          --connect HOST:PORT    play online through that room server
          --online               with --headless: join (or create) a room and drive in it
          --screenshot FILE      with --frames: save the last frame as a PNG
          --seed N               make every race repeatable: the same grid, opponents and setups
          --help                 this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        var o = new CommandLine();
        // Stays empty on success; the null result is what marks a failure.
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the value and steps i past it, so the loop does not read
            // it again as an option. At the end of the array, or before another "--" option, it
            // returns null and leaves i alone. In "--width --height 600" the width gets null and
            // is refused, while "--seed -5" works because one dash does not end a value.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--fullscreen": o.Fullscreen = true; o.Windowed = false; break;
                case "--windowed": o.Windowed = true; o.Fullscreen = false; break;
                case "--headless": o.Headless = true; break;
                case "--autodrive": o.Autodrive = true; break;
                case "--server": o.Server = true; break;
                case "--online": o.Online = true; break;
                case "--port":
                    // NumberStyles.None allows digits only, so a sign or a space is refused before
                    // the range test. A missing value arrives as null, which TryParse also turns
                    // down.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535) { error = "--port needs a port number (1 to 65535)"; return null; }
                    o.Port = port;
                    break;
                // Only a literal IP address passes; a host name such as localhost is refused.
                case "--bind": o.Bind = Value(); if (o.Bind == null || !System.Net.IPAddress.TryParse(o.Bind, out _)) { error = "--bind needs an IP address"; return null; } break;
                case "--directory":
                    o.Directory = Value();
                    // The parsed result serves only as a check; the option keeps the text as
                    // typed.
                    if (o.Directory == null || Networking.Directory.RedisRoomDirectory.ParseUrl(o.Directory) == null) { error = "--directory needs redis://HOST:PORT"; return null; }
                    break;
                case "--advertise":
                    o.Advertise = Value();
                    if (!Networking.ServerAddress.TryParse(o.Advertise, out _)) { error = "--advertise needs HOST:PORT"; return null; }
                    break;
                case "--help" or "-h": o.Help = true; break;
                case "--width": if (!PositiveInt(Value(), out int w)) { error = "--width needs a whole number of pixels"; return null; } o.Width = w; break;
                case "--height": if (!PositiveInt(Value(), out int h)) { error = "--height needs a whole number of pixels"; return null; } o.Height = h; break;
                case "--frames":
                    // The Integer style lets a minus sign through, so "-1" parses and the second
                    // test has to refuse it.
                    if (!long.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f < 0) { error = "--frames needs a number of frames"; return null; }
                    o.Frames = f;
                    break;
                case "--data-dir": o.DataDir = Value(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; } break;
                case "--race": o.Race = Value(); if (o.Race == null) { error = "--race needs a track name"; return null; } break;
                case "--scene": o.Scene = Value(); if (o.Scene == null) { error = "--scene needs a scene name"; return null; } break;
                case "--connect":
                    o.Connect = Value();
                    if (!Networking.ServerAddress.TryParse(o.Connect, out _)) { error = "--connect needs HOST:PORT"; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--screenshot": o.Screenshot = Value(); if (o.Screenshot == null) { error = "--screenshot needs a file name"; return null; } break;
                // A stray word with no option before it ends up here too. Matching is
                // case-sensitive, so "--Help" is unknown.
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        // A room server runs until it is stopped; a headless game with no end would run unseen for ever.
        if (o.Headless && o.Frames == null && o.Race == null && !o.Server && !o.Help)
        {
            error = "--headless needs --frames N or --race TRACK: with neither it would run forever, unseen";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Accepts 1 to 16384. The out value can hold a refused number, such as 20000, so callers must
    /// use it only when the result is true.
    /// </summary>
    static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 16384;
}
