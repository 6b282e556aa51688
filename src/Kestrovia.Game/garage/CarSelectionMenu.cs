using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The showroom: browse the cars one at a time, each spawned at once and dressed with the profile, buy them, and
/// leave on a car the player owns. Bought cars are recorded with the profile so that they are still there next time.
/// </summary>
public class CarSelectionMenu : Component
{
    public IVehicleSpawner? vehicleSpawner;
    public Car[] cars = { new() { name = "CAR", own = true } };
    public Label? priceTxt, nameTxt, hpTxt;
    public Button? previousBtn, nextBtn;
    public Button? buyBtn, selectBtn;
    public int currentCarIndex;

    protected override void OnEnable()
    {
        ApplyStoredOwnership();
        SpawnCar();
    }

    public void SpawnCar()
    {
        if (vehicleSpawner == null) return;
        vehicleSpawner.SelectedIndex = currentCarIndex;
        vehicleSpawner.Spawn();
        Stats.Instance?.MapValues();
    }

    public void PreviousCar()
    {
        if (currentCarIndex > 0)
        {
            currentCarIndex--;
            SpawnCar();
        }
        UpdateGUI();
    }

    public void NextCar()
    {
        if (currentCarIndex < cars.Length - 1)
        {
            currentCarIndex++;
            SpawnCar();
        }
        UpdateGUI();
    }

    public void BuyCar()
    {
        var car = Current;
        var wallet = GarageManager.Instance;
        if (car != null && wallet != null)
        {
            if (wallet.SubtractCash(car.price))
            {
                wallet.ShowAlert("Purchased " + car.name);
                car.own = true;
                Stats.Instance?.ownedCars.Add(currentCarIndex);
            }
            else
            {
                wallet.ShowAlert("You dont have enough money to purchase " + car.name + "[" + car.price.ToString(CultureInfo.InvariantCulture) + "]", true);
            }
        }
        UpdateGUI();
    }

    public void UpdateGUI()
    {
        var car = Current;
        if (car == null) return;
        bool forSale = currentCarIndex > 0 && !car.own;
        if (priceTxt != null) priceTxt.text = forSale ? "$ " + car.price.ToString(CultureInfo.InvariantCulture) : "--";
        if (nameTxt != null) nameTxt.text = "CAR: " + car.name;
        if (hpTxt != null) hpTxt.text = "POWER: " + car.hp.ToString(CultureInfo.InvariantCulture) + "HP";
        buyBtn?.SceneObject.SetActive(forSale);
        selectBtn?.SceneObject.SetActive(!forSale);
        if (previousBtn != null) previousBtn.interactable = currentCarIndex > 0;
        if (nextBtn != null) nextBtn.interactable = currentCarIndex < cars.Length - 1;
    }

    /// <summary>Leaves the showroom on a car the player owns: the first owned one, or car 0 when none is.</summary>
    public void BackToMenu()
    {
        if (Current is { own: true }) return;
        int owned = Array.FindIndex(cars, c => c != null && c.own);
        currentCarIndex = owned >= 0 ? owned : 0;
        SpawnCar();
    }

    /// <summary>Marks the cars the profile says were bought; the designer's flags stay as they are otherwise.</summary>
    public void ApplyStoredOwnership()
    {
        var owned = Stats.Instance?.ownedCars;
        if (owned == null) return;
        for (int i = 0; i < cars.Length; i++)
            if (cars[i] != null && owned.Contains(i)) cars[i].own = true;
    }

    Car? Current => currentCarIndex >= 0 && currentCarIndex < cars.Length ? cars[currentCarIndex] : null;
}
