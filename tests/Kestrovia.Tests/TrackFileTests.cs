/*
 * Checks that circuits come out of their JSON files intact, and that a faulty file costs only
 * itself. One test finds a circuit by name, lays it out in a scene and compares hashes of the
 * definition and of the layout with recorded ones. The others write files into a temporary content
 * folder and read it with GameContent.Load. The spoiled files are judged from the returned content
 * alone, while the new-scene test installs its content as GameContent.Current, since the
 * catalogues it asks by name take their circuits from there, and puts the default content back at
 * the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Tests;

/// <summary>The circuits read from their files: the same data, to the bit, and the same laid-out lap as before.</summary>
public class TrackFileTests : CleanWorld
{
    /// <summary>
    /// Fingerprints of each circuit's definition and of its laid-out lap (centre-line frames, waypoints, checkpoints,
    /// grid and bounds), taken when the circuits moved from code to files. A change here changes the race: update the
    /// figure only for a change to the track that is meant.
    /// </summary>
    public static TheoryData<string, string, string> Expected => new()
    {
        { "race_oval", "49B8BA4A92D51DEF", "F632E6307DD40311" },
        { "race_hills", "D3D9423C70A60316", "494C7AF285664C76" },
        { "race_desert", "D497B52C2402F9D8", "FA85688D7F9455BC" },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void A_circuit_read_from_its_file_is_the_circuit_as_it_was(string sceneName, string definition, string layout)
    {
        var def = TrackCatalog.Find(sceneName);
        Assert.NotNull(def);
        var loop = new GameLoop(new HeadlessPlatform());
        var scene = new Scene(sceneName);
        loop.SetScene(scene);
        var built = TrackBuilder.Build(scene, def);

        // Compared as one pair, so a failure shows both figures at once: a changed definition with
        // an unchanged layout can be told from a change in the laying out alone.
        Assert.Equal((definition, layout), (DefinitionPrint(def), LayoutPrint(built)));
    }

    /// <summary>Ways a designer can get a circuit file wrong, and what the log must then say.</summary>
    public static TheoryData<string, Action<JsonObject>, string> BadFiles => new()
    {
        { "too few points", j => j["centreLine"] = JsonNode.Parse("[[0,0,0],[100,0,0],[100,0,100]]"), "centreLine needs at least 4 points (has 3)" },
        { "a point of two numbers", j => j["centreLine"]!.AsArray()[2] = JsonNode.Parse("[5, 6]"), "centreLine point 2 is not three numbers" },
        { "a repeated point", j => j["centreLine"]!.AsArray()[1] = JsonNode.Parse("[-300, 0, 0]"), "centreLine point 1 repeats the point before it" },
        { "a negative road", j => j["roadWidth"] = -3, "roadWidth must be above 0 (is -3)" },
        { "another scene's name", j => j["sceneName"] = "race_moon", "names the scene 'race_moon' but the file is race_test.json" },
        { "an unknown scenery", j => j["scenery"]!["style"] = "Moon", "scenery style 'Moon' is not one of Stadium, Forest, Desert" },
        { "a colour out of range", j => j["theme"]!["ground"] = JsonNode.Parse("[2, 0, 0]"), "theme ground must be a colour" },
        { "no place for the player", j => j["opponents"] = 8, "opponents must be 0 to 7" },
        { "no prize table", j => j["prizes"] = new JsonArray(), "has no prizes" },
        { "a width that is text", j => j["roadWidth"] = "wide", "could not be read" },
    };

    /// <summary>
    /// Each case starts from the shipped oval, renamed to race_test, and applies one fault to it,
    /// so the expected message can only come from that fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_circuit_file_is_named_in_the_log_and_left_out_while_the_others_load(string fault, Action<JsonObject> spoil, string message)
    {
        string dir = Directory.CreateTempSubdirectory("kestrovia-tracks-").FullName;
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "Content", GameContent.TracksFolder);
            Directory.CreateDirectory(Path.Combine(dir, GameContent.TracksFolder));
            // A good circuit beside the bad one, to show that loading carries on past the fault.
            File.Copy(Path.Combine(shipped, "race_hills.json"), Path.Combine(dir, GameContent.TracksFolder, "race_hills.json"));
            // JsonNode.Parse throws on comments unless told to skip them. The copy written out
            // below has none.
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "race_oval.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            // Renamed to match the new file's name, and before the fault goes in: the "another
            // scene's name" case sets sceneName itself and would be undone by a later rename.
            json["sceneName"] = "race_test";
            // Some faults lean on the oval's own data: the repeated point is a fault only because
            // the point before it, point 0, is also (-300, 0, 0).
            spoil(json);
            File.WriteAllText(Path.Combine(dir, GameContent.TracksFolder, "race_test.json"), json.ToJsonString());

            var content = GameContent.Load(dir);

            Assert.Equal(new[] { "race_hills" }, content.Circuits.Select(c => c.SceneName));
            // Exactly one problem may name this file. Problems with other beginnings are let
            // through, as the folder holds nothing but the two tracks.
            var problem = Assert.Single(content.Problems, p => p.StartsWith("tracks/race_test.json"));
            Assert.True(problem.Contains(message) && problem.EndsWith("the track is left out"), $"{fault}: {problem}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_new_file_in_the_tracks_folder_is_a_new_race_scene()
    {
        string dir = Directory.CreateTempSubdirectory("kestrovia-tracks-").FullName;
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "Content", GameContent.TracksFolder);
            Directory.CreateDirectory(Path.Combine(dir, GameContent.TracksFolder));
            // The quotes in the search text limit the first replacement to the whole JSON string,
            // so a longer name that merely contains race_desert stays as it is. The new name has
            // to equal the file's name, or the loader turns the file down.
            var json = File.ReadAllText(Path.Combine(shipped, "race_desert.json")).Replace("\"race_desert\"", "\"race_dunes\"").Replace("Canyon Run", "Dune Loop");
            File.WriteAllText(Path.Combine(dir, GameContent.TracksFolder, "race_dunes.json"), json);
            // Current is static and outlives the test, hence the restore in the finally block.
            GameContent.Current = GameContent.Load(dir);

            // Only complaints about circuits count here: the folder has no other content, and the
            // loader may say so.
            Assert.DoesNotContain(GameContent.Current.Problems, p => p.StartsWith("tracks/") || p.StartsWith("no usable circuit"));
            Assert.Contains("race_dunes", Kestrovia.Scenes.SceneCatalog.Names);
            var scene = Kestrovia.Scenes.SceneCatalog.Build("race_dunes");
            Assert.NotNull(scene);
            Assert.Equal("Dune Loop", TrackCatalog.Find("race_dunes")!.DisplayName);
        }
        finally
        {
            // Put back before the folder goes, and even when an assertion fails, so that later
            // tests do not see race_dunes.
            GameContent.Current = GameContent.Load(GameContent.DefaultDirectory);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Feeds the definition's values to the hash one after another. Their order and their types are
    /// part of the fingerprint: moving a line, or adding a new field, changes the figure for all
    /// the circuits though no track has changed.
    /// </summary>
    static string DefinitionPrint(TrackDefinition d)
    {
        var h = new Hasher();
        h.Add(d.SceneName); h.Add(d.DisplayName);
        foreach (var p in d.ControlPoints) h.Add(p);
        h.Add(d.RoadWidth); h.Add(d.KerbWidth); h.Add(d.RunOffWidth); h.Add(d.MaxBankDegrees); h.Add(d.BankPerCurvature);
        h.Add(d.Opponents); h.Add(d.GridSlots);
        foreach (var p in d.Prizes) h.Add(p);
        h.Add(d.CheckpointSpacing); h.Add(d.WaypointSpacing); h.Add(d.SceneryDensity); h.Add(d.Seed);
        var t = d.Theme;
        foreach (var c in new[] { t.Ground, t.RunOff, t.Asphalt, t.Barrier, t.BarrierStripe, t.SkyTop, t.SkyHorizon, t.Ambient, t.SunColor })
        { h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A); }
        // The scenery goes in as its enum number, so renumbering the enum changes the print. The
        // flag becomes 1 or 0 because Hasher has no overload for bool.
        h.Add(t.SunIntensity); h.Add(t.SunEuler); h.Add(t.FogDensity); h.Add((int)t.Scenery); h.Add(t.FloodLights ? 1 : 0);
        return h.Finish();
    }

    /// <summary>
    /// Hashes the results of the layout arithmetic bit for bit, with no tolerance: even a reordered
    /// sum that rounds differently in the last place gives another figure. The finish line counts
    /// by its position only.
    /// </summary>
    static string LayoutPrint(TrackLayout t)
    {
        var h = new Hasher();
        foreach (var f in t.Spline.Frames)
        {
            h.Add(f.Position); h.Add(f.Forward); h.Add(f.Right); h.Add(f.Up); h.Add(f.Distance); h.Add(f.BankDegrees);
        }
        foreach (var group in new[] { t.Waypoints, t.Checkpoints, t.SpawnPoints })
            foreach (var p in group) { h.Add(p.Position); h.Add(p.Rotation); }
        h.Add(t.Finish.Transform.Position); h.Add(t.BoundsMin); h.Add(t.BoundsMax);
        return h.Finish();
    }

    /// <summary>
    /// Collects raw bytes into one SHA-256. The overload follows the argument's compile-time type,
    /// and the same number differs between them: 1 as an int is 01 00 00 00 on a little-endian
    /// machine, 1f is 00 00 80 3F.
    /// </summary>
    sealed class Hasher
    {
        readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        public void Add(float v) => hash.AppendData(BitConverter.GetBytes(v));
        public void Add(int v) => hash.AppendData(BitConverter.GetBytes(v));
        /// <summary>
        /// The closing zero keeps neighbouring strings apart: without it "ab" then "c" would hash
        /// the same as "a" then "bc".
        /// </summary>
        public void Add(string s) => hash.AppendData(System.Text.Encoding.UTF8.GetBytes(s + "\0"));
        /// <summary>
        /// Takes the vector's 12 bytes as they lie in memory, the same as adding X, Y and Z as
        /// floats in turn.
        /// </summary>
        public void Add(Vector3 v) => hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in v)));
        public void Add(Quaternion q) => hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Quaternion>(in q)));
        /// <summary>
        /// Keeps the first 16 hex digits, 8 of the 32 bytes. Reading the hash also empties it, so
        /// call this once, after the last Add.
        /// </summary>
        public string Finish() => Convert.ToHexString(hash.GetHashAndReset())[..16];
    }
}
