/*
 * Turns one circuit's JSON file into the TrackDefinition a lap is built from, or into one line of
 * text saying what is wrong with it. Read loads a bounded number of bytes, deserialises them into
 * this class and hands over to ToDefinition, which runs Check before it converts anything. The
 * nullable properties have to come from the JSON, while the others keep their initial values when
 * the JSON leaves them out. Faults the code expects come back as text, not as exceptions.
 */
using System.Numerics;
using System.Text.Json;
using Kestrovia.Engine;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Content;

/// <summary>
/// One circuit as its designer writes it: Content/tracks/NAME.json, NAME being the race scene's name. The centre line
/// is a list of [x, y, z] points in driving order starting at the finish (x and z across the map, y the road's
/// height); colours are [r, g, b] from 0 to 1. Everything is checked before the game builds a lap from it.
/// </summary>
public sealed class TrackFile
{
    public string? SceneName { get; set; }
    public string? DisplayName { get; set; }
    public float[][]? CentreLine { get; set; }
    public float RoadWidth { get; set; } = 14f;
    public float KerbWidth { get; set; } = 1.2f;
    public float RunOffWidth { get; set; } = 9f;
    public float MaxBankDegrees { get; set; } = 4f;
    public float BankPerCurvature { get; set; } = 600f;
    public float CheckpointSpacing { get; set; } = 350f;
    public float WaypointSpacing { get; set; } = 20f;
    public int Opponents { get; set; } = 3;
    /// <summary>
    /// Counts the player's place too, so 8 slots allow 0 to 7 opponents.
    /// </summary>
    public int GridSlots { get; set; } = 8;
    public float[]? Prizes { get; set; }
    public SceneryFile? Scenery { get; set; }
    public ThemeFile? Theme { get; set; }

    /// <summary>
    /// Style is the one property here that the JSON has to give. Seed is passed on unchecked, so
    /// any whole number will do.
    /// </summary>
    public sealed class SceneryFile
    {
        public string? Style { get; set; }
        public int Density { get; set; } = 260;
        public int Seed { get; set; } = 1;
        public bool FloodLights { get; set; }
    }

    /// <summary>
    /// The nine colours and SunEuler are required. Without a sunIntensity the value is 1 and
    /// without a fogDensity it is 0, and both pass Check.
    /// </summary>
    public sealed class ThemeFile
    {
        public float[]? Ground { get; set; }
        public float[]? RunOff { get; set; }
        public float[]? Asphalt { get; set; }
        public float[]? Barrier { get; set; }
        public float[]? BarrierStripe { get; set; }
        public float[]? SkyTop { get; set; }
        public float[]? SkyHorizon { get; set; }
        public float[]? Ambient { get; set; }
        public float[]? SunColor { get; set; }
        public float SunIntensity { get; set; } = 1f;
        public float[]? SunEuler { get; set; }
        public float FogDensity { get; set; }
    }

    /// <summary>A circuit is a few KB of points; a file far larger is not one and is refused unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>At least this many centre-line points: fewer cannot make a closed lap with bends.</summary>
    public const int MinimumPoints = 4;

    /// <summary>The circuit, or null with the reason: the first fault found, in words a designer can act on.</summary>
    public static TrackDefinition? Read(string path, out string? error)
    {
        TrackFile? file;
        try
        {
            var read = BoundedFile.ReadAllBytes(path, MaxFileBytes, out var bytes, out string? fault);
            if (read != BoundedRead.Read)
            {
                // The error texts read as the rest of a sentence whose subject is the file ("is
                // missing", "has no theme"), so whoever shows one has to put the file's name in
                // front.
                error = read == BoundedRead.Missing ? "is missing" : $"could not be read: {fault}";
                return null;
            }
            file = JsonSerializer.Deserialize(bytes, ContentJson.Default.TrackFile);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Only the exception types in the filter become an error text; any other goes on to
            // the caller.
            error = $"could not be read: {e.Message}";
            return null;
        }
        // Reached when the JSON is the bare word null. A file with no bytes at all makes the
        // deserialiser throw and is reported by the catch above instead.
        if (file == null) { error = "is empty"; return null; }
        return file.ToDefinition(Path.GetFileNameWithoutExtension(path), out error);
    }

    /// <summary>
    /// Each null-forgiving mark in here rests on a test in Check, as do the fixed indexes and
    /// Enum.Parse. A property newly used here needs its own test there, or a bad file throws
    /// instead of giving an error text.
    /// </summary>
    TrackDefinition? ToDefinition(string fileName, out string? error)
    {
        error = Check(fileName);
        if (error != null) return null;
        var theme = Theme!;
        return new TrackDefinition
        {
            SceneName = SceneName!,
            DisplayName = DisplayName!,
            ControlPoints = CentreLine!.Select(p => new Vector3(p[0], p[1], p[2])).ToArray(),
            RoadWidth = RoadWidth,
            KerbWidth = KerbWidth,
            RunOffWidth = RunOffWidth,
            MaxBankDegrees = MaxBankDegrees,
            BankPerCurvature = BankPerCurvature,
            CheckpointSpacing = CheckpointSpacing,
            WaypointSpacing = WaypointSpacing,
            Opponents = Opponents,
            GridSlots = GridSlots,
            Prizes = Prizes!.ToArray(),
            SceneryDensity = Scenery!.Density,
            Seed = Scenery.Seed,
            Theme = new TrackTheme(
                Ground: ToColor(theme.Ground!), RunOff: ToColor(theme.RunOff!), Asphalt: ToColor(theme.Asphalt!),
                Barrier: ToColor(theme.Barrier!), BarrierStripe: ToColor(theme.BarrierStripe!),
                SkyTop: ToColor(theme.SkyTop!), SkyHorizon: ToColor(theme.SkyHorizon!), Ambient: ToColor(theme.Ambient!),
                SunColor: ToColor(theme.SunColor!), SunIntensity: theme.SunIntensity,
                SunEuler: new Vector3(theme.SunEuler![0], theme.SunEuler[1], theme.SunEuler[2]),
                FogDensity: theme.FogDensity, Scenery: Enum.Parse<SceneryStyle>(Scenery.Style!, ignoreCase: true),
                FloodLights: Scenery.FloodLights),
        };
    }

    /// <summary>
    /// Returns the first fault, or null when the circuit can be used. The order matters: each array
    /// or nested object is tested for null before its contents are read, and GridSlots is tested
    /// before the opponents' limit is worked out from it.
    /// </summary>
    string? Check(string fileName)
    {
        if (string.IsNullOrWhiteSpace(SceneName)) return "has no sceneName";
        // The comparison is exact, capitals included: "Harbour" inside harbour.json is refused.
        if (SceneName != fileName) return $"names the scene '{SceneName}' but the file is {fileName}.json: the two must match";
        if (string.IsNullOrWhiteSpace(DisplayName)) return "has no displayName";
        if (CentreLine == null || CentreLine.Length < MinimumPoints) return $"centreLine needs at least {MinimumPoints} points (has {CentreLine?.Length ?? 0})";
        for (int i = 0; i < CentreLine.Length; i++)
        {
            var p = CentreLine[i];
            if (p == null || p.Length != 3 || !p.All(float.IsFinite)) return $"centreLine point {i} is not three numbers [x, y, z]";
            // All three numbers must equal those of the point just before, so two points at the
            // same x and z but different heights pass. Points further apart in the list are not
            // compared, which leaves a circuit free to cross itself.
            if (i > 0 && p.SequenceEqual(CentreLine[i - 1])) return $"centreLine point {i} repeats the point before it";
        }
        // Zero is refused along with negative numbers. The finite test has to stand beside the
        // comparison because NaN <= 0 is false and would let NaN through.
        foreach (var (name, value) in new[]
        {
            ("roadWidth", RoadWidth), ("kerbWidth", KerbWidth), ("runOffWidth", RunOffWidth),
            ("checkpointSpacing", CheckpointSpacing), ("waypointSpacing", WaypointSpacing),
        })
            if (!float.IsFinite(value) || value <= 0) return $"{name} must be above 0 (is {value})";
        // Both ends are allowed: 0 and 45 pass, 45.1 does not.
        if (!float.IsFinite(MaxBankDegrees) || MaxBankDegrees < 0 || MaxBankDegrees > 45) return $"maxBankDegrees must be 0 to 45 (is {MaxBankDegrees})";
        if (!float.IsFinite(BankPerCurvature) || BankPerCurvature < 0) return $"bankPerCurvature must be 0 or more (is {BankPerCurvature})";
        if (GridSlots < 1) return $"gridSlots must be 1 or more (is {GridSlots})";
        // The defaults are tested as well: a file with gridSlots 3 and no opponents entry still
        // has 3 opponents, and 3 >= 3 is refused with the range 0 to 2.
        if (Opponents < 0 || Opponents >= GridSlots) return $"opponents must be 0 to {GridSlots - 1}, one grid slot being the player's (is {Opponents})";
        if (Prizes == null || Prizes.Length == 0) return "has no prizes (the winnings by finishing place, first place first)";
        if (Prizes.Any(p => !float.IsFinite(p) || p < 0)) return "prizes must be 0 or more";
        if (Scenery == null) return "has no scenery";
        // Enum.TryParse also accepts a number written as text, even one that names no style, so
        // the int.TryParse test turns away a style such as "7". A missing style fails the first
        // test.
        if (!Enum.TryParse<SceneryStyle>(Scenery.Style, ignoreCase: true, out _) || int.TryParse(Scenery.Style, out _))
            return $"scenery style '{Scenery.Style}' is not one of {string.Join(", ", Enum.GetNames<SceneryStyle>())}";
        if (Scenery.Density < 0) return $"scenery density must be 0 or more (is {Scenery.Density})";
        if (Theme == null) return "has no theme";
        // A fourth number is accepted too and must also lie from 0 to 1; ToColor passes it on. The
        // name in each pair is only for the message.
        foreach (var (name, c) in new[]
        {
            ("ground", Theme.Ground), ("runOff", Theme.RunOff), ("asphalt", Theme.Asphalt), ("barrier", Theme.Barrier),
            ("barrierStripe", Theme.BarrierStripe), ("skyTop", Theme.SkyTop), ("skyHorizon", Theme.SkyHorizon),
            ("ambient", Theme.Ambient), ("sunColor", Theme.SunColor),
        })
            if (c == null || c.Length is < 3 or > 4 || c.Any(v => !float.IsFinite(v) || v < 0 || v > 1))
                return $"theme {name} must be a colour [r, g, b] of numbers from 0 to 1";
        // The angles have no range: negative ones and ones beyond 360 pass.
        if (Theme.SunEuler == null || Theme.SunEuler.Length != 3 || !Theme.SunEuler.All(float.IsFinite)) return "theme sunEuler must be three angles [x, y, z] in degrees";
        if (!float.IsFinite(Theme.SunIntensity) || Theme.SunIntensity < 0) return $"theme sunIntensity must be 0 or more (is {Theme.SunIntensity})";
        if (!float.IsFinite(Theme.FogDensity) || Theme.FogDensity < 0) return $"theme fogDensity must be 0 or more (is {Theme.FogDensity})";
        return null;
    }

    /// <summary>
    /// Relies on Check having let through only arrays of three or four numbers; a shorter one would
    /// fail on its index.
    /// </summary>
    static Color ToColor(float[] c) => c.Length == 4 ? new Color(c[0], c[1], c[2], c[3]) : new Color(c[0], c[1], c[2]);
}
