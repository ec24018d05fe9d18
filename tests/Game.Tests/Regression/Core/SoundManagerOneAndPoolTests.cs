using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// Two faults of the sound manager: a second copy (a scene that carries one loaded again) subscribed as well, so every
/// effect played twice; and a pooled source reused before the deactivation scheduled by its previous clip (which waits
/// in game time) had run was switched off in the middle of its new clip.
/// </summary>
public sealed class SoundManagerOneAndPoolTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        go.SetActive(false);
        var template = new GameObject("SfxSource");
        template.Transform.SetParent(go.Transform, false);
        template.AddComponent<AudioSource>().playOnAwake = false;
        template.SetActive(false);
        var m = go.AddComponent<SoundManager>();
        m.soundEffects = [AudioClip.Create("Short", 22050, 1, 22050), AudioClip.Create("Long", 3 * 22050, 1, 22050)];
        m.sfxSourceTemplate = template;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void A_later_sound_manager_removes_itself_so_an_effect_plays_once()
    {
        gw.World.Scenes.RegisterBuilder("Splash", _ => Build());
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        var managers = gw.World.FindObjectsOfType<SoundManager>(includeInactive: true);
        var m = Assert.Single(managers);
        Assert.Same(SoundManager.Instance, m);
        Assert.Equal(1, SoundManager.OnPlaySound!.Count);
        SoundManager.OnPlaySound.Invoke("Short");
        Assert.Single(m.sfxSources);
    }

    [Fact]
    public void A_reused_source_is_not_cut_off_by_the_deactivation_its_previous_clip_scheduled()
    {
        var m = Build();
        gw.World.Time.TimeScale = 0.5f;                      // the 1 s clip's deactivation waits 2 s of real time
        SoundManager.OnPlaySound.Invoke("Short");
        var source = m.sfxSources[0];
        gw.StepSeconds(1.2);
        Assert.False(source.IsPlaying);                      // the clip ended; the source counts as free
        Assert.True(source.GameObject.ActiveSelf);
        SoundManager.OnPlaySound.Invoke("Long");             // reuses it
        Assert.Same(source, m.sfxSources.Single());
        gw.StepSeconds(1.2);                                 // past the old deactivation time
        Assert.True(source.GameObject.ActiveSelf);
        Assert.True(source.IsPlaying);
        gw.StepSeconds(5);                                   // the long clip's own wait (3 s game time) switches it off
        Assert.False(source.GameObject.ActiveSelf);
    }
}
