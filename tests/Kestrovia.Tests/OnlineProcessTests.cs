/*
 * Starts the game and its room server as separate processes and judges them by their printed
 * lines, log file and exit codes. StartWith launches a process and gathers its output in a Run,
 * WaitFor polls that output until an expected line appears, and SummaryLine picks the figures out
 * of the line a copy prints about its online session. Each test waits for the first copy to join a
 * room before starting the second, so the two can meet there. Dispose ends whatever a failed
 * assertion left running and then removes the shared folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kestrovia.Tests;

/// <summary>The executable as players run it: a dedicated server and two headless copies of the game, on loopback.</summary>
public partial class OnlineProcessTests : IDisposable
{
    readonly List<Process> started = new();
    readonly string folder = Directory.CreateTempSubdirectory("kestrovia-online-").FullName;

    static string Executable => Path.Combine(AppContext.BaseDirectory, "Kestrovia.dll");

    sealed class Run(Process process)
    {
        /// <summary>
        /// Output arrives on background threads while the test reads it, so both sides lock this
        /// builder.
        /// </summary>
        readonly System.Text.StringBuilder output = new();
        public Process Process { get; } = process;
        public string Output { get { lock (output) return output.ToString(); } }
        /// <summary>
        /// A null line marks the end of a redirected stream and is not text.
        /// </summary>
        public void Add(string? line) { if (line != null) lock (output) output.AppendLine(line); }
    }

    Run Start(params string[] args) => StartWith(null, args);

    /// <summary>
    /// A null dataHome leaves the child with the inherited environment; otherwise its per-user data
    /// folder moves under the given path.
    /// </summary>
    Run StartWith(string? dataHome, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // off.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataHome != null) info.Environment["XDG_DATA_HOME"] = dataHome;
        info.ArgumentList.Add(Executable);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        var run = new Run(p);
        p.OutputDataReceived += (_, e) => run.Add(e.Data);
        p.ErrorDataReceived += (_, e) => run.Add(e.Data);
        Assert.True(p.Start());
        // Reading both streams as they come keeps the child from blocking on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Registered only once it has started, since Dispose asks each listed process whether it
        // has exited.
        started.Add(p);
        return run;
    }

    static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        // Other processes run on their own clocks: this waits for their output, under a deadline.
        using var never = new ManualResetEventSlim(false);
        // The event is never set, so each Wait is a 50 ms pause between checks. False means the
        // deadline passed without the condition being seen.
        while (watch.Elapsed.TotalSeconds < seconds) { if (condition()) return true; never.Wait(50); }
        return false;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the socket closes on return, so a
    /// server can then bind that number.
    /// </summary>
    static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns 0 when the signal was sent. Unlike Process.Kill, it can ask for an orderly stop,
    /// which lets the test check the server's farewell and exit code.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Multiline lets the pattern match one whole line within the gathered output. Groups 1 to 4
    /// are the room, the players, the remote cars and the states per second.
    /// </summary>
    [GeneratedRegex(@"^online: room (RoomName[0-9a-f]{32}), players (\d+), remote cars seen (\d+), states received ([0-9.]+)/s, interpolation delay (\d+) ms$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    [Fact]
    public void TwoCopiesMeetInOneRoomOnADedicatedServerAndSeeEachOthersCars()
    {
        Assert.True(File.Exists(Executable), Executable);
        string port = FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = Start("--server", "--port", port, "--bind", "127.0.0.1", "--data-dir", Path.Combine(folder, "server"));
        Assert.True(WaitFor(() => server.Output.Contains("listening on 127.0.0.1:" + port), 30), server.Output);

        string[] Copy(string name, string frames) =>
            new[] { "--headless", "--online", "--autodrive", "--connect", "127.0.0.1:" + port, "--frames", frames, "--data-dir", Path.Combine(folder, name) };
        // Twice the second copy's frames, so the first can still be in the room while the second
        // joins and plays.
        var first = Start(Copy("first", "720"));
        // The first copy opens the room; the second finds it and joins.
        Assert.True(WaitFor(() => server.Output.Contains("joined room"), 40), server.Output + first.Output);
        var second = Start(Copy("second", "360"));
        Assert.True(second.Process.WaitForExit(60_000) && first.Process.WaitForExit(60_000), first.Output + second.Output);
        Assert.Equal(0, first.Process.ExitCode);
        Assert.Equal(0, second.Process.ExitCode);

        var a = SummaryLine().Match(first.Output);
        var b = SummaryLine().Match(second.Output);
        Assert.True(a.Success, first.Output);
        Assert.True(b.Success, second.Output);
        Assert.Equal(a.Groups[1].Value, b.Groups[1].Value);
        // Two players but one remote car: a copy does not count its own car as remote.
        foreach (var m in new[] { a, b })
        {
            Assert.Equal("2", m.Groups[2].Value);
            Assert.Equal("1", m.Groups[3].Value);
            double rate = double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(rate, 10, 40);
        }
        // The second copy was in the room all its life: it received nearly all of the 30 states a second.
        Assert.InRange(double.Parse(b.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture), 24, 36);

        // A clean stop: SIGTERM, the server says goodbye and exits with 0.
        Assert.Equal(0, SendSignal(server.Process.Id, 15));
        Assert.True(server.Process.WaitForExit(15_000), server.Output);
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("room server: stopped", server.Output);
        Assert.Contains("closed (empty)", server.Output);
    }

    [Fact]
    public void TwoPlainCopiesOnOneComputerMeetThroughTheServerTheFirstOneStarts()
    {
        // The plain command twice, with the same (per-user) data folder: only the port is this test's own.
        string home = Path.Combine(folder, "home");
        string port = FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = StartWith(home, "--headless", "--online", "--autodrive", "--port", port, "--frames", "600");
        string log = Path.Combine(home, "Kestrovia", "kestrovia.log");
        // Sharing for read and write lets the log be opened while the game still writes to it. A
        // log that is not there yet reads as empty, so WaitFor simply tries again.
        string Log() { try { using var r = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)); return r.ReadToEnd(); } catch (IOException) { return ""; } }
        Assert.True(WaitFor(() => Log().Contains("started one in this game") && Log().Contains("joined room"), 40), first.Output + Log());
        var second = StartWith(home, "--headless", "--online", "--autodrive", "--port", port, "--frames", "300");
        Assert.True(second.Process.WaitForExit(60_000) && first.Process.WaitForExit(60_000), first.Output + second.Output);
        Assert.Equal(0, second.Process.ExitCode);
        // The first copy has the same data folder in use, and the second must report that it took
        // the guest profile.
        Assert.Contains("plays with the guest profile", second.Output);
        var a = SummaryLine().Match(first.Output);
        var b = SummaryLine().Match(second.Output);
        Assert.True(a.Success && b.Success, first.Output + second.Output);
        Assert.Equal(a.Groups[1].Value, b.Groups[1].Value);
        Assert.Equal("2", b.Groups[2].Value);
        Assert.Equal("1", b.Groups[3].Value);
    }

    public void Dispose()
    {
        // Processes go before the folder, as they may hold files in it. One that has already
        // exited is only released.
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
