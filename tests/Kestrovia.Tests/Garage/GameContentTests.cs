/*
 * Checks how GameContent turns its JSON file into cars, tracks, prices and menu texts. Some tests
 * read the shipped file from the Content folder beside the test binaries. Others write their own
 * text to a temporary folder through LoadText, to see damaged input replaced or mended and
 * recorded in Problems. The last test runs the shipped tuning prices through ShopMath, so an edit
 * to the shipped file alone can make it fail.
 */
using Kestrovia.Content;

namespace Kestrovia.Tests.Garage;

public class GameContentTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-content-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Writes under GameContent.FileName because Load is given only the folder and finds the file
    /// by that name.
    /// </summary>
    GameContent LoadText(string json)
    {
        File.WriteAllText(Path.Combine(dir, GameContent.FileName), json);
        return GameContent.Load(dir);
    }

    [Fact]
    public void The_shipped_file_reads_without_problems()
    {
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"));
        Assert.Empty(content.Problems);
        Assert.True(content.Cars.Count >= 2);
        Assert.True(content.Cars[0].Own);
        Assert.Equal(4, content.ControlSchemes.Count);
        Assert.Equal("Keyboard / gamepad", content.ControlSchemes[3]);
        // The comparison is in order, so moving a track in the file fails here just as changing
        // its number of games does.
        Assert.Equal(new[] { 0, 3, 6 }, content.Tracks.Select(t => t.GamesToUnlock));
        Assert.All(content.Tracks, t => Assert.True(Kestrovia.Scenes.SceneCatalog.Contains(t.SceneName!), $"no scene {t.SceneName}"));
        // Only the counts are compared: a car added to the file needs a design added to CarModels
        // as well.
        Assert.Equal(content.Cars.Count, Kestrovia.Vehicles.Models.CarModels.Designs.Count);
        // A first win (1500) must buy something in the tuning shop.
        Assert.True(content.Tuning.revLimiterPrice < 1500);
    }

    [Theory]
    [InlineData(null)]               // no file at all
    [InlineData("")]
    [InlineData("{ \"cars\": [ { \"name\": ")]
    [InlineData("{ \"cars\": \"lots\" }")]
    [InlineData("[1, 2, 3]")]
    public void A_missing_or_broken_file_gives_the_built_in_data_and_says_why(string? json)
    {
        // For null nothing is written, so Load meets the empty folder made for this case.
        var content = json == null ? GameContent.Load(dir) : LoadText(json);
        Assert.NotEmpty(content.Problems);
        Assert.Equal(GameContent.Defaults().Cars.Select(c => c.Name), content.Cars.Select(c => c.Name));
        Assert.NotEmpty(content.Tracks);
        Assert.NotEmpty(content.QualityLevels);
        Assert.Equal(4, content.ControlSchemes.Count);
    }

    [Fact]
    public void Bad_entries_are_mended_one_by_one()
    {
        // Apart from the bad values, the text holds a comment and a trailing comma, which strict
        // JSON forbids; the reader has to accept both or none of the entries would survive.
        var content = LoadText("""
        {
          // designers may comment
          "cars": [ { "name": "A", "price": 0, "hp": 100, "own": false }, { "name": "", "price": -5, "hp": 200 } ],
          "tuning": { "TCSPrice": -1, "ABSPrice": 333 },
          "paint": { "minPrice": 900, "maxPrice": 100 },
          "tracks": [ { "sceneName": "", "gamesToUnlock": 1 }, { "sceneName": "Track9", "gamesToUnlock": -2 } ],
          "qualityLevels": [ " Fast ", "" ],
          "controlSchemes": [ "ONE" ],
        }
        """);
        Assert.True(content.Cars[0].Own);
        // A missing name is filled in from the position counted from one, so the entry at index 1
        // becomes "CAR 2".
        Assert.Equal("CAR 2", content.Cars[1].Name);
        Assert.Equal(0, content.Cars[1].Price);
        Assert.Equal(new TuningPrices().TCSPrice, content.Tuning.TCSPrice);
        Assert.Equal(333, content.Tuning.ABSPrice);
        // A minimum above the maximum discards both numbers: 900 and 100 give 500 and 3500, not a
        // swapped 100 and 900.
        Assert.Equal((500f, 3500f), (content.Paint.MinPrice, content.Paint.MaxPrice));
        // The track without a scene name is dropped rather than mended, which moves Track9 to
        // index 0.
        Assert.Equal("Track9", Assert.Single(content.Tracks).SceneName);
        Assert.Equal(0, content.Tracks[0].GamesToUnlock);
        Assert.Equal(new[] { "Fast" }, content.QualityLevels);
        Assert.Equal("ONE", content.ControlSchemes[0]);
        Assert.Equal(4, content.ControlSchemes.Count);
        Assert.True(content.Problems.Count >= 6);
    }

    /// <summary>
    /// The fallback colour 1, 2, 3 differs from the parsed one, so a result shows which path was
    /// taken. "#FF8000" reads as FF = 255, 80 = 128 and 00 = 0; without the "#", or with a digit
    /// that is not hexadecimal, the fallback comes back.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0)]
    [InlineData("FF8000", 1, 2, 3)]
    [InlineData("#GG0000", 1, 2, 3)]
    [InlineData(null, 1, 2, 3)]
    public void Track_colours(string? hex, byte r, byte g, byte b) =>
        Assert.Equal(new Kestrovia.Engine.Color32(r, g, b), GameContent.ParseColor(hex, new(1, 2, 3)));

    [Fact]
    public void Every_upgrade_step_of_the_shipped_shop_shows_the_whole_price_it_charges()
    {
        // The shop prints the next step's price as a float; a base price whose steps land between whole numbers
        // would read "$ 900.0001" while charging 900.
        var t = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content")).Tuning;
        var upgrades = new (string name, float basePrice, float maximum)[]
        {
            ("steering helper", t.SHValuePrice, 5f), ("acceleration", t.accelerationPrice, 5000f),
            ("top speed", t.topSpeedPrice, 360f), ("brakes", t.brakesPrice, 5500f),
        };
        foreach (var (name, basePrice, maximum) in upgrades)
        {
            // The level as a purchase leaves it, and as the next activation works it out again from the value.
            float carried = 0f;
            for (int step = 1; step <= 5; step++)
            {
                // Goes by way of the stored value: after one top speed step, 0.2 * 360 = 72 is
                // turned back into a level near 0.2, where float rounding can creep in.
                float recomputed = Kestrovia.Game.Garage.ShopMath.UpgradeLevel(carried * maximum, maximum);
                foreach (float level in new[] { carried, recomputed })
                {
                    string shown = Kestrovia.Game.Garage.ShopMath.General((level + 0.2f) * basePrice);
                    int charged = Kestrovia.Game.Garage.ShopMath.UpgradeStepCost(recomputed, basePrice);
                    Assert.True(shown == charged.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        $"{name} step {step} shows $ {shown} and charges {charged}");
                }
                // The next step builds on the recomputed level, so rounding errors add up over the
                // five steps as they would over repeated visits.
                carried = recomputed + 0.2f;
            }
        }
    }
}
