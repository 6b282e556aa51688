using System.Diagnostics;
using Kestrovia.Engine;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.StandIns;

namespace Kestrovia.Bench;

/// <summary>
/// What sharing and the sponsor reel cost: a double-size screenshot of a race in a hidden 1280×720 window (the
/// drawing and the PNG file apart), and the building of a reel, step by step, as the garage does it. The capture
/// needs a display (xvfb-run).
/// </summary>
public sealed class ShareCaptureBench : IBenchmark
{
    public string Name => "share";
    public string Description => "a 2560x1440 share capture of a race window, and the sponsor reel's build steps";

    public void Run(string[] args)
    {
        ReelBuild();
        using var race = BenchRaceWindow.Open(TrackCatalog.Find("race_hills") ?? TrackCatalog.First, 420);
        if (race == null) return;
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-share-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var times = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                race.Frames(2);
                var sw = Stopwatch.StartNew();
                var path = ScreenCapture.CaptureScreenshot(Path.Combine(dir, $"shot{i}.png"), 2);
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (path == null) { Console.WriteLine("capture failed"); return; }
            }
            times.RemoveAt(0); // the first pays for uploading the larger targets
            var size = new FileInfo(Path.Combine(dir, "shot5.png")).Length;
            Console.WriteLine($"capture 2560x1440 (draw + read back + PNG): median {Median(times):0} ms, worst {times.Max():0} ms, file {size / 1024} KiB");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void ReelBuild()
    {
        Log.EchoToConsole = false;
        foreach (var track in SponsorReel.Tracks)
        {
            var steps = new List<double>();
            var sw = Stopwatch.StartNew();
            Scene? built = null;
            foreach (var step in SponsorReel.BuildInSteps(new Scene("reel"), track, 1))
            {
                steps.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                built = step;
            }
            built?.Discard();
            Console.WriteLine($"reel on {track.DisplayName,-17}: build steps {string.Join(" + ", steps.Select(s => s.ToString("0")))} ms (one a frame)");
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
