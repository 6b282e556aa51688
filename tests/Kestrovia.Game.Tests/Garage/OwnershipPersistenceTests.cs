using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.Garage;

public class OwnershipPersistenceTests
{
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
        using (var first = new GarageFixture(30000))
        {
            dir = first.DataDir;
            var showroom = first.Open(new CarSelectionMenu { vehicleSpawner = first.Spawner, cars = Cars(), currentCarIndex = 2 });
            showroom.BuyCar();
            first.Hub.SaveStats();
            Assert.True(File.Exists(Path.Combine(dir, "ownedCars.brolynt")));

            // Next run: a new scene, its hub loading from the same folder, a showroom with the designer's flags.
            using var second = new GarageFixture(0);
            DataDirectory.Path = dir;
            second.Hub.settings.cash = 0;
            var again = second.Open(new CarSelectionMenu { vehicleSpawner = second.Spawner, cars = Cars(), currentCarIndex = 2 });
            Assert.True(again.cars[2].own);
            Assert.False(again.cars[1].own);
            Assert.Equal(5000, second.Cash);
            Assert.Equal("5,000", second.CashLabel.text);
        }
    }

    [Theory]
    [InlineData("owned-cars 1\n0 2 5\n", new[] { 0, 2, 5 })]
    [InlineData("owned-cars 1\r\n3\r\n", new[] { 3 })]
    [InlineData("owned-cars 1\n", new int[0])]
    public void The_file_reads_back_what_was_written(string text, int[] owned)
    {
        var parsed = OwnedCars.Parse(text)!;
        Assert.Equal(owned, parsed.Indices);
        Assert.Equal(owned, OwnedCars.Parse(parsed.Serialise())!.Indices);
    }

    [Theory]
    [InlineData("")]
    [InlineData("owned 0 2")]
    [InlineData("owned-cars 1\n0 x 2\n")]
    [InlineData("owned-cars 1\n-1\n")]
    public void A_damaged_file_is_reported_kept_aside_and_read_as_no_extra_cars(string text)
    {
        using var g = new GarageFixture();
        g.Frame();
        string path = Path.Combine(g.DataDir, "ownedCars.brolynt");
        File.WriteAllText(path, text);
        var owned = OwnedCars.Load(path);
        Assert.NotNull(owned);
        Assert.Empty(owned!.Indices);
        Assert.StartsWith("Load Failed: : ownedCars.brolynt", g.BannerText.text);
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void No_file_yet_means_nothing_to_load()
    {
        using var g = new GarageFixture();
        Assert.Null(OwnedCars.Load(Path.Combine(g.DataDir, "ownedCars.brolynt")));
    }
}
