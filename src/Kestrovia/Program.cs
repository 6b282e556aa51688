using Kestrovia;
using Kestrovia.Engine;
using Kestrovia.Scenes;

var options = CommandLine.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine($"kestrovia: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

try
{
    if (options.DataDir != null) DataDirectory.Path = options.DataDir;
    DataDirectory.Ensure();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"kestrovia: the data folder '{options.DataDir ?? DataDirectory.Path}' cannot be used: {e.Message}");
    return 1;
}
// One running game per data folder, taken before anything is written there (the log included), and only in a
// folder that really takes new files. A room server touches no profile: it runs beside a game with a log of its own.
string role = options.Server ? "room server" : "game";
var folderLock = DataFolderLock.TryAcquire(DataDirectory.Path, out string? lockFault, role);
if (folderLock == null && options.DataDir == null && !options.Server && DataFolderLock.IsWritable(DataDirectory.Path, out _))
{
    // A second copy on this machine (two players racing each other online): it plays with a guest profile of its
    // own, rather than sharing (and saving over) the first copy's.
    string home = DataDirectory.Path;
    for (int n = 1; n <= 4 && folderLock == null; n++)
    {
        string guest = Path.Combine(home, n == 1 ? "guest" : "guest-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { Directory.CreateDirectory(guest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        folderLock = DataFolderLock.TryAcquire(guest, out _, role);
        if (folderLock == null) continue;
        DataDirectory.Path = guest;
        Console.Error.WriteLine($"kestrovia: another copy of the game is playing with '{home}'; this one plays with the guest profile in '{guest}'");
    }
}
using var heldLock = folderLock;
if (folderLock == null)
{
    Console.Error.WriteLine($"kestrovia: {lockFault}");
    return 1;
}
if (!options.Server) AtomicFile.RemoveLeftovers(DataDirectory.Path);
Log.OpenFile(DataDirectory.Path, options.Server ? "kestrovia-server" : "kestrovia");
Log.Info($"data folder: {DataDirectory.Path}");

return GameRunner.Run(options);
