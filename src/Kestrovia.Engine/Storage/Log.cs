namespace Kestrovia.Engine;

/// <summary>Plain log lines to the console and to a log file in the data directory.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();

    /// <summary>The last lines written, newest last (kept short; tests and the debug overlay read it).</summary>
    public static IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Opens (and truncates) the log file "name.log"; the previous run's log is kept beside it.</summary>
    public static void OpenFile(string directory, string name = "kestrovia")
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(directory);
                string path = Path.Combine(directory, name + ".log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(directory, name + ".previous.log"), true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string line) => Write("", line);
    public static void Warning(string line) => Write("warning: ", line);
    public static void Error(string line) => Write("error: ", line);

    static void Write(string prefix, string line)
    {
        string text = prefix + line;
        lock (gate)
        {
            recent.Add(text);
            if (recent.Count > 200) recent.RemoveAt(0);
            if (EchoToConsole) Console.WriteLine(text);
            try { file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {text}"); }
            catch (IOException) { file = null; }
        }
    }

    public static void ClearRecent() { lock (gate) recent.Clear(); }
}
