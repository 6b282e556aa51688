/*
 * Checks the settings page against the player's stored settings: opening loads the record into the
 * engine and the labels, and each button press writes the record and refreshes what is shown.
 * Tests that need a stored value set it before the menu opens. Out-of-range values and presses
 * past either end settle on the nearest valid entry.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Garage;

namespace Kestrovia.Game.Tests.Garage;

public class SettingsMenuTests
{
    /// <summary>
    /// The three control names make 0 to 2 the valid scheme indices. Passing withEffects as false
    /// leaves the effects object null, to test a scene that has none.
    /// </summary>
    static SettingsMenu Menu(GarageFixture g, bool withEffects = true) => g.Open(new SettingsMenu
    {
        effectsVolume = withEffects ? g.Scene.CreateObject("camera effects") : null,
        effectText = g.Child<Label>("effects"),
        graphic = g.Child<Image>("effects tint"),
        qualityText = g.Child<Label>("quality"),
        controlTxt = new[] { "WHEEL", "BUTTONS", "TILT" },
        controlLabel = g.Child<Label>("controls"),
        viewAdBtn = g.Scene.CreateObject("view ad"),
        rateUsBtn = g.Scene.CreateObject("rate us"),
        freeCoinText = g.Child<Label>("offer"),
        gamePanel = g.Scene.CreateObject("game page"),
        aboutPanel = g.Scene.CreateObject("about page"),
    });

    [Fact]
    public void A_blank_record_opens_on_the_lowest_quality_effects_off_and_the_rating_offer()
    {
        using var g = new GarageFixture();
        // The engine starts on another level, so the 0 checked below must have been applied by the
        // menu from the record.
        Quality.SetLevel(2);
        var menu = Menu(g);
        Assert.Equal(0, Quality.Level);
        Assert.Equal(Quality.Names[0], menu.qualityText!.text);
        Assert.Equal("OFF", menu.effectText!.text);
        Assert.False(menu.effectsVolume!.ActiveSelf);
        Assert.Equal(SettingsMenu.EffectsOffTint, menu.graphic!.color);
        Assert.Equal("WHEEL", menu.controlLabel!.text);
        Assert.Equal("Free $5000 coins", menu.freeCoinText!.text);
        Assert.True(menu.rateUsBtn!.ActiveSelf);
        Assert.False(menu.viewAdBtn!.ActiveSelf);
    }

    [Fact]
    public void Toggling_effects_twice_returns_to_the_start_and_the_label_follows_the_object()
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        menu.ToggleCameraEffects();
        // One toggle has to change the record, the label and the object together. If one were left
        // out, the label could say ON while the effects stayed off.
        Assert.Equal((1, "ON", true), (g.Hub.settings.cameraEffects, menu.effectText!.text, menu.effectsVolume!.ActiveSelf));
        Assert.Equal(SettingsMenu.EffectsOnTint, menu.graphic!.color);
        menu.ToggleCameraEffects();
        Assert.Equal((0, "OFF", false), (g.Hub.settings.cameraEffects, menu.effectText.text, menu.effectsVolume.ActiveSelf));
    }

    [Fact]
    public void Without_an_effects_object_the_switch_still_reaches_the_record()
    {
        using var g = new GarageFixture();
        var menu = Menu(g, withEffects: false);
        // This marker text shows whether the label is written. Without an effects object the
        // toggle still changes the record but leaves the label alone.
        menu.effectText!.text = "untouched";
        menu.ToggleCameraEffects();
        Assert.Equal(1, g.Hub.settings.cameraEffects);
        Assert.Equal("untouched", menu.effectText.text);
    }

    [Fact]
    public void Quality_steps_stop_at_both_ends_and_are_stored()
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        menu.DecreaseQualityLevel();
        Assert.Equal((0, 0), (Quality.Level, g.Hub.settings.qualityLevel));
        // From level 0 the top is Names.Count - 1 presses away, so three of these presses are
        // surplus and must have no effect.
        for (int i = 0; i < Quality.Names.Count + 2; i++) menu.IncreaseQualityLevel();
        int top = Quality.Names.Count - 1;
        Assert.Equal((top, top, Quality.Names[top]), (Quality.Level, g.Hub.settings.qualityLevel, menu.qualityText!.text));
    }

    [Fact]
    public void A_stored_level_the_engine_lacks_settles_on_its_last_level()
    {
        using var g = new GarageFixture();
        // No such level exists, so opening must bring 42 down to the last valid index before a
        // name is looked up.
        g.Hub.settings.qualityLevel = 42;
        var menu = Menu(g);
        Assert.Equal(Quality.Names[^1], menu.qualityText!.text);
    }

    /// <summary>
    /// Scheme 0 stays at 0 on previous and 2 stays at 2 on next. A stored 9 is outside the three
    /// names and ends at 2, even when next is pressed.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, "WHEEL")]
    [InlineData(0, true, 1, "BUTTONS")]
    [InlineData(2, true, 2, "TILT")]
    [InlineData(2, false, 1, "BUTTONS")]
    [InlineData(9, true, 2, "TILT")]
    public void Control_schemes_do_not_wrap(int stored, bool next, int index, string label)
    {
        using var g = new GarageFixture();
        g.Hub.settings.controls = stored;
        var menu = Menu(g);
        if (next) menu.SetControlNext(); else menu.SetControlPrevious();
        Assert.Equal((index, label), (g.Hub.settings.controls, menu.controlLabel!.text));
    }

    [Fact]
    public void Rating_switches_the_offer_for_good()
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        // The press sets the rated flag in the record, and the flag selects the offer: the rating
        // button gives way to the advert button.
        menu.RateUsBtn();
        Assert.Equal(1, g.Hub.settings.rated);
        Assert.Equal("Free $999 coins", menu.freeCoinText!.text);
        Assert.False(menu.rateUsBtn!.ActiveSelf);
        Assert.True(menu.viewAdBtn!.ActiveSelf);
        // Closing and reopening rebuilds the page from the record, so the advert button must still
        // be there.
        menu.SceneObject.SetActive(false);
        menu.SceneObject.SetActive(true);
        Assert.True(menu.viewAdBtn.ActiveSelf);
        menu.RewardPlayer();
        // Once rated, the reward is the 999 named in the offer text: 20000 + 999 = 20999.
        Assert.Equal(20999, g.Cash);
    }

    [Fact]
    public void Only_one_page_is_open()
    {
        using var g = new GarageFixture();
        var menu = Menu(g);
        menu.OpenAboutMenu();
        Assert.Equal((false, true), (menu.gamePanel!.ActiveSelf, menu.aboutPanel!.ActiveSelf));
        menu.OpenGameMenu();
        Assert.Equal((true, false), (menu.gamePanel.ActiveSelf, menu.aboutPanel.ActiveSelf));
    }
}
