/*
 * Times the saving and loading of a player's profile records in a temporary folder. Run fills six
 * records with sample values and defines local functions that change, save and load them; Report
 * times each case and prints the result. The cases share the records and the folder, so their
 * order matters: each starts from what the one before left, and the load case reads the files that
 * the saves wrote.
 */
using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.Bench;

/// <summary>Saving and loading the six profile files, atomic replacement included: what one periodic save costs.</summary>
public sealed class ProfileBench : IBenchmark
{
    public string Name => "profile";
    public string Description => "save and load all six profile files (target ≤ 2 ms for a full save)";

    const double SaveTargetMs = 2.0;

    public void Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Path = dir;
        DataDirectory.Ensure();
        Log.EchoToConsole = false;
        try
        {
            var files = new LoadSave();
            var settings = new SettingsStats { playerIndex = 3, cameraEffects = 1, qualityLevel = 2, controls = 1, gamesWon = 12, musicVol = -10, sfxVol = -4, cash = 123456 };
            var tuning = new TuningStats { TCS = 1, ABS = 1, nitro = 1, SHValue = 3, topSpeed = 288, acceleration = 4000, brakes = 4400 };
            var paint = new PaintStats { bodyPaint = 5, rimPaint = 2, decalTexture = 1, decalColor = 7 };
            var setup = new CarSetupStats { frontCamber = -2, rearCamber = -1.5f, frontSpringForce = 40000, rearSpringForce = 38000, wheelIndex = 4, driveTrain = 1 };
            var online = new MultiplayerStats { playerName = "Player1234" };
            var room = new RoomStats { roomName = "RoomName" + Guid.NewGuid().ToString("N") };

            bool flip = false;
            void ChangeAll()
            {
                // Every record differs from the previous save, so all six files are replaced.
                flip = !flip;
                // Two alternating values are enough, because a record need only differ from the
                // save just before it: the first call stores 1, the second 2, the third 1 again.
                settings.gamesWon = tuning.TCS = paint.rimPaint = setup.wheelIndex = flip ? 1 : 2;
                online.playerName = flip ? "Player1234" : "Player4321";
                room.playerAge = flip ? "1" : "2";
            }

            // As the hub saves: the parts, one flush of the folder, the settings with the cash, another flush.
            void SaveAll()
            {
                // While this is set, flushing the folder is left to the two SyncFolder calls below
                // instead of being done file by file.
                files.deferFolderSync = true;
                files.SaveTuning(tuning, "tuning.brolynt");
                files.SavePaint(paint, "paint.brolynt");
                files.SaveCarSetup(setup, "carSetup.brolynt");
                files.SaveMultiplayer(online, "multiplayer.brolynt");
                files.SaveRoom(room, "roomStat.brolynt");
                files.SyncFolder();
                // The settings carry the cash and are saved only after the other five files have
                // been flushed, so the two groups reach the disk in that order.
                files.SaveSettings(settings, "settings.brolynt");
                files.SyncFolder();
                files.deferFolderSync = false;
            }

            void LoadAll()
            {
                files.LoadSettings("settings.brolynt");
                files.LoadTuning("tuning.brolynt");
                files.LoadPaint("paint.brolynt");
                files.LoadCarSetup("carSetup.brolynt");
                files.LoadMultiplayer("multiplayer.brolynt");
                files.LoadRoom("roomStat.brolynt");
            }

            Report("full save, every file changed (6 atomic replacements, 2 folder flushes)", 200, () => { ChangeAll(); SaveAll(); }, SaveTargetMs);
            // SaveAll runs without ChangeAll here, so each call saves the same values again,
            // starting with those the case above left.
            Report("periodic save, nothing changed since the last", 2000, SaveAll, SaveTargetMs);
            // The cash rises by one per call, which makes the settings differ each time while the
            // other five records stay equal. Over 50 warm-up and 3500 timed calls it grows by
            // 3550.
            Report("save, only the settings changed (a race paid out)", 500, () => { settings.cash += 1; SaveAll(); }, SaveTargetMs);
            Report("full load (6 files)", 2000, LoadAll, null);
        }
        finally
        {
            // Runs even if a case throws, so a failed benchmark does not leave its folder behind;
            // an IOException from the deletion itself is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Works in milliseconds and adds the worst round and the allocations to the median and best; a
    /// null target prints no verdict.
    /// </summary>
    static void Report(string label, int iterations, Action action, double? targetMs)
    {
        for (int i = 0; i < Math.Max(1, iterations / 10); i++) action();
        var perCall = new List<double>();
        long allocated = 0;
        for (int round = 0; round < 7; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) action();
            sw.Stop();
            // Bytes per call, rounded down, on this thread only; each round overwrites the figure,
            // so the last one is printed.
            allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
            perCall.Add(sw.Elapsed.TotalMilliseconds / iterations);
        }
        perCall.Sort();
        double median = perCall[perCall.Count / 2];
        string target = targetMs is double t ? $" (target ≤ {t:0.###} ms: {(median <= t ? "met" : "MISSED")})" : "";
        Console.WriteLine($"{label}: median {median:0.000} ms, best {perCall[0]:0.000} ms, worst {perCall[^1]:0.000} ms, {allocated} bytes allocated{target}");
    }
}
