using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrovia.Bench;

/// <summary>
/// A whole headless race as a player's command runs it: the game's own executable started afresh, from the
/// process's start (runtime, loading, set-up) to its exit, against the race time it reports.
/// </summary>
public static partial class RaceProcessMeasure
{
    public sealed record Run(double RaceSeconds, double WallSeconds)
    {
        public double Speed => WallSeconds > 0 ? RaceSeconds / WallSeconds : 0;
    }

    [GeneratedRegex(@"time (\d+):(\d\d):(\d\d)")]
    private static partial Regex TimeInSummary();

    /// <summary>
    /// The game's own build of the same configuration when it sits beside this one in the source tree (a Release
    /// build of the game is precompiled, the copy in the benchmark's folder is not), else the copy here.
    /// </summary>
    public static string GameBuild()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Kestrovia.Bench/bin/<configuration>/<framework>
        var root = here.Parent?.Parent?.Parent?.Parent?.Parent;
        if (root != null && here.Parent is { } config)
        {
            string game = Path.Combine(root.FullName, "src", "Kestrovia", "bin", config.Name, here.Name);
            if (File.Exists(Path.Combine(game, "Kestrovia.dll"))) return game;
        }
        return AppContext.BaseDirectory;
    }

    /// <summary>Runs the game once with --headless --race; null (and why) when it cannot.</summary>
    public static Run? Once(string track, int? seed, out string error)
    {
        error = "";
        string dir = Path.Combine(Path.GetTempPath(), "kestrovia-bench-process-" + Guid.NewGuid().ToString("N"));
        string bin = GameBuild();
        string host = Path.Combine(bin, OperatingSystem.IsWindows() ? "Kestrovia.exe" : "Kestrovia");
        string dll = Path.Combine(bin, "Kestrovia.dll");
        var start = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--headless", "--race", track, "--autodrive", "--data-dir", dir }) start.ArgumentList.Add(a);
        // A build whose command line has no --seed yet races unseeded.
        if (seed is int s && CommandLine.Parse(new[] { "--seed", "1" }, out _) != null) { start.ArgumentList.Add("--seed"); start.ArgumentList.Add(s.ToString(CultureInfo.InvariantCulture)); }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        try
        {
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(start);
            if (p == null) { error = "the game did not start"; return null; }
            var errTask = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            var m = TimeInSummary().Match(output);
            if (p.ExitCode != 0 || !m.Success)
            {
                error = $"the race did not finish (exit {p.ExitCode}): {output.Trim()} {errTask.Result.Trim()}";
                return null;
            }
            double race = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * 60
                          + int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            return new Run(race, watch.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = $"the game could not be run: {e.Message}";
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
