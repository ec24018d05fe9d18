using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// The settings popup: music and effect volume sliders, the haptic toggle, the version label, the button that
/// reopens consent management, the privacy-policy link and the close button. The screen shell creates it from
/// "PopUps/Settings" at each tap on the settings button; its closing buttons destroy it.
/// </summary>
public sealed class SettingsUiHandler : Behaviour
{
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Image? hapticToggle;
    public Sprite? hapticOn;
    public Sprite? hapticOff;
    public Text? versionText;
    public Image? musicLogo;
    public Image? soundLogo;
    /// <summary>The privacy-policy page.</summary>
    public string privacyPolicyUrl = "https://www.halcyra.example/legal/privacy";

    protected override void OnEnable()
    {
        if (versionText != null) versionText.text = "v" + Application.Version;
        // The stored volumes are shown without notifying anyone, so opening the popup stores nothing.
        if (musicSlider != null) musicSlider.SetValueWithoutNotify(PreferenceHandler.LoadMusic());
        if (sfxSlider != null) sfxSlider.SetValueWithoutNotify(PreferenceHandler.LoadSFX());
        UpdateToggleUI(hapticToggle, hapticOn, hapticOff);
        if (musicSlider != null) musicSlider.onValueChanged.AddListener(SetMusicVolume);
        if (sfxSlider != null) sfxSlider.onValueChanged.AddListener(SetSFXVolume);
        GAHandler.LogDesignEvent("Settings:Open");
        if (musicSlider != null) UpdateLogoAlpha(musicLogo, musicSlider.Value);
        if (sfxSlider != null) UpdateLogoAlpha(soundLogo, sfxSlider.Value);
    }

    protected override void OnDisable()
    {
        if (musicSlider != null) musicSlider.onValueChanged.RemoveAllListeners();
        if (sfxSlider != null) sfxSlider.onValueChanged.RemoveAllListeners();
    }

    public void SetMusicVolume(float volume)
    {
        PreferenceHandler.SaveMusic(volume);
        SoundManager.OnSetVolume.Invoke("Music", volume);
        UpdateLogoAlpha(musicLogo, volume);
    }

    public void SetSFXVolume(float volume)
    {
        PreferenceHandler.SaveSFX(volume);
        SoundManager.OnSetVolume.Invoke("Sound", volume);
        UpdateLogoAlpha(soundLogo, volume);
    }

    public void ToggleHaptic()
    {
        PlayButtonSound();
        ToggleSetting(hapticToggle, hapticOn, hapticOff);
    }

    /// <summary>Flips the stored haptic flag (1 becomes 0, anything else 1), buzzing 50 ms when it was 0, and updates the toggle.</summary>
    public void ToggleSetting(Image? image, Sprite? on, Sprite? off)
    {
        int h = PreferenceHandler.LoadHaptic();
        if (h == 0) Vibration.Vibrate(50);
        PreferenceHandler.SaveHaptic(h == 1 ? 0 : 1);
        UpdateToggleUI(image, on, off);
    }

    /// <summary>The on sprite when the stored flag is 1, else the off sprite, at its native size.</summary>
    public void UpdateToggleUI(Image? image, Sprite? on, Sprite? off)
    {
        if (image == null) return;
        image.sprite = PreferenceHandler.LoadHaptic() == 1 ? on : off;
        image.SetNativeSize();
    }

    /// <summary>Dims the icon to alpha 0.3 when the volume is exactly 0, else alpha 1.</summary>
    public void UpdateLogoAlpha(Image? image, float volume)
    {
        if (image == null) return;
        var c = image.color;
        image.color = c.WithAlpha(volume == 0f ? 0.3f : 1f);
    }

    public void PlayButtonSound() => SoundManager.OnPlaySound.Invoke("ButtonClick");

    public void CloseSettings()
    {
        PlayButtonSound();
        GAHandler.LogDesignEvent("Settings:CloseSettings");
        Destroy(GameObject);
    }

    public void WithdrawConsent()
    {
        PlayButtonSound();
        GameEvents.UpdateGameConsent.Invoke();
        GAHandler.LogDesignEvent("Settings:WithdrawConsent");
        PlayButtonSound();
        Destroy(GameObject);
    }

    public void PrivacyPolicy()
    {
        Application.OpenURL(privacyPolicyUrl);
        GAHandler.LogDesignEvent("Settings:PrivacyPolicy");
    }
}
