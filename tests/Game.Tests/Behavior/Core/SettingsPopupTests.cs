/*
 * Drives the settings popup in a simulated game world and checks what it shows, stores and
 * announces. The constructor hooks recorders onto the static sound and consent events, so a test
 * can read from one shared list which calls were made and in what order. Open builds the popup by
 * hand with its widgets wired; tests of stored values write the preferences before calling it,
 * because the popup reads them as it opens. The last test needs no popup and calls the vibration
 * code directly under two platforms.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Vibrator;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class SettingsPopupTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Sound, volume and consent events share one list, so a single comparison checks both their
    /// content and their order.
    /// </summary>
    readonly List<string> requests = new();
    readonly Sprite on = Ui.Sprite("on"), off = Ui.Sprite("off");
    Canvas canvas = null!;
    public void Dispose() => gw.Dispose();

    public SettingsPopupTests()
    {
        SoundManager.OnPlaySound += s => requests.Add("sound " + s);
        SoundManager.OnSetVolume += (p, v) => requests.Add($"volume {p} {v}");
        GameEvents.UpdateGameConsent += () => requests.Add("consent");
        // The canvas needs the world, and a field initialiser cannot use another instance field,
        // so it is made here.
        canvas = Ui.Canvas(gw);
        Application.Platform = RuntimePlatform.Android;      // so the haptic buzz reaches the (simulated) vibrator
    }

    SettingsUiHandler Open()
    {
        var root = Ui.Rect("Settings", canvas, new Vector2(900, 1200));
        // The object stays inactive while its fields are wired, so the handler first wakes at
        // SetActive(true) with its widgets in place.
        root.GameObject.SetActive(false);
        var s = root.GameObject.AddComponent<SettingsUiHandler>();
        s.musicSlider = Ui.Widget<Slider>("Music", root, new Vector2(600, 60), new Vector2(0, 200));
        s.sfxSlider = Ui.Widget<Slider>("Sfx", root, new Vector2(600, 60), new Vector2(0, 0));
        s.hapticToggle = Ui.Widget<Image>("Haptic", root, new Vector2(120, 60), new Vector2(0, -200));
        s.hapticOn = on;
        s.hapticOff = off;
        s.versionText = Ui.Widget<Text>("Version", root, new Vector2(300, 60), new Vector2(0, -400));
        s.musicLogo = Ui.Widget<Image>("MusicLogo", root, new Vector2(60, 60), new Vector2(-400, 200));
        s.soundLogo = Ui.Widget<Image>("SoundLogo", root, new Vector2(60, 60), new Vector2(-400, 0));
        root.GameObject.SetActive(true);
        return s;
    }

    [Fact]
    public void Opening_shows_the_stored_settings_and_stores_nothing()
    {
        PlayerPrefs.SetFloat(PreferenceHandler.MusicVolumeKey, 0.3f);
        // Zero for effects and 0.3 for music separate the two icon states: 0.3 still gives full
        // alpha, only 0 gives the dim 0.3.
        PlayerPrefs.SetFloat(PreferenceHandler.SFXVolumeKey, 0f);
        PlayerPrefs.Save();
        // Counted after the explicit Save, so a write made by merely opening the popup would raise
        // the number.
        int writes = gw.World.Settings.WriteCount;
        var s = Open();
        gw.Step();
        Assert.Equal(0.3f, s.musicSlider!.Value);
        Assert.Equal(0f, s.sfxSlider!.Value);
        Assert.Equal(1f, s.musicLogo!.color.A);
        Assert.Equal(0.3f, s.soundLogo!.color.A);
        // No haptic value was stored, so this is the default flag of 1.
        Assert.Same(on, s.hapticToggle!.sprite);
        Assert.Equal("v" + Application.Version, s.versionText!.text);
        Assert.Equal(["Settings:Open"], Analytics.Design());
        // Filling the sliders from stored values must not pass for a player's move, which would
        // send volume requests.
        Assert.Empty(requests);
        Assert.Equal(writes, gw.World.Settings.WriteCount);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.00005f, 1f)]   // silences the mixer, but only exactly 0 dims the icon
    [InlineData(0f, 0.3f)]
    public void Moving_a_slider_stores_the_volume_at_once_and_sets_the_mixer(float value, float alpha)
    {
        var s = Open();
        s.musicSlider!.Value = value;
        // The whole list is compared, so one move sends exactly one request. Both sides format the
        // float alike, which matters for 0.00005.
        Assert.Equal([$"volume Music {value}"], requests);
        // No frame has been stepped since the move, so the value must be written within the
        // slider's own change callback.
        Assert.Contains("\"MusicVolume\"", gw.SettingsFileText());
        Assert.Equal(value, PreferenceHandler.LoadMusic());
        Assert.Equal(alpha, s.musicLogo!.color.A);
        s.sfxSlider!.Value = 0.25f;
        Assert.Equal("volume Sound 0.25", requests[^1]);
    }

    [Theory]
    [InlineData(1, 0, false, "off")]
    [InlineData(0, 1, true, "on")]
    [InlineData(2, 1, false, "on")]   // any other stored value shows "off" first; toggling gives 1 without a buzz
    public void The_haptic_toggle_flips_the_stored_flag_and_buzzes_only_when_switched_on(int stored, int after, bool buzz, string sprite)
    {
        PreferenceHandler.SaveHaptic(stored);
        var s = Open();
        // Only exactly 1 counts as on; a stored 2 shows the off sprite like 0 does.
        Assert.Same(stored == 1 ? on : off, s.hapticToggle!.sprite);
        s.ToggleHaptic();
        Assert.Equal(after, PreferenceHandler.LoadHaptic());
        // Traced by stored value: 1 becomes 0 silently, 0 becomes 1 with one buzz of 50, 2 becomes
        // 1 silently.
        Assert.Equal(buzz ? ["50"] : [], SimulatedVibrator.Buzzes);
        Assert.Equal(sprite, s.hapticToggle.sprite!.Name);
        Assert.Equal("sound ButtonClick", requests[0]);
    }

    [Fact]
    public void Withdrawing_consent_clicks_twice_reopens_consent_management_and_closes()
    {
        var s = Open();
        s.WithdrawConsent();
        Assert.Equal(["sound ButtonClick", "consent", "sound ButtonClick"], requests);
        // No CloseSettings event appears, although the popup closes: withdrawing consent is
        // reported under its own name only.
        Assert.Equal(["Settings:Open", "Settings:WithdrawConsent"], Analytics.Design());
        gw.Step();
        // The variable still holds a reference; the engine's own equality operator reports a
        // destroyed component as null, which a plain reference check would not.
        Assert.True(s == null);
    }

    [Fact]
    public void Closing_removes_the_run_time_listeners_and_the_privacy_link_opens_its_page()
    {
        var s = Open();
        // Taken before closing, so the listener count can be read once the popup is gone.
        var music = s.musicSlider!;
        s.PrivacyPolicy();
        Assert.Equal([s.privacyPolicyUrl], Application.OpenedUrls);
        s.CloseSettings();
        gw.Step();
        Assert.Equal(0, music.onValueChanged.RuntimeListenerCount);
        Assert.Equal(["Settings:Open", "Settings:PrivacyPolicy", "Settings:CloseSettings"], Analytics.Design());
    }

    [Fact]
    public void Off_android_a_vibration_does_nothing()
    {
        // Overrides the Android platform set by the constructor for the first half of the test.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Vibration.HeavyVibrate();
        Vibration.PatternVibrate([0, 100, 200, 300]);
        Assert.Empty(SimulatedVibrator.Buzzes);
        Application.Platform = RuntimePlatform.Android;
        Vibration.PatternVibrate([0, 100, 200, 300]);
        Vibration.MediumVibrate();
        // Only the two calls made on Android are listed, so the earlier heavy buzz and pattern
        // were dropped and not queued for later.
        Assert.Equal(["pattern 0,100,200,300 repeat -1", "70"], SimulatedVibrator.Buzzes);
    }
}
