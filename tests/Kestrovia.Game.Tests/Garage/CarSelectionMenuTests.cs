/*
 * Tests the car showroom menu: browsing, prices and buttons, buying, and the car left on show when
 * the player goes back. Showroom puts a CarSelectionMenu with four cars into a GarageFixture and
 * opens it; the tests then call the menu's methods by hand and compare the tuple from Shown, the
 * cash and the list of spawns. Ownership lives in two places, the own flag of a car and the hub's
 * ownedCars, and the tests for buying and opening check that the two agree.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;

namespace Kestrovia.Game.Tests.Garage;

public class CarSelectionMenuTests
{
    sealed class Showroom
    {
        public readonly GarageFixture G;
        public readonly CarSelectionMenu Menu;

        public Showroom(GarageFixture g, int current = 0, bool car0Owned = true, params int[] owned)
        {
            G = g;
            var cars = new[]
            {
                new Car { name = "Brisa", price = 0, hp = 110, own = car0Owned },
                new Car { name = "Corsaire", price = 12000, hp = 180 },
                new Car { name = "Vantor", price = 25000, hp = 260 },
                new Car { name = "Halcyon", price = 48000, hp = 450 },
            };
            // These flags are set on the cars alone, not in the hub. Opening with an empty hub
            // list leaves them standing, which the BackToMenu cases depend on.
            foreach (int i in owned) cars[i].own = true;
            Menu = new CarSelectionMenu
            {
                vehicleSpawner = g.Spawner,
                cars = cars,
                currentCarIndex = current,
                priceTxt = g.Child<Label>("price"),
                nameTxt = g.Child<Label>("name"),
                hpTxt = g.Child<Label>("hp"),
                previousBtn = g.Child<Button>("previous"),
                nextBtn = g.Child<Button>("next"),
                buyBtn = g.Child<Button>("buy"),
                selectBtn = g.Child<Button>("select"),
            };
            g.Open(Menu);
            Menu.UpdateGUI();
        }

        public (string price, string name, string hp, bool buy, bool select, bool prev, bool next) Shown => (
            Menu.priceTxt!.text, Menu.nameTxt!.text, Menu.hpTxt!.text,
            Menu.buyBtn!.SceneObject.ActiveSelf, Menu.selectBtn!.SceneObject.ActiveSelf,
            Menu.previousBtn!.interactable, Menu.nextBtn!.interactable);
    }

    [Fact]
    public void Labels_and_buttons_follow_the_car_on_show()
    {
        using var g = new GarageFixture();
        var s = new Showroom(g, car0Owned: false);
        // Car 0 is never for sale, whatever its flag says.
        Assert.Equal(("--", "CAR: Brisa", "POWER: 110HP", false, true, false, true), s.Shown);
        s.Menu.NextCar();
        Assert.Equal(("$ 12000", "CAR: Corsaire", "POWER: 180HP", true, false, true, true), s.Shown);
        s.Menu.NextCar(); s.Menu.NextCar();
        Assert.Equal(("$ 48000", "CAR: Halcyon", "POWER: 450HP", true, false, true, false), s.Shown);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_spawns_only_on_a_move()
    {
        using var g = new GarageFixture();
        var s = new Showroom(g);
        // The fixture and the opening menu have already spawned cars, so the test counts from
        // here.
        int spawned = g.Spawner.Spawned.Count;
        s.Menu.PreviousCar();
        Assert.Equal(spawned, g.Spawner.Spawned.Count);
        // Five calls from car 0 make three moves, to 1, 2 and 3; the last two do nothing at the
        // end of the list.
        for (int i = 0; i < 5; i++) s.Menu.NextCar();
        Assert.Equal(3, s.Menu.currentCarIndex);
        Assert.Equal(new[] { 1, 2, 3 }, g.Spawner.Spawned.Skip(spawned));
        Assert.Equal(3, g.Spawner.SelectedIndex);
    }

    [Fact]
    public void Buying_takes_the_price_and_marks_the_car_owned()
    {
        using var g = new GarageFixture(20000);
        var s = new Showroom(g, current: 1);
        s.Menu.BuyCar();
        Assert.Equal(8000, g.Cash);
        Assert.True(s.Menu.cars[1].own);
        Assert.Equal("Purchased Corsaire", g.BannerText.text);
        Assert.Equal(("--", "CAR: Corsaire", "POWER: 180HP", false, true, true, true), s.Shown);
        Assert.True(g.Hub.ownedCars.Contains(1));
    }

    /// <summary>
    /// The balance must be above the price: 25000 in cash does not buy a car for 25000, and 12000
    /// does not buy one for 12000.
    /// </summary>
    [Theory]
    [InlineData(20000f, 2, "You dont have enough money to purchase Vantor[25000]")]
    [InlineData(25000f, 2, "You dont have enough money to purchase Vantor[25000]")]
    [InlineData(12000f, 1, "You dont have enough money to purchase Corsaire[12000]")]
    public void A_refused_purchase_names_the_car_and_its_price(float cash, int car, string message)
    {
        using var g = new GarageFixture(cash);
        var s = new Showroom(g, current: car);
        s.Menu.BuyCar();
        Assert.Equal(message, g.BannerText.text);
        Assert.Equal(g.Wallet.warningColor, g.Banner.color);
        Assert.Equal((int)cash, g.Cash);
        Assert.False(s.Menu.cars[car].own);
        Assert.False(g.Hub.ownedCars.Contains(car));
    }

    /// <summary>
    /// An owned current car stays. Otherwise the lowest owned index wins, as in the first case,
    /// where 3 is not owned and 1 comes before 2. With no car owned the result is 0.
    /// </summary>
    [Theory]
    [InlineData(3, false, new[] { 1, 2 }, 1)]
    [InlineData(3, true, new[] { 1, 2 }, 0)]
    [InlineData(3, true, new int[0], 0)]
    [InlineData(3, false, new int[0], 0)]
    [InlineData(0, false, new[] { 2 }, 2)]
    [InlineData(2, true, new[] { 2 }, 2)]
    public void BackToMenu_lands_on_an_owned_car(int current, bool car0Owned, int[] owned, int expected)
    {
        using var g = new GarageFixture();
        var s = new Showroom(g, current, car0Owned, owned);
        int spawned = g.Spawner.Spawned.Count;
        s.Menu.BackToMenu();
        Assert.Equal(expected, s.Menu.currentCarIndex);
        Assert.Equal(expected, g.Spawner.SelectedIndex);
        // A car is spawned just when the index changes: going from 3 to 1 adds one spawn, staying
        // at 2 adds none.
        Assert.Equal(current == expected ? spawned : spawned + 1, g.Spawner.Spawned.Count);
    }

    [Fact]
    public void Opening_the_showroom_spawns_the_current_car_and_takes_the_stored_ownership()
    {
        using var g = new GarageFixture();
        // Stored before the menu opens, because opening is when the hub's list is carried over
        // into the own flags.
        g.Hub.ownedCars.Add(3);
        var s = new Showroom(g, current: 3);
        Assert.Equal(3, g.Spawner.Spawned.Last());
        Assert.True(s.Menu.cars[3].own);
        Assert.False(s.Shown.buy);
    }
}
