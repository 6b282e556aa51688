/*
 * Shows and changes graphics quality, camera effects and the control scheme, keeping a copy of
 * each in fields. Enabling the panel loads the record into those fields, applies them to the
 * engine and the effects volume, and then fills the labels. Each change updates its field first
 * and then calls SaveStats, which writes all three values together. The rating flag is handled
 * apart from these: it is read from and written to the record directly, and decides which of the
 * two offer buttons is visible.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Garage;

/// <summary>
/// The settings panel: graphics quality, camera effects and the control scheme, each written to the settings record
/// the moment it changes, plus the rate-us / free-coins offer and the about page.
/// </summary>
public class SettingsMenu : Component
{
    public SceneObject? gamePanel, aboutPanel;
    public Image? gameLine, aboutLine;
    bool useCameraEffects;
    public Image? graphic;
    public Label? effectText;
    public SceneObject? effectsVolume;
    string[] qualityNames = Array.Empty<string>();
    int currentQualityLevel;
    public Label? qualityText;
    public string[] controlTxt = new string[3];
    public Label? controlLabel;
    public int currentControlIndex;
    public SceneObject? viewAdBtn;
    public SceneObject? rateUsBtn;
    public Label? freeCoinText;

    public static readonly Color EffectsOnTint = new(0.6f, 0.9f, 0.6f, 0.4f);
    public static readonly Color EffectsOffTint = new(0.9f, 0.6f, 0.6f, 0.4f);

    public bool UseCameraEffects => useCameraEffects;
    public int CurrentQualityLevel => currentQualityLevel;

    static SettingsStats? Record => Stats.Instance?.settings;

    protected override void OnEnable()
    {
        qualityNames = Quality.Names.ToArray();
        // Loading must come first: SetCameraEffects below saves all three values, and would
        // otherwise overwrite the record with the fields' old contents.
        LoadStats();
        Quality.SetLevel(currentQualityLevel);
        // A stored level the engine does not have is shown and kept as the level the engine settled on.
        currentQualityLevel = Quality.Level;
        // Runs after the level has been read back from the engine, so the save inside it stores
        // the corrected level.
        SetCameraEffects(useCameraEffects);
        SetQualityText();
        RefreshUI();
    }

    void LoadStats()
    {
        var r = Record;
        if (r == null) return;
        useCameraEffects = r.cameraEffects == 1;
        currentQualityLevel = r.qualityLevel;
        // An empty list is handled apart because Math.Clamp throws when its upper bound, here −1,
        // is below the lower one. With three labels a stored 7 becomes 2.
        currentControlIndex = controlTxt.Length == 0 ? 0 : Math.Clamp(r.controls, 0, controlTxt.Length - 1);
    }

    public void SaveStats()
    {
        var r = Record;
        if (r == null) return;
        r.cameraEffects = useCameraEffects ? 1 : 0;
        r.qualityLevel = currentQualityLevel;
        r.controls = currentControlIndex;
    }

    public void ToggleCameraEffects()
    {
        useCameraEffects = !useCameraEffects;
        SetCameraEffects(useCameraEffects);
        SaveStats();
    }

    void SetCameraEffects(bool on)
    {
        // Without a volume the label and tint stay untouched as well; ToggleCameraEffects still
        // stores the choice through its own save.
        if (effectsVolume == null) return;
        effectsVolume.SetActive(on);
        if (effectText != null) effectText.text = on ? "ON" : "OFF";
        if (graphic != null) graphic.color = on ? EffectsOnTint : EffectsOffTint;
        SaveStats();
    }

    public void IncreaseQualityLevel() => StepQuality(+1);

    public void DecreaseQualityLevel() => StepQuality(-1);

    void StepQuality(int step)
    {
        // Steps from the engine's current level and stops at both ends: at level 0 a step down
        // asks for 0 again.
        int target = Math.Clamp(Quality.Level + step, 0, Quality.Names.Count - 1);
        Quality.SetLevel(target);
        currentQualityLevel = Quality.Level;
        SetQualityText();
        SaveStats();
    }

    void SetQualityText()
    {
        if (qualityText == null) return;
        // A level with no matching name shows an empty text.
        qualityText.text = currentQualityLevel >= 0 && currentQualityLevel < qualityNames.Length ? qualityNames[currentQualityLevel] : "";
    }

    public void SetControlPrevious()
    {
        if (currentControlIndex > 0) currentControlIndex--;
        RefreshUI();
        SaveStats();
    }

    public void SetControlNext()
    {
        // Stops at the last label; with an empty list the test is 0 < −1, so the index stays 0.
        if (currentControlIndex < controlTxt.Length - 1) currentControlIndex++;
        RefreshUI();
        SaveStats();
    }

    public void RateUsBtn()
    {
        var r = Record;
        if (r != null) r.rated = 1;
        SaveStats();
        RefreshUI();
    }

    public void RewardPlayer() => GarageManager.Instance?.AddCash(999);

    void RefreshUI()
    {
        // A missing record counts as not rated, so the rating button is the one shown.
        bool rated = Record?.rated == 1;
        if (freeCoinText != null) freeCoinText.text = rated ? "Free $999 coins" : "Free $5000 coins";
        // The array starts with three null entries, so an unfilled label falls back to empty text.
        if (controlLabel != null)
            controlLabel.text = currentControlIndex >= 0 && currentControlIndex < controlTxt.Length ? controlTxt[currentControlIndex] ?? "" : "";
        rateUsBtn?.SetActive(!rated);
        viewAdBtn?.SetActive(rated);
    }

    public void ResetSettingMenu()
    {
        gamePanel?.SetActive(false);
        aboutPanel?.SetActive(false);
        gameLine?.SceneObject.SetActive(false);
        aboutLine?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Closing both tabs first means the opened one is the only one left showing.
    /// </summary>
    public void OpenGameMenu() { ResetSettingMenu(); gamePanel?.SetActive(true); gameLine?.SceneObject.SetActive(true); }
    public void OpenAboutMenu() { ResetSettingMenu(); aboutPanel?.SetActive(true); aboutLine?.SceneObject.SetActive(true); }
}
