/*
 * Checks what the game refuses at start and how it reports a result it could not save. Some tests
 * call the argument parser or the folder lock directly; the others run the built game as a child
 * process through Game and read its exit code and error text. Every test has its own temporary
 * data folder, made in the constructor and deleted afterwards.
 */
using System.Diagnostics;
using Kestrovia.Engine;

namespace Kestrovia.Tests;

/// <summary>The game run as a player starts it, refusing what would lose their data or never end.</summary>
public sealed class StartupChecksTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovia-start-" + Guid.NewGuid().ToString("N"));

    public StartupChecksTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code with everything it wrote. Callers must
    /// pass arguments that let it exit, or the two-minute limit kills it and fails the test.
    /// </summary>
    static (int code, string output, string errors) Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovia.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are drained while the game runs. A child that fills an unread pipe stops at
        // its next write, and WaitForExit would then wait in vain.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit: kestrovia {string.Join(' ', args)}");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Headless play needs --frames or --race to end it, and neither a scene nor --online counts as
    /// an end. A server is accepted without one, and a windowed run may still take --frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--headless", "--scene", "garage" }, false)]
    [InlineData(new[] { "--headless", "--frames", "10" }, true)]
    [InlineData(new[] { "--headless", "--race", "race_oval" }, true)]
    [InlineData(new[] { "--frames", "10" }, true)]
    [InlineData(new[] { "--headless", "--online" }, false)]
    [InlineData(new[] { "--headless", "--server" }, true)]
    public void Headless_needs_an_end(string[] args, bool accepted)
    {
        var options = CommandLine.Parse(args, out string error);
        Assert.Equal(accepted, options != null);
        if (!accepted) Assert.Contains("--headless needs --frames N or --race TRACK", error);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits()
    {
        // The lock is held by the test process itself, which is why the message below must name
        // Environment.ProcessId.
        using var first = DataFolderLock.TryAcquire(dir, out string? reason);
        Assert.True(first != null, reason);

        var (code, _, errors) = Game("--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.Contains($"another copy of the game (process {Environment.ProcessId}) is already playing with the data folder", errors);
        Assert.False(File.Exists(Path.Combine(dir, "kestrovia.log")), "the second copy wrote in the first one's folder");
    }

    [Fact]
    public void A_room_server_runs_beside_a_game_on_its_folder_but_not_beside_another_server()
    {
        using var game = DataFolderLock.TryAcquire(dir, out string? reason);
        Assert.True(game != null, reason);
        // The lock is kept per role: a server gets its own beside the game's, and only a second
        // server is turned away.
        using var server = DataFolderLock.TryAcquire(dir, out reason, "room server");
        Assert.True(server != null, reason); // it keeps no profile: nothing of the game's to spoil

        Assert.Null(DataFolderLock.TryAcquire(dir, out reason, "room server"));
        Assert.Contains("another room server", reason);
    }

    [Fact]
    public void A_data_folder_that_takes_no_files_is_refused_at_start()
    {
        // On Linux this folder exists but no file can be created in it, so the refusal comes from
        // the write check and not from a missing folder.
        var (code, _, errors) = Game("--headless", "--frames", "5", "--data-dir", "/proc/self");

        Assert.Equal(1, code);
        Assert.Contains("the data folder '/proc/self' cannot be written", errors);
    }

    [Fact]
    public void A_headless_race_whose_result_could_not_be_saved_says_so_and_fails()
    {
        // A directory holding the settings file's name blocks that one file while the folder stays
        // writable, so the game starts, races and fails only at the save.
        Directory.CreateDirectory(Path.Combine(dir, "settings.brolynt")); // no settings file can be written there

        var (code, output, errors) = Game("--headless", "--race", "race_oval", "--autodrive", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.Contains("race race_oval: position", output);
        Assert.Contains("race race_oval: the result was not saved: Save Failed: : could not write settings.brolynt", errors);
    }
}
