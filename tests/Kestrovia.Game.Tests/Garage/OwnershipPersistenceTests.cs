/*
 * Checks that bought cars outlive a run of the game, through the ownedCars file that LoadSave
 * reads and writes. One test buys in one GarageFixture and loads in a second; the others work on
 * the file directly with LoadOwnedCars, mostly after writing it by hand as old text or through
 * Record. The second argument of that call is the number of cars, so with 3 the valid indices are
 * 0 to 2. Three outcomes must stay apart: null for no file, the listed cars for a good one and an
 * empty list for a damaged one.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Garage;

public class OwnershipPersistenceTests
{
    /// <summary>
    /// Makes a new array for each run, so an own flag set in the first cannot be what the second
    /// sees.
    /// </summary>
    static Car[] Cars() => new[]
    {
        new Car { name = "A", price = 0, own = true },
        new Car { name = "B", price = 12000 },
        new Car { name = "C", price = 25000 },
    };

    [Fact]
    public void A_bought_car_and_the_cash_it_cost_survive_a_restart()
    {
        string dir;
        // The first fixture has to live until the second is done, because its Dispose deletes the
        // folder that the second loads from.
        using (var first = new GarageFixture(30000))
        {
            dir = first.DataDir;
            var showroom = first.Open(new CarSelectionMenu { vehicleSpawner = first.Spawner, cars = Cars(), currentCarIndex = 2 });
            showroom.BuyCar();
            first.Hub.SaveStats();
            Assert.True(File.Exists(Path.Combine(dir, "ownedCars.brolynt")));

            // Next run: a new scene, its hub loading from the same folder, a showroom with the designer's flags.
            using var second = new GarageFixture(0);
            // The second fixture made its own folder, but its hub has not started yet. Pointing
            // back to the first folder now makes the frame inside Open load that save, with 30000
            // - 25000 = 5000 in cash.
            DataDirectory.Path = dir;
            second.Hub.settings.cash = 0;
            var again = second.Open(new CarSelectionMenu { vehicleSpawner = second.Spawner, cars = Cars(), currentCarIndex = 2 });
            Assert.True(again.cars[2].own);
            Assert.False(again.cars[1].own);
            Assert.Equal(5000, second.Cash);
            Assert.Equal("5,000", second.CashLabel.text);
        }
    }

    [Fact]
    public void The_old_text_list_is_read_once_and_saved_as_a_record()
    {
        using var g = new GarageFixture();
        g.Frame();
        string path = Path.Combine(g.DataDir, "ownedCars.brolynt");
        // The text holds both kinds of line ending, and both must be accepted.
        File.WriteAllText(path, "owned-cars 1\r\n0 2\n");
        var files = new LoadSave();

        Assert.Equal(new[] { 0, 2 }, files.LoadOwnedCars("ownedCars.brolynt", 3)!.Indices);
        var owned = new OwnedCars();
        owned.Add(0);
        owned.Add(2);
        files.SaveOwnedCars(owned, "ownedCars.brolynt");

        Assert.Equal(0, File.ReadAllBytes(path)[0]); // a stream header now, not the text
        Assert.Equal(new[] { 0, 2 }, new LoadSave().LoadOwnedCars("ownedCars.brolynt", 3)!.Indices);
        Assert.DoesNotContain("Failed", g.BannerText.text ?? "");
    }

    /// <summary>
    /// Writes the record without going through OwnedCars, so that lists with repeated, negative or
    /// too large numbers can be made.
    /// </summary>
    static byte[] Record(params int[] cars)
    {
        var writer = new NrbfWriter();
        writer.Write(RecordLayouts.OwnedCars, new OwnedCarsRecord { cars = cars });
        return writer.Bytes.ToArray();
    }

    public static TheoryData<string, byte[]> DamagedLists => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "not a list", "owned 0 2"u8.ToArray() },
        { "old text with a word", "owned-cars 1\n0 x 2\n"u8.ToArray() },
        { "old text with a negative car", "owned-cars 1\n-1\n"u8.ToArray() },
        { "old text past the last car", "owned-cars 1\n0 3\n"u8.ToArray() },
        { "record past the last car", Record(0, 3) },
        { "record with the largest int", Record(int.MaxValue) },
        { "record with a negative car", Record(-1) },
        { "record listing a car twice", Record(1, 1) },
        { "record cut short", Record(0, 1, 2)[..^6] },
    };

    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void A_damaged_list_is_reported_kept_aside_and_read_as_no_extra_cars(string _, byte[] contents)
    {
        using var g = new GarageFixture();
        // Lets the wallet start, since its banner must show the failure.
        g.Frame();
        string path = Path.Combine(g.DataDir, "ownedCars.brolynt");
        File.WriteAllBytes(path, contents);

        var owned = new LoadSave().LoadOwnedCars("ownedCars.brolynt", 3);

        Assert.NotNull(owned);
        Assert.Empty(owned!.Indices);
        Assert.StartsWith("Load Failed: : ownedCars.brolynt", g.BannerText.text);
        Assert.Equal(contents, File.ReadAllBytes(path + ".unreadable"));
        // The bad file is moved and not copied, so the next load finds no file.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_second_damaged_list_never_replaces_the_first_kept_copy()
    {
        using var g = new GarageFixture();
        string path = Path.Combine(g.DataDir, "ownedCars.brolynt");
        var files = new LoadSave();
        // Both 9 and 7 are past the last car; they differ so that the two kept copies can be told
        // apart.
        File.WriteAllBytes(path, Record(9));
        files.LoadOwnedCars("ownedCars.brolynt", 3);
        File.WriteAllBytes(path, Record(7));
        files.LoadOwnedCars("ownedCars.brolynt", 3);

        Assert.Equal(Record(9), File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(Record(7), File.ReadAllBytes(path + ".unreadable.2"));
    }

    [Fact]
    public void No_file_yet_means_nothing_to_load()
    {
        using var g = new GarageFixture();
        Assert.Null(new LoadSave().LoadOwnedCars("ownedCars.brolynt", 3));
    }
}
