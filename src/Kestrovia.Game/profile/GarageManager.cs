using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Profile;

/// <summary>
/// The garage's wallet and alert banner. The settings record holds the real balance; the wallet works on a whole-number
/// copy that it reloads before every display and writes back after every change, so nothing can drift apart.
/// </summary>
public class GarageManager : Component, IAlertSink
{
    public static GarageManager? Instance;

    public int cash;
    public Label[] cashLabels = Array.Empty<Label>();
    public Image? alertPanel;
    public Label? alertText;
    public Color warningColor = new(0.5f, 0f, 0f, 0.5f);
    public Color normalColor = new(0f, 0.5f, 0f, 0.5f);
    public int selectedCarIndex;

    /// <summary>The banner's animation; when not set, the one on the banner's own object.</summary>
    public Animator? alertAnimator;

    /// <summary>The trigger that plays the banner's slide-in and fade-out.</summary>
    public const string AlertTrigger = "Show";

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        if (Instance == this) Alerts.Sink = this;
    }

    protected override void OnStart()
    {
        // The garage reloaded over itself: the old wallet has gone by now, so this one takes over.
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            Alerts.Sink = this;
        }
        Time.TimeScale = 1f;
        LoadCash();
        UpdateGUI();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Alerts.Sink, this)) Alerts.Sink = null;
        if (Instance == this) Instance = null;
    }

    public void AddCash(int amount)
    {
        LoadCash();
        cash = (int)Math.Clamp((long)cash + amount, int.MinValue, int.MaxValue);
        SaveCash();
        UpdateGUI();
    }

    /// <summary>Takes the amount when the balance stays above 0 afterwards; a price equal to the balance is refused.</summary>
    public bool SubtractCash(int amount)
    {
        LoadCash();
        bool paid = amount < cash;
        if (paid) cash -= amount;
        SaveCash();
        UpdateGUI();
        return paid;
    }

    public void ShowAlert(string message) => ShowAlert(message, false);

    public void ShowAlert(string message, bool warning)
    {
        if (alertPanel != null)
        {
            alertPanel.SceneObject.SetActive(true);
            var animator = alertAnimator ?? alertPanel.GetComponent<Animator>();
            animator?.SetTrigger(AlertTrigger);
            alertPanel.color = warning ? warningColor : normalColor;
        }
        if (alertText != null) alertText.text = message;
        AudioManager.Instance?.Play(warning ? "error" : "alert");
    }

    /// <summary>The garage's quit button: a fresh reminder is scheduled at the next start, and nothing bought is lost.</summary>
    public void QuitGame()
    {
        Preferences.DeleteKey("SendNotification");
        var hub = Stats.Instance;
        if (hub != null && !hub.IsDestroyed) hub.SaveStats();
        Application.Quit();
    }

    void UpdateGUI()
    {
        LoadCash();
        string text = ShopMath.Balance(cash);
        foreach (var label in cashLabels)
            if (label != null) label.text = text;
    }

    void SaveCash()
    {
        var hub = Stats.Instance;
        if (hub != null) hub.settings.cash = cash;
    }

    void LoadCash()
    {
        var hub = Stats.Instance;
        if (hub != null) cash = ShopMath.Truncate(hub.settings.cash);
    }
}
