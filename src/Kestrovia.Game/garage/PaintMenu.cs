/*
 * Lets the player preview paint on the active car and pay for what differs from the paint already
 * owned. Enabling the menu finds the car, builds the colour and price tables, loads the stored
 * paint if asked to, and then draws the labels. Every slot has two indices: the browse methods
 * move the previewed one and repaint the car, while the matching Last index moves here only on
 * loading or after a successful payment. The total comes from comparing the two, and the paint
 * record receives only the Last indices.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The paint shop: body colour, rim colour, livery and livery colour, each previewed on the car at once. Buying
/// charges only the slots that differ from the paint the player owns (the first entry of every list is free).
/// </summary>
public class PaintMenu : Component
{
    /// <summary>
    /// When false, OnEnable skips the stored paint: the indices keep what the fields hold and the
    /// car is not repainted.
    /// </summary>
    public bool loadData;

    public Color32[] colors = Array.Empty<Color32>();
    public Texture[] decals = Array.Empty<Texture>();
    public float[] colorPrices = Array.Empty<float>();
    public float[] decalPrices = Array.Empty<float>();
    public float minPrice = 500f;
    public float maxPrice = 3500f;

    public Image? bodyGraphic, rimGraphic, decalColorGraphic;
    public Label? totalPriceTxt, bodyPriceText, rimPriceText, decalPriceText, decalColorPriceTxt;
    public Button? bodyBtnPrevious, rimBtnPrevious, decalBtnPrevious, decalColorBtnPrevious;
    public Button? bodyBtnNext, rimBtnNext, decalBtnNext, decalColorBtnNext;
    public Label? bodyLbl, rimLLbl, decalLbl, decalColorLbl;

    /// <summary>
    /// Zero-based positions of the paint now previewed. Loading does not check them against the
    /// tables, so each use below does its own range check.
    /// </summary>
    public int bodyPaintIndex, rimPaintIndex, decalTextureIndex, decalPaintsIndex;
    public int bodyPaintLast, rimPaintLast, decalTextureLast, decalPaintsLast;

    public IVehicleController? playerVehicle;
    public Material? bodyMaterial;
    public PlayerStats? playerStats;
    /// <summary>
    /// One entry per wheel, in the car's wheel order; null where no renderer was found.
    /// </summary>
    public MeshRenderer?[] wheelModels = Array.Empty<MeshRenderer?>();

    protected override void OnEnable()
    {
        // The order matters: SetColors takes the liveries from playerStats, and LoadData paints
        // with the material, wheels and tables that the first two calls set up.
        RefreshVehicle();
        SetColors();
        if (loadData) LoadData();
        RefreshUI();
    }

    public void RefreshVehicle()
    {
        var car = VehiclePlatform.Registry?.ActivePlayerVehicle;
        // With no active player car the earlier references stay in place.
        if (car == null) return;
        playerVehicle = car;
        playerStats = car.SceneObject.GetComponent<PlayerStats>();
        if (playerStats != null)
        {
            var renderer = playerStats.bodyMesh;
            if (renderer != null && playerStats.materialIndex >= 0 && playerStats.materialIndex < renderer.Materials.Length)
                bodyMaterial = renderer.Materials[playerStats.materialIndex];
            else Log.Warning("the car's body renderer has no paintable material");
        }
        else Log.Info("Masks not found");

        var wheels = car.Wheels;
        wheelModels = new MeshRenderer?[wheels.Count];
        for (int i = 0; i < wheels.Count; i++)
            wheelModels[i] = wheels[i].WheelModel?.GetComponentInChildren<MeshRenderer>(true);
    }

    public void SetColors()
    {
        colors = ColorTable.Build();
        int n = colors.Length;
        colorPrices = new float[n];
        // With the default limits and 10 colours, index 5 gives 3000 × 5 ÷ 10 = 1500, which is 6
        // bands of 250, so 2000. Index 9 gives 10.8 bands, rounded to 11, so 3250: the last colour
        // can stay below maxPrice.
        for (int i = 0; i < n; i++) colorPrices[i] = ShopMath.PaintPrice(minPrice, maxPrice, i, n);
        // A car without masks gets an empty list, which leaves no livery to browse or charge for.
        if (playerStats != null) decals = playerStats.masks ?? Array.Empty<Texture>();
        // Liveries are priced on the colours' scale, so livery i costs what colour i costs.
        decalPrices = new float[decals.Length];
        // The divisor is the colour count, so a longer livery list climbs past maxPrice: with 10
        // colours, livery 12 is 14.4 bands, rounded to 14, and costs 4000.
        for (int i = 0; i < decals.Length; i++) decalPrices[i] = ShopMath.PaintPrice(minPrice, maxPrice, i, n);
    }

    public void LoadData()
    {
        var record = Stats.Instance?.paint;
        if (record == null) return;
        // Preview and owned index start equal, so the total is 0 until the player browses.
        bodyPaintIndex = bodyPaintLast = record.bodyPaint;
        rimPaintIndex = rimPaintLast = record.rimPaint;
        decalTextureIndex = decalTextureLast = record.decalTexture;
        decalPaintsIndex = decalPaintsLast = record.decalColor;
        SetBodyPaint();
        SetRimPaint();
        SetDecalTexture();
        SetDecalPaint();
    }

    public void SaveData()
    {
        var record = Stats.Instance?.paint;
        if (record == null) return;
        // Storing the owned index keeps an unpaid preview out of the record, even though body
        // browsing saves on every press.
        record.bodyPaint = bodyPaintLast;
        record.rimPaint = rimPaintLast;
        record.decalTexture = decalTextureLast;
        record.decalColor = decalPaintsLast;
    }

    // ---- browsing ----

    public void PreviousBodyPaint() { if (Previous(ref bodyPaintIndex)) SetBodyPaint(); RefreshUI(); SaveData(); }
    public void NextBodyPaint() { if (Next(ref bodyPaintIndex, colors.Length)) SetBodyPaint(); RefreshUI(); SaveData(); }
    public void PreviousRimPaint() { if (Previous(ref rimPaintIndex)) SetRimPaint(); RefreshUI(); }
    public void NextRimPaint() { if (Next(ref rimPaintIndex, colors.Length)) SetRimPaint(); RefreshUI(); }
    public void PreviousDecalTexture() { if (Previous(ref decalTextureIndex)) SetDecalTexture(); RefreshUI(); }
    public void NextDecalTexture() { if (Next(ref decalTextureIndex, decals.Length)) SetDecalTexture(); RefreshUI(); }
    public void PreviousDecalPaint() { if (Previous(ref decalPaintsIndex)) SetDecalPaint(); RefreshUI(); }
    public void NextDecalPaint() { if (Next(ref decalPaintsIndex, colors.Length)) SetDecalPaint(); RefreshUI(); }

    /// <summary>
    /// Returns true only if the index moved, so the caller repaints only after a real change. The
    /// list does not wrap round at either end.
    /// </summary>
    static bool Previous(ref int index)
    {
        if (index <= 0) return false;
        index--;
        return true;
    }

    static bool Next(ref int index, int count)
    {
        // An empty list gives count − 1 = −1, so index 0 stays where it is.
        if (index >= count - 1) return false;
        index++;
        return true;
    }

    // ---- applying to the car ----

    public void SetBodyPaint()
    {
        if (bodyMaterial != null && TryColor(bodyPaintIndex, out var c)) bodyMaterial.SetColor(ColorTable.BodyColor, c);
    }

    public void SetRimPaint()
    {
        if (!TryColor(rimPaintIndex, out var c)) return;
        foreach (var renderer in wheelModels)
        {
            // The rim colour goes on the second material, so a renderer with fewer than two is
            // skipped.
            if (renderer == null || renderer.SharedMaterials.Length < 2) continue;
            renderer.Materials[1].SetColor(ColorTable.RimColor, c);
        }
    }

    public void SetDecalTexture()
    {
        if (bodyMaterial != null && decalTextureIndex >= 0 && decalTextureIndex < decals.Length)
            bodyMaterial.SetTexture(ColorTable.DecalMask, decals[decalTextureIndex]);
    }

    public void SetDecalPaint()
    {
        if (bodyMaterial != null && TryColor(decalPaintsIndex, out var c)) bodyMaterial.SetColor(ColorTable.DecalColor, c);
    }

    bool TryColor(int index, out Color color)
    {
        bool ok = index >= 0 && index < colors.Length;
        // White only fills the out parameter; callers use the colour only when the result is true.
        color = ok ? colors[index].ToColor() : Color.White;
        return ok;
    }

    // ---- buying ----

    public float CalculateTotalPrice()
    {
        float total = 0f;
        total += Charge(rimPaintIndex, rimPaintLast, colorPrices);
        total += Charge(bodyPaintIndex, bodyPaintLast, colorPrices);
        total += Charge(decalPaintsIndex, decalPaintsLast, colorPrices);
        total += Charge(decalTextureIndex, decalTextureLast, decalPrices);
        return total;
    }

    /// <summary>
    /// Entry 0, the owned entry and an index outside the table all cost nothing. If body 3 is owned
    /// and body 5 is previewed at 2000, the slot adds 2000; going back to 3 adds 0.
    /// </summary>
    static float Charge(int current, int owned, float[] prices) =>
        current != 0 && current != owned && current >= 0 && current < prices.Length ? prices[current] : 0f;

    public void SetPaint()
    {
        float total = CalculateTotalPrice();
        if (total <= 0f) return;
        var wallet = GarageManager.Instance;
        if (wallet == null) return;
        if (wallet.SubtractCash(ShopMath.Truncate(total)))
        {
            // A payment takes over all four previewed slots, including those that added nothing to
            // the total. After a refusal the owned indices stay, and the preview remains on the
            // car.
            bodyPaintLast = bodyPaintIndex;
            rimPaintLast = rimPaintIndex;
            decalTextureLast = decalTextureIndex;
            decalPaintsLast = decalPaintsIndex;
            wallet.ShowAlert("New paintjob, looking good!");
        }
        else wallet.ShowAlert("Sorry you cant afford this paint job. Complete races to earn more money", true);
        SaveData();
    }

    // ---- display ----

    public void RefreshUI()
    {
        Slot(bodyLbl, "Body [", bodyPaintIndex, colors.Length, bodyBtnPrevious, bodyBtnNext, bodyGraphic, bodyPriceText, colorPrices);
        Slot(rimLLbl, "Rim [", rimPaintIndex, colors.Length, rimBtnPrevious, rimBtnNext, rimGraphic, rimPriceText, colorPrices);
        Slot(decalLbl, "Livery [", decalTextureIndex, decals.Length, decalBtnPrevious, decalBtnNext, null, decalPriceText, decalPrices);
        Slot(decalColorLbl, "Livery Color [", decalPaintsIndex, colors.Length, decalColorBtnPrevious, decalColorBtnNext, decalColorGraphic, decalColorPriceTxt, colorPrices);
        if (totalPriceTxt != null) totalPriceTxt.text = "TOTAL: $ " + ShopMath.Plain(CalculateTotalPrice());
    }

    /// <summary>
    /// Draws one slot and tolerates any missing widget. The livery passes no swatch, because its
    /// index points at a texture and not at a colour.
    /// </summary>
    void Slot(Label? label, string caption, int index, int count, Button? previous, Button? next, Image? swatch, Label? price, float[] prices)
    {
        // Shown counting from one: index 0 reads "Body [1]".
        if (label != null) label.text = caption + (index + 1) + "]";
        if (previous != null) previous.interactable = index > 0;
        // The same limits as Previous and Next, so a button is enabled exactly when its press
        // would move the index.
        if (next != null) next.interactable = index < count - 1;
        if (swatch != null && TryColor(index, out var c)) swatch.color = c;
        if (price != null) price.text = index >= 0 && index < prices.Length ? "$ " + ShopMath.Plain(prices[index]) : "--";
    }
}
