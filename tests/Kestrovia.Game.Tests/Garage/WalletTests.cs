/*
 * Checks how the garage wallet spends and adds cash, shows alerts and quits, using a GarageFixture
 * that holds one wallet, its labels and the profile record. A typical test sets the opening
 * balance, runs one frame so that the wallet starts up, calls it directly and then compares
 * wallet, record and label. The alert sink, the audio manager and the quit flag are static, so
 * they outlive a single object and are cleared, or checked for release, where a test touches them.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Tests.Garage;

public class WalletTests
{
    /// <summary>
    /// A price is paid when the whole balance is strictly greater than it: 1000 against 999 leaves
    /// 1, while 1000 against 1000 is refused. Wallet and record must agree after a refusal too.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000, false, 1000)]
    [InlineData(1000f, 999, true, 1)]
    [InlineData(1f, 0, true, 1)]
    [InlineData(0f, 0, false, 0)]
    [InlineData(20000.7f, 20000, false, 20000)]   // the fraction does not count: this is the whole balance
    public void SubtractCash_never_lets_the_balance_reach_zero(float balance, int price, bool paid, int left)
    {
        using var g = new GarageFixture(balance);
        g.Frame();
        bool result = g.Wallet.SubtractCash(price);
        Assert.Equal(paid, result);
        Assert.Equal(left, g.Wallet.cash);
        Assert.Equal(left, g.Hub.settings.cash);
    }

    /// <summary>
    /// A total of zero is shown as empty text, so -50 plus 50 blanks the label. 20000.7 is cut to
    /// 20000 before the 999 is added, which gives 20,999.
    /// </summary>
    [Theory]
    [InlineData(20000.7f, 999, "20,999")]
    [InlineData(0f, 0, "")]
    [InlineData(0f, 999, "999")]
    [InlineData(-50f, 50, "")]
    public void Labels_show_the_record_after_AddCash(float balance, int add, string label)
    {
        using var g = new GarageFixture(balance);
        g.Frame();
        g.Wallet.AddCash(add);
        Assert.Equal(label, g.CashLabel.text);
        Assert.Equal((int)balance + add, g.Hub.settings.cash);
    }

    [Fact]
    public void First_display_and_later_changes_to_the_record_show_on_the_labels()
    {
        using var g = new GarageFixture(20000.7f);
        g.Frame();
        Assert.Equal("20,000", g.CashLabel.text);
        // Race winnings and the like land in the record directly; the next refresh shows them.
        g.Hub.settings.cash = 21500;
        // The price comes off the record's 21500, not off the 20000 shown before, which would
        // leave 19,500.
        g.Wallet.SubtractCash(500);
        Assert.Equal("21,000", g.CashLabel.text);
    }

    [Fact]
    public void A_normal_alert_after_a_warning_leaves_the_banner_green_with_the_second_message()
    {
        using var g = new GarageFixture();
        // Hidden first, so the check after the warning proves that ShowAlert itself switches the
        // banner on.
        g.Banner.SceneObject.SetActive(false);
        g.Frame();
        g.Wallet.ShowAlert("no", true);
        Assert.True(g.Banner.SceneObject.ActiveSelf);
        Assert.Equal(g.Wallet.warningColor, g.Banner.color);
        g.Wallet.ShowAlert("yes");
        Assert.Equal(g.Wallet.normalColor, g.Banner.color);
        Assert.Equal("yes", g.BannerText.text);
    }

    /// <summary>
    /// The manager is given a single clip, so the crossed rows, such as a warning with just the
    /// alert clip loaded, must stay silent.
    /// </summary>
    [Theory]
    [InlineData(true, "error", true)]
    [InlineData(false, "alert", true)]
    [InlineData(true, "alert", false)]
    [InlineData(false, "error", false)]
    public void Each_kind_of_alert_plays_its_own_sound(bool warning, string clipName, bool heard)
    {
        using var g = new GarageFixture();
        AudioManager.Instance = null;
        var manager = g.Scene.CreateObject("sound").AddComponent(new AudioManager
        {
            audioFiles = new[] { new Audio(clipName, new AudioClip(clipName, Enumerable.Repeat(0.5f, 4000).ToArray())) },
        });
        g.Frame();
        g.Wallet.ShowAlert("message", warning);
        Assert.Equal(heard, manager.EffectSource?.IsPlayingOneShots ?? false);
    }

    [Fact]
    public void The_wallet_takes_the_game_wide_alerts_while_it_lives()
    {
        // Disposed by hand, because the release of the alert sink is the last thing checked.
        var g = new GarageFixture();
        g.Frame();
        Alerts.Show("Load Failed: : bad file", true);
        Assert.Equal("Load Failed: : bad file", g.BannerText.text);
        Assert.Equal(g.Wallet.warningColor, g.Banner.color);
        g.Dispose();
        Assert.Null(Alerts.Sink);
    }

    [Fact]
    public void A_second_wallet_does_not_take_over()
    {
        using var g = new GarageFixture();
        var second = g.Scene.CreateObject("second").AddComponent<GarageManager>();
        Assert.Same(g.Wallet, GarageManager.Instance);
        Assert.NotSame(second, Alerts.Sink);
    }

    [Fact]
    public void QuitGame_forgets_the_reminder_saves_and_quits()
    {
        using var g = new GarageFixture();
        g.Frame();
        Preferences.SetInt("SendNotification", 1);
        // Cleared before the call, to prove that QuitGame sets the flag, and again at the end for
        // later tests.
        ResetQuit();
        g.Wallet.QuitGame();
        Assert.False(Preferences.HasKey("SendNotification"));
        Assert.True(Application.QuitRequested);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "settings.brolynt")));
        ResetQuit();
    }

    static void ResetQuit() =>
        Application.ResetQuit();
}
