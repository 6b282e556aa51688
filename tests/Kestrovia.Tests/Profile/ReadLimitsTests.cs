/*
 * Puts files that are far too large, or named pipes, where the game expects small data files, and
 * checks that each loader returns in time with something usable. Every read goes through
 * WithoutHanging, since opening a pipe that nobody writes to can block for good. How a refusal is
 * reported depends on the loader: an alert for reminders, the Problems list for garage data, the
 * log for best laps and online settings.
 */
using System.Runtime.InteropServices;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Race;
using Kestrovia.Game.Platform;
using Kestrovia.StandIns;
using Kestrovia.Testing;

namespace Kestrovia.Tests.Profile;

/// <summary>The reminders and the garage data are read like the profile: regular files only, a few KB at most.</summary>
public sealed class ReadLimitsTests : CleanWorld
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-limits-" + Guid.NewGuid().ToString("N"));
    readonly List<(string message, bool warning)> shown = new();

    sealed class Recorder(List<(string, bool)> into) : IAlertSink
    {
        public void ShowAlert(string message, bool warning = false) => into.Add((message, warning));
    }

    public ReadLimitsTests()
    {
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        Log.EchoToConsole = false;
        Alerts.Sink = new Recorder(shown);
    }

    public override void Dispose()
    {
        Alerts.Sink = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Makes a named pipe through the C library, so these tests need a Unix-like system. It returns
    /// 0 on success, which the callers assert before going on.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    static async Task<T> WithoutHanging<T>(Func<T> read)
    {
        var task = Task.Run(read);
        // WhenAny hands back whichever task ended first, so getting the delay means the read took
        // over 20 seconds. Awaiting the read afterwards returns its result or rethrows its
        // exception.
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20))));
        return await task;
    }

    [Fact]
    public async Task A_huge_reminder_schedule_is_refused_unread_kept_and_a_new_one_started()
    {
        string path = Path.Combine(dir, "reminders.json");
        // Setting the length gives the file its size without writing any content: 140 << 20 is
        // 146800640, the number the alert must name.
        using (var f = File.Create(path)) f.SetLength(140L << 20);

        var due = await WithoutHanging(() => new ReminderService().TakeDue(DateTime.UtcNow));

        Assert.Empty(due);
        Assert.StartsWith("Load Failed: : reminders.json: it is 146800640 bytes", Assert.Single(shown).Item1);
        Assert.Equal(140L << 20, new FileInfo(path + ".unreadable").Length);
        // The refused file has been moved aside, so scheduling starts a fresh, small file under
        // the old name.
        new ReminderService().Schedule("t", "x", TimeSpan.FromDays(2), Color.White, NotificationIcon.Bell);
        Assert.True(new FileInfo(path).Length < 1024);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_reminders_or_the_garage_data_stalls_nothing()
    {
        // C# has no octal literals, so the mode is parsed from text: 600 in base 8 lets the owner
        // read and write.
        Assert.Equal(0, mkfifo(Path.Combine(dir, "reminders.json"), Convert.ToUInt32("600", 8)));
        Assert.Equal(0, mkfifo(Path.Combine(dir, GameContent.FileName), Convert.ToUInt32("600", 8)));

        await WithoutHanging(() => new ReminderService().TakeDue(DateTime.UtcNow));
        var content = await WithoutHanging(() => GameContent.Load(dir));

        // Exactly one alert after both loads shows that the garage data raised none of its own.
        Assert.StartsWith("Load Failed: : reminders.json: it is not a regular file", Assert.Single(shown).Item1);
        Assert.Contains(content.Problems, p => p.Contains("not a regular file"));
        Assert.NotEmpty(content.Cars);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_best_laps_or_the_online_settings_stalls_nothing()
    {
        Assert.Equal(0, mkfifo(Path.Combine(dir, BestLaps.FileName), Convert.ToUInt32("600", 8)));
        Assert.Equal(0, mkfifo(Path.Combine(dir, OnlineSettings.FileName), Convert.ToUInt32("600", 8)));

        var laps = await WithoutHanging(BestLaps.Load);
        var online = await WithoutHanging(OnlineSettings.Load);

        // With nothing readable, both loaders still return an object, only without a best lap or a
        // server.
        Assert.Null(laps.Best("race_oval"));
        Assert.Null(online.Server);
        Assert.Contains(Log.Recent, l => l.Contains(BestLaps.FileName) && l.Contains("not a regular file"));
        Assert.Contains(Log.Recent, l => l.Contains(OnlineSettings.FileName) && l.Contains("not a regular file"));
    }
}
