/*
 * Opens the settings popup the way a player does, from the splash and the menu button, then works
 * its controls with the pointer. Open does this shared part and returns the live popup; each test
 * then compares its widgets with the stored preferences, or with what the simulated vibrator,
 * legal view and analytics recorded. Anything the popup reads when it opens, such as a stored
 * volume, has to be set before Open is called.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Vibrator;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored settings popup, opened from the main menu's settings button and used with the pointer.</summary>
public sealed class SettingsPopupSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    SettingsUiHandler Open()
    {
        TestConsent.Use();
        // The consent answer must be in place before the splash starts, because the legal view is
        // shown on the way to the menu.
        TestLegalView.Answer = _ => Task.FromResult(TestLegalView.Granted());
        gw.StartFromSplash();
        gw.Tap(Find<Button>("Settings"));
        // Inactive objects are left out of this search, so a result means that the popup is really
        // showing.
        var popup = EngineObject.FindObjectOfType<SettingsUiHandler>();
        Assert.NotNull(popup);
        gw.Step();
        return popup;
    }

    static Button ButtonIn(SettingsUiHandler popup, string name) => popup.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);

    [Fact]
    public void The_volume_icons_follow_the_sliders_and_the_haptic_switch_shows_its_state_and_buzzes_when_switched_on()
    {
        // Stored before the popup opens, so the dimmed icon comes from the loaded preference and
        // not from a slider movement.
        PlayerPrefs.SetFloat(PreferenceHandler.SFXVolumeKey, 0f);
        Application.Platform = RuntimePlatform.Android;          // so the switch-on buzz reaches the (simulated) vibrator
        var popup = Open();
        Assert.Equal(1f, popup.musicLogo!.color.A);
        Assert.Equal(0.3f, popup.soundLogo!.color.A);            // a silent effect volume dims its icon

        Ui.Click(gw, popup.sfxSlider!);                          // the middle of the slider
        Assert.InRange(PreferenceHandler.LoadSFX(), 0.45f, 0.55f);
        Assert.Equal(1f, popup.soundLogo.color.A);

        var haptic = popup.hapticToggle!;
        Assert.Same(popup.hapticOn, haptic.sprite);
        Ui.Click(gw, haptic);
        Assert.Equal(0, PreferenceHandler.LoadHaptic());
        Assert.Same(popup.hapticOff, haptic.sprite);
        // Switching haptics off must not buzz; the one buzz expected further down therefore
        // belongs to switching them on again.
        Assert.Empty(SimulatedVibrator.Buzzes);
        Ui.Click(gw, haptic);
        Assert.Equal(1, PreferenceHandler.LoadHaptic());
        Assert.Same(popup.hapticOn, haptic.sprite);
        Assert.Equal(["50"], SimulatedVibrator.Buzzes);
        // Were both sprites the same, the sprite checks above would pass whatever the switch
        // showed.
        Assert.NotSame(popup.hapticOn, popup.hapticOff);
    }

    [Fact]
    public void The_privacy_link_is_recorded_but_not_opened_and_the_consent_button_opens_consent_management_and_closes()
    {
        var popup = Open();
        gw.Tap(ButtonIn(popup, "Privacy"));
        Assert.Equal([popup.privacyPolicyUrl], Application.OpenedUrls);
        Assert.StartsWith("https://", popup.privacyPolicyUrl);
        Assert.Equal(1, gw.CountLogs("OpenURL: " + popup.privacyPolicyUrl));
        Assert.Equal(0, gw.CountLogs("desktop's opener"));      // a scripted, headless run hands nothing to the desktop
        Assert.True(popup != null);                              // the link leaves the popup open

        var consent = ButtonIn(popup, "Consent");
        // Cleared so that the count below covers this tap alone and nothing logged during the
        // splash.
        gw.ClearLogs();
        gw.Tap(consent);
        Assert.Equal(1, gw.CountLogs("Open Consent Management"));
        gw.StepSeconds(1);
        // "Show" comes from the splash on the way in and "Manage" from the consent button.
        Assert.Equal(["Show", "Manage"], TestLegalView.Asked);    // the consent service opened the legal view's management
        // The variable still holds its reference; the comparison is true because the engine treats
        // a destroyed object as equal to null.
        Assert.True(popup == null);
        Assert.Equal(["Settings:Open", "Settings:PrivacyPolicy", "Settings:WithdrawConsent"], Analytics.Design().Where(e => e.StartsWith("Settings:", StringComparison.Ordinal)));
    }
}
