using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrovia.Engine;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Content;

/// <summary>One car of the showroom list; index i matches the vehicle spawner's template i.</summary>
public sealed class CarEntry
{
    public string? Name { get; set; }
    public int Price { get; set; }
    public int Hp { get; set; }
    public bool Own { get; set; }
}

/// <summary>The thirteen prices of the tuning shop (assists whole, upgrades as the base of their steps).</summary>
public sealed class TuningPrices
{
    public float TCSPrice { get; set; } = 1500;
    public float ABSPrice { get; set; } = 1200;
    public float ESPPrice { get; set; } = 2000;
    public float counterSteeringPrice { get; set; } = 900;
    public float autoSteerPrice { get; set; } = 800;
    public float nitroPrice { get; set; } = 4500;
    public float turboPrice { get; set; } = 6000;
    public float revLimiterPrice { get; set; } = 700;
    public float exhaustFlamePrice { get; set; } = 600;
    public float SHValuePrice { get; set; } = 1000;
    public float accelerationPrice { get; set; } = 2500;
    public float topSpeedPrice { get; set; } = 3000;
    public float brakesPrice { get; set; } = 1250;
}

public sealed class PriceBounds
{
    public float MinPrice { get; set; }
    public float MaxPrice { get; set; }
}

/// <summary>One tile of the track picker. The picture is painted in code from the four colours.</summary>
public sealed class TrackEntry
{
    public string? SceneName { get; set; }
    public string? Title { get; set; }
    public int GamesToUnlock { get; set; } = 50;
    public string? Sky { get; set; }
    public string? Ground { get; set; }
    public string? Road { get; set; }
    public string? Accent { get; set; }
}

/// <summary>
/// The designers' data, read from Content/ beside the executable: the garage's lists and prices from garage.json, and
/// one circuit per file in tracks/. A missing or broken garage file, or a bad entry, is reported in the log and
/// replaced by the built-in values, so the game always starts; a circuit file that fails its checks is reported and
/// left out (its race scene does not exist then).
/// </summary>
public sealed class GameContent
{
    public const string FileName = "garage.json";
    public const string TracksFolder = "tracks";

    public List<CarEntry> Cars { get; set; } = new();
    public TuningPrices Tuning { get; set; } = new();
    public PriceBounds Paint { get; set; } = new() { MinPrice = 500, MaxPrice = 3500 };
    public PriceBounds Wheels { get; set; } = new() { MinPrice = 600, MaxPrice = 2000 };
    public List<TrackEntry> Tracks { get; set; } = new();
    public List<string> QualityLevels { get; set; } = new();
    public List<string> ControlSchemes { get; set; } = new();

    /// <summary>The circuits of Content/tracks, in the track picker's order, then by file name.</summary>
    [JsonIgnore] public List<TrackDefinition> Circuits { get; private set; } = new();

    /// <summary>Problems found while reading, one line each (also written to the log).</summary>
    [JsonIgnore] public List<string> Problems { get; } = new();

    /// <summary>The garage data is a few KB; anything far larger is not it and is refused unread.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    static GameContent? current;

    /// <summary>The content of this run, read on first use.</summary>
    public static GameContent Current
    {
        get => current ??= Load(DefaultDirectory);
        set => current = value;
    }

    public static GameContent Load(string directory)
    {
        string path = Path.Combine(directory, FileName);
        GameContent? read = null;
        string? failure = null;
        try
        {
            switch (BoundedFile.ReadAllBytes(path, MaxFileBytes, out var bytes, out string? fault))
            {
                case BoundedRead.Missing: failure = $"{path} is missing"; break;
                case BoundedRead.Read: read = JsonSerializer.Deserialize(bytes, ContentJson.Default.GameContent) ?? throw new JsonException("the file is empty"); break;
                default: failure = $"{path} could not be read: {fault}"; break;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            failure = $"{path} could not be read: {e.Message}";
        }
        var content = read ?? new GameContent();
        if (failure != null) content.Report(failure + "; using the built-in garage data");
        content.Normalise();
        content.LoadCircuits(Path.Combine(directory, TracksFolder));
        return content;
    }

    void LoadCircuits(string folder)
    {
        Circuits = new();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{folder} could not be listed: {e.Message}; no circuits");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var circuit = TrackFile.Read(path, out string? error);
            if (circuit == null) Report($"{TracksFolder}/{Path.GetFileName(path)} {error}; the track is left out");
            else Circuits.Add(circuit);
        }
        if (Circuits.Count == 0) Report($"no usable circuit in {folder}: there are no races");
        // In the track picker's order (the order the game has always listed them in); circuits without a tile last.
        int Place(TrackDefinition c)
        {
            int i = Tracks.FindIndex(t => t.SceneName == c.SceneName);
            return i < 0 ? int.MaxValue : i;
        }
        Circuits = Circuits.OrderBy(Place).ToList();
    }

    /// <summary>The built-in data, used whole when the file is unusable and piece by piece for bad entries.</summary>
    public static GameContent Defaults()
    {
        var c = new GameContent();
        c.Normalise();
        return c;
    }

    void Report(string problem)
    {
        Problems.Add(problem);
        Log.Warning("content: " + problem);
    }

    static List<CarEntry> DefaultCars() => new()
    {
        new() { Name = "Kestrel GT", Price = 0, Hp = 180, Own = true },
        new() { Name = "Ridgeback Hatch", Price = 8500, Hp = 150 },
        new() { Name = "Vanta Saloon", Price = 16000, Hp = 230 },
        new() { Name = "Torro Muscle", Price = 26000, Hp = 420 },
        new() { Name = "Bisonte Pickup", Price = 34000, Hp = 380 },
        new() { Name = "Zephyr Roadster", Price = 48000, Hp = 360 },
    };

    static List<TrackEntry> DefaultTracks() => new()
    {
        new() { SceneName = "race_oval", Title = "Kestrel Speedway", GamesToUnlock = 0, Sky = "#7FB2E5", Ground = "#4E8B3A", Road = "#3A3A40", Accent = "#F2C14E" },
        new() { SceneName = "race_hills", Title = "Highland Ring", GamesToUnlock = 3, Sky = "#9CB7D6", Ground = "#3F7A34", Road = "#3D3D42", Accent = "#D92B2B" },
        new() { SceneName = "race_desert", Title = "Canyon Run", GamesToUnlock = 6, Sky = "#F0A868", Ground = "#B5651D", Road = "#45403C", Accent = "#F5B21A" },
    };

    static readonly string[] DefaultQuality = { "Low", "Medium", "High", "Ultra" };
    /// <summary>The control schemes by the index the hub knows: three touch schemes, then keyboard and gamepad.</summary>
    static readonly string[] DefaultControls = { "Steering wheel", "Touch buttons", "Tilt (mouse)", "Keyboard / gamepad" };

    void Normalise()
    {
        Cars ??= new();
        Cars.RemoveAll(c => c == null);
        if (Cars.Count == 0) { if (Problems.Count == 0) Report("no cars listed"); Cars = DefaultCars(); }
        for (int i = 0; i < Cars.Count; i++)
        {
            var car = Cars[i];
            if (string.IsNullOrWhiteSpace(car.Name)) { Report($"car {i} has no name"); car.Name = $"CAR {i + 1}"; }
            if (car.Price < 0) { Report($"car {i} ({car.Name}) has a negative price"); car.Price = 0; }
            if (car.Hp < 0) { Report($"car {i} ({car.Name}) has a negative power"); car.Hp = 0; }
        }
        // The first car is the one every player starts with.
        Cars[0].Own = true;

        var defaults = new TuningPrices();
        Tuning ??= defaults;
        foreach (var prop in typeof(TuningPrices).GetProperties())
        {
            float v = (float)prop.GetValue(Tuning)!;
            if (!float.IsFinite(v) || v < 0)
            {
                Report($"tuning price {prop.Name} is {v}");
                prop.SetValue(Tuning, prop.GetValue(defaults));
            }
        }

        Paint = CheckBounds(Paint, "paint", 500, 3500);
        Wheels = CheckBounds(Wheels, "wheels", 600, 2000);

        Tracks ??= new();
        Tracks.RemoveAll(t => t == null);
        for (int i = Tracks.Count - 1; i >= 0; i--)
            if (string.IsNullOrWhiteSpace(Tracks[i].SceneName)) { Report($"track {i} has no scene name; left out"); Tracks.RemoveAt(i); }
        if (Tracks.Count == 0) { Report("no usable tracks listed"); Tracks = DefaultTracks(); }
        foreach (var t in Tracks)
            if (t.GamesToUnlock < 0) { Report($"track {t.SceneName} needs {t.GamesToUnlock} wins"); t.GamesToUnlock = 0; }

        QualityLevels = Clean(QualityLevels);
        if (QualityLevels.Count == 0) { Report("no quality levels listed"); QualityLevels = DefaultQuality.ToList(); }

        // The hub knows exactly four schemes (wheel, buttons, tilt, keyboard): keep four names.
        ControlSchemes = Clean(ControlSchemes);
        if (ControlSchemes.Count != DefaultControls.Length) Report($"{ControlSchemes.Count} control scheme names listed; {DefaultControls.Length} are used");
        for (int i = ControlSchemes.Count; i < DefaultControls.Length; i++) ControlSchemes.Add(DefaultControls[i]);
        if (ControlSchemes.Count > DefaultControls.Length) ControlSchemes.RemoveRange(DefaultControls.Length, ControlSchemes.Count - DefaultControls.Length);
    }

    static List<string> Clean(List<string>? names) =>
        (names ?? new()).Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n.Trim()).ToList();

    PriceBounds CheckBounds(PriceBounds? bounds, string what, float min, float max)
    {
        if (bounds == null) return new PriceBounds { MinPrice = min, MaxPrice = max };
        bool ok = float.IsFinite(bounds.MinPrice) && float.IsFinite(bounds.MaxPrice) && bounds.MinPrice >= 0 && bounds.MaxPrice >= bounds.MinPrice;
        if (ok) return bounds;
        Report($"{what} price bounds {bounds.MinPrice}..{bounds.MaxPrice} are not usable");
        return new PriceBounds { MinPrice = min, MaxPrice = max };
    }

    /// <summary>"#RRGGBB" to a colour; anything else gives the fallback.</summary>
    public static Color32 ParseColor(string? hex, Color32 fallback)
    {
        if (hex == null || hex.Length != 7 || hex[0] != '#') return fallback;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb)) return fallback;
        return new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }
}
