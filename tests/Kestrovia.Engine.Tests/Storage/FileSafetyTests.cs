/*
 * Exercises the engine's bounded reads, atomic writes, preference store and folder lock against
 * real files in a temporary folder. xUnit builds a new instance for each test case, so each one
 * gets its own folder, and the constructor points the static data directory and preference store
 * at it before the test body runs. A test then plants a pipe, link, oversized file or leftover,
 * makes the engine call and checks both the result and what remains on disk. Because that engine
 * state is static, these tests rely on not running side by side with others that change it.
 */
using System.Runtime.InteropServices;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Storage;

/// <summary>What a hostile or damaged data folder can throw at the engine's file code: pipes, huge files, planted links, a second writer.</summary>
public sealed class FileSafetyTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-files-" + Guid.NewGuid().ToString("N"));

    public FileSafetyTests()
    {
        // Order matters: the folder must exist and be the current data directory before the
        // reload, or the store could keep values from the previous test's folder.
        Directory.CreateDirectory(dir);
        DataDirectory.Path = dir;
        Preferences.Reload();
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        // Drops what the test left in the static store. Only IOException is swallowed below, so a
        // folder still in use does not fail a test that has passed.
        Preferences.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string PathOf(string name) => Path.Combine(dir, name);

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// "600" is parsed as octal, giving 384: read and write for the owner only. mkfifo returns 0 on
    /// success, so a pipe that could not be made fails here and not later as a puzzling read
    /// result.
    /// </summary>
    void MakePipe(string name) => Assert.Equal(0, mkfifo(PathOf(name), Convert.ToUInt32("600", 8)));

    /// <summary>Runs the read on a worker; a read that never returns is a hang, not a slow read.</summary>
    static T WithoutHanging<T>(Func<T> read)
    {
        // Opening a pipe for reading normally blocks until a writer appears, and none ever does
        // here. Waiting on a worker turns that into a failed assertion after 20 seconds; the stuck
        // worker itself is not cancelled.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read never returned");
        return task.Result;
    }

    public static TheoryData<string> NotFiles => new() { "pipe", "folder" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Anything_but_a_regular_file_is_refused_without_blocking(string kind)
    {
        if (kind == "pipe") MakePipe("settings.brolynt");
        else Directory.CreateDirectory(PathOf("settings.brolynt"));

        byte[] buffer = Array.Empty<byte>();
        // Tuple elements are evaluated left to right, so f has been set by the read before it is
        // copied into the second element.
        var (result, fault) = WithoutHanging(() => (BoundedFile.Read(PathOf("settings.brolynt"), 4096, ref buffer, out _, out string? f), f));

        Assert.Equal(BoundedRead.NotAFile, result);
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void A_file_over_its_cap_is_refused_without_being_read()
    {
        using (var f = File.Create(PathOf("ownedCars.brolynt"))) f.SetLength(400L << 20); // sparse: costs no disk
        // Far smaller than the 16384-byte cap, so a reader that grew the buffer, even just to the
        // cap, would change its length and be caught below.
        byte[] buffer = new byte[16];

        var result = BoundedFile.Read(PathOf("ownedCars.brolynt"), 16 * 1024, ref buffer, out int length, out string? fault);

        Assert.Equal(BoundedRead.Refused, result);
        Assert.Equal(0, length);
        Assert.Equal(16, buffer.Length); // nothing was allocated for it
        Assert.Contains("419430400 bytes", fault);
    }

    [Fact]
    public void A_file_at_its_cap_is_read_whole()
    {
        var bytes = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(PathOf("a"), bytes);
        Assert.Equal(BoundedRead.Read, BoundedFile.ReadAllBytes(PathOf("a"), 4096, out var read, out _));
        Assert.Equal(bytes, read);
        // The cap is inclusive: 4096 bytes pass a cap of 4096 and are refused at 4095.
        Assert.Equal(BoundedRead.Refused, BoundedFile.ReadAllBytes(PathOf("a"), 4095, out _, out _));
        Assert.Equal(BoundedRead.Missing, BoundedFile.ReadAllBytes(PathOf("b"), 4095, out _, out _));
    }

    /// <summary>
    /// Each string must match a case in the switch below, since an unknown one would plant nothing.
    /// </summary>
    public static TheoryData<string> BadPreferences => new() { "pipe", "huge", "not key=number", "not UTF-8" };

    [Theory]
    [MemberData(nameof(BadPreferences))]
    public void Preferences_that_cannot_be_read_start_empty_and_a_regular_file_is_kept_aside(string kind)
    {
        string path = PathOf("preferences.txt");
        byte[]? contents = null;
        switch (kind)
        {
            case "pipe": MakePipe("preferences.txt"); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(300L << 20); break;
            // The first line is well formed and only the second breaks the format, yet the whole
            // file is expected to be set aside.
            case "not key=number": contents = "No_Save=0\nSendNotification=yes\n"u8.ToArray(); break;
            // The byte 0xFF cannot occur in valid UTF-8, so this fails on decoding even though an
            // equals sign and a digit follow.
            case "not UTF-8": contents = new byte[] { 0x4E, 0xFF, 0x3D, 0x30, 0x0A }; break;
        }
        if (contents != null) File.WriteAllBytes(path, contents);

        // The constructor reloaded before the bad file existed, so the test counts on this lookup
        // to do the reading.
        bool has = WithoutHanging(() => Preferences.HasKey("SendNotification"));

        Assert.False(has);
        if (contents != null) Assert.Equal(contents, File.ReadAllBytes(path + ".unreadable"));
        if (kind == "huge") Assert.Equal(300L << 20, new FileInfo(path + ".unreadable").Length);
        Assert.Contains(Log.Recent, l => l.Contains("preferences.txt"));
        Preferences.SetInt("No_Save", 0); // the store works on
        // Forces the value to come back from disk. The default of -1 differs from the stored 0, so
        // a lost write would show.
        Preferences.Reload();
        Assert.Equal(0, Preferences.GetInt("No_Save", -1));
    }

    [Fact]
    public async Task Writers_never_share_a_temporary_file_and_a_reader_only_ever_sees_a_whole_file()
    {
        string path = PathOf("settings.brolynt");
        AtomicFile.WriteAllBytes(path, Payload(0));
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var got = BoundedFile.ReadAllBytes(path, 1 << 16, out var bytes, out _);
                // A payload is 1000 copies of one byte, so a short file or a mix of two writes
                // shows up as a wrong length or unequal bytes.
                if (got != BoundedRead.Read || bytes.Length != 1000 || bytes.Any(b => b != bytes[0])) errors.Add($"read {got}, {bytes.Length} bytes");
            }
        });
        Parallel.For(0, 8, w =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Failures are collected because an exception escaping the loop would skip the
                // cancellation below and leave the reader spinning.
                try { AtomicFile.WriteAllBytes(path, Payload(w * 100 + i + 1), syncFolder: false); }
                catch (Exception e) { errors.Add(e.Message); }
            }
        });
        stop.Cancel();
        // The reader must finish before the assertions, or an error it records late would be
        // missed.
        await reader;

        Assert.Empty(errors);
        Assert.Equal(new[] { "settings.brolynt" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    static byte[] Payload(int n) => Enumerable.Repeat((byte)(n % 251), 1000).ToArray();

    [Fact]
    public void A_link_planted_where_a_temporary_file_goes_is_never_written_through()
    {
        string victim = PathOf("victim.txt");
        File.WriteAllText(victim, "keep me");
        // The name the temporary file always had, and what a random name would be no different from.
        File.CreateSymbolicLink(PathOf(".paint.brolynt.tmp"), victim);

        AtomicFile.WriteAllBytes(PathOf("paint.brolynt"), new byte[] { 1, 2, 3 });

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(PathOf("paint.brolynt")));
    }

    [Fact]
    public void A_replaced_file_keeps_its_permissions()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = PathOf("tuning.brolynt");
        File.WriteAllBytes(path, new byte[] { 9 });
        // Includes write access for others, which a usual umask removes from new files, so a
        // replacement created with default permissions would not match.
        var mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        File.SetUnixFileMode(path, mode);

        AtomicFile.WriteAllBytes(path, new byte[] { 1 });

        Assert.Equal(mode, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_rename_unless_the_caller_does_it_once_for_several_files()
    {
        var steps = new StepLog();
        AtomicFile.WriteAllBytes(PathOf("a"), new byte[] { 1 }, steps: steps);
        Assert.Equal(new[] { SaveStep.Written, SaveStep.BeforeRename, SaveStep.AfterRename, SaveStep.BeforeFolderSync, SaveStep.AfterFolderSync }, steps.Steps);

        // The observer only appends, so without clearing it the folder sync steps of the first
        // write would fail the next check.
        steps.Steps.Clear();
        AtomicFile.WriteAllBytes(PathOf("a"), new byte[] { 2 }, syncFolder: false, steps: steps);
        Assert.DoesNotContain(SaveStep.BeforeFolderSync, steps.Steps);
    }

    sealed class StepLog : ISaveStepObserver
    {
        public readonly List<SaveStep> Steps = new();
        public void Reached(SaveStep step, string path) => Steps.Add(step);
    }

    [Fact]
    public void Temporary_files_left_by_a_stopped_game_are_removed_and_nothing_else()
    {
        File.WriteAllText(PathOf(".settings.brolynt.0a1b2c3d4e5f.tmp"), "half");
        File.WriteAllText(PathOf(".paint.brolynt.tmp"), "old style");
        File.WriteAllText(PathOf("settings.brolynt"), "keep");
        // Ends in .tmp but lacks the leading dot of the two leftovers, so the suffix alone must
        // not be enough for removal.
        File.WriteAllText(PathOf("notes.tmp"), "keep");

        Assert.Equal(2, AtomicFile.RemoveLeftovers(dir));
        Assert.Equal(new[] { "notes.tmp", "settings.brolynt" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Only_one_game_holds_the_data_folder_and_the_second_is_told_who()
    {
        // The block disposes the first lock before the last attempt, which shows that releasing it
        // frees the folder. The refused attempt comes from this same process, hence its own id in
        // the reason.
        using (var first = DataFolderLock.TryAcquire(dir, out string? none))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            Assert.Null(DataFolderLock.TryAcquire(dir, out string? reason));
            Assert.Contains("another copy of the game", reason);
            Assert.Contains($"process {Environment.ProcessId}", reason);
            Assert.Contains("--data-dir", reason);
        }
        using var again = DataFolderLock.TryAcquire(dir, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_takes_no_files_is_refused_with_its_reason()
    {
        // On Linux, /proc/self exists but accepts no new files, even from root, so the refusal
        // does not depend on who runs the test.
        Assert.Null(DataFolderLock.TryAcquire("/proc/self", out string? reason));
        Assert.Contains("cannot be written", reason);
        Assert.True(DataFolderLock.IsWritable(dir, out _));
        // The writability check must leave no .tmp file behind in a folder it accepts.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
