using System.Globalization;
using System.Text;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>
/// The cars the player has bought, by showroom index. The hub keeps it beside the settings record and writes it
/// in the same save, so the money spent and the car it bought always reach the disk together.
/// File: the line "owned-cars 1", then the indices separated by spaces.
/// </summary>
public sealed class OwnedCars
{
    const string Header = "owned-cars 1";
    readonly SortedSet<int> cars = new();

    public IReadOnlyCollection<int> Indices => cars;

    public bool Contains(int index) => cars.Contains(index);

    /// <summary>True when the car was not owned before.</summary>
    public bool Add(int index) => index >= 0 && cars.Add(index);

    public string Serialise()
    {
        var sb = new StringBuilder(Header).Append('\n');
        sb.AppendJoin(' ', cars.Select(i => i.ToString(CultureInfo.InvariantCulture))).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the text of a file; null when it is not an ownership list.</summary>
    public static OwnedCars? Parse(string text)
    {
        var lines = text.Replace("\r", "").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header) return null;
        var owned = new OwnedCars();
        foreach (var line in lines.Skip(1))
            foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
                owned.Add(index);
            }
        return owned;
    }

    /// <summary>
    /// The stored list; null when there is no file yet. A file that cannot be read is reported, kept aside as
    /// "…corrupt" so that nothing the player bought is destroyed by the next save, and an empty list is returned.
    /// </summary>
    public static OwnedCars? Load(string path)
    {
        if (!File.Exists(path)) return null;
        string? fault;
        try
        {
            var owned = Parse(File.ReadAllText(path, Encoding.UTF8));
            if (owned != null) return owned;
            fault = "not a list of cars";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
        }
        Alerts.Show($"Load Failed: : {Path.GetFileName(path)} ({fault})", true);
        try { File.Copy(path, path + ".corrupt", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not keep a copy of {path}: {e.Message}"); }
        return new OwnedCars();
    }

    public void Save(string path)
    {
        try { AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(Serialise())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Alerts.Show($"Save Failed: : {Path.GetFileName(path)} ({e.Message})", true);
        }
    }
}
