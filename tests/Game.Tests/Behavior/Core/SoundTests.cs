/*
 * Checks the sound manager's volumes, its pool of effect sources and its music through the static
 * events that the game uses to reach it. Manager builds one by hand as the splash scene would,
 * with clips, an inactive source template and a music source; the tests then invoke events and
 * inspect its pool and the mixer. Effect sources belong to the current scene while the manager
 * outlives it, so the pool must cope with destroyed entries. Idle sources are switched off and
 * reused, and a replay must allocate nothing.
 */
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class SoundTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// One channel at 22050 samples a second: 0.5 s becomes 11025 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 22050), 1, 22050);

    /// <summary>A sound manager as the splash scene authors it: clips, an inactive effect-source template, a music source.</summary>
    SoundManager Manager(GameObject? host = null)
    {
        var go = host ?? new GameObject("SoundManager");
        var template = new GameObject("SfxSource");           // kept under the manager, so it lives as long
        template.Transform.SetParent(go.Transform, false);
        var src = template.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = "Sound";
        template.SetActive(false);

        var wasActive = go.ActiveSelf;
        // Switched off while the fields are filled, so the manager wakes with its clips and
        // sources present.
        go.SetActive(false);
        var m = go.AddComponent<SoundManager>();
        // The null entry and the repeated name are deliberate: building the lookup must skip the
        // one and let the later clip replace the other.
        m.soundEffects = [Clip("ButtonClick", 0.2f), Clip("Confetti", 1f), null, Clip("ButtonClick", 0.5f)];
        m.musicTracks = [Clip("NatureClip1", 10f)];
        m.sfxSourceTemplate = template;
        var musicGo = new GameObject("Music");
        musicGo.Transform.SetParent(go.Transform, false);
        m.musicSource = musicGo.AddComponent<AudioSource>();
        m.musicSource.playOnAwake = false;
        // A host passed in gets its earlier state back, so an inactive one stays inactive; a newly
        // made object is switched on.
        go.SetActive(wasActive || host is null);
        return m;
    }

    /// <summary>
    /// Sources destroyed with their scene may still be in the list; the engine's null comparison
    /// filters them out.
    /// </summary>
    List<AudioSource> Playing(SoundManager m) => m.sfxSources.Where(s => s != null && s.IsPlaying).ToList();

    /// <summary>
    /// Decibels are 20 * log10(volume): 0.5 gives about -6.02. From 0.0001 down the result stays at
    /// -80, which also keeps 0 from becoming minus infinity.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.75f, -2.4988f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0002f, -73.9794f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void Linear_volumes_become_decibels_of_the_mixer(float volume, float db)
    {
        var m = Manager();
        SoundManager.OnSetVolume.Invoke("Music", volume);
        Assert.True(AudioMixer.Main.GetFloat("Music", out float got));
        Assert.Equal(db, got, 3);
        Assert.Equal(db, SoundManager.ToDecibels(volume), 3);
    }

    [Fact]
    public void The_stored_volumes_apply_on_the_first_frame()
    {
        PreferenceHandler.SaveMusic(0.5f);
        Manager();
        // Creating the manager leaves the mixer at 0 dB; the stored volumes arrive only with the
        // first step.
        AudioMixer.Main.GetFloat("Sound", out float before);
        Assert.Equal(0f, before);
        gw.Step();
        AudioMixer.Main.GetFloat("Music", out float music);
        AudioMixer.Main.GetFloat("Sound", out float sound);
        Assert.Equal(-6.0206f, music, 3);
        Assert.Equal(-2.4988f, sound, 3);                    // the default 0.75
    }

    [Fact]
    public void Overlapping_effects_play_on_separate_pooled_sources_that_are_reused_when_idle()
    {
        var m = Manager();
        gw.Step();
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        SoundManager.OnPlaySound.Invoke("Confetti");
        Assert.Equal(2, m.sfxSources.Count);
        Assert.Equal(2, Playing(m).Count);
        SoundManager.OnPlaySound.Invoke("Confetti");         // both busy: a third source
        Assert.Equal(3, m.sfxSources.Count);
        Assert.Equal(0.5f, m.sfxDict["ButtonClick"].Length); // the later clip of a name wins

        // Longer than the longest clip of 1 second, so all three sources have run out.
        gw.StepSeconds(1.1);
        Assert.Empty(Playing(m));
        Assert.All(m.sfxSources, s => Assert.False(s.GameObject.ActiveSelf));
        SoundManager.OnPlaySound.Invoke("ButtonClick");      // reuses the first idle source
        Assert.Equal(3, m.sfxSources.Count);
        Assert.True(m.sfxSources[0].IsPlaying);
        Assert.True(m.sfxSources[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_source_goes_off_on_the_first_frame_its_clip_length_has_passed_and_a_replay_allocates_nothing()
    {
        var m = Manager();
        gw.Step();
        SoundManager.OnPlaySound.Invoke("ButtonClick");      // 0.5 s of scaled frame time from this frame's start
        var source = m.sfxSources[0];
        var reference = new GameObject("Reference").AddComponent<Probe>();
        // Started in the same frame as the sound, so both waits begin from the same time.
        reference.StartCoroutine(reference.Wait(0.5f));      // a routine waiting the clip's length, as the manager once did
        for (int f = 0; f < 60 && reference.Waiting; f++)
        {
            gw.Step();
            // Compared after each step, so the source must go off in exactly the frame in which a
            // plain wait of 0.5 seconds would end.
            Assert.Equal(reference.Waiting, source.GameObject.ActiveSelf);
        }
        Assert.False(source.GameObject.ActiveSelf);

        SoundManager.OnPlaySound.Invoke("ButtonClick");      // warm: the watcher routine and its list
        gw.StepSeconds(1);
        // A second between clicks outlasts the 0.5 second clip, so each click finds the source
        // idle and the pool need not grow.
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 5; i++) { SoundManager.OnPlaySound.Invoke("ButtonClick"); gw.StepSeconds(1); } }, "five clicks");
        Assert.Single(m.sfxSources);
    }

    /// <summary>
    /// Gives the test an independent measure of the wait: Waiting turns false in the frame the
    /// routine resumes.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public bool Waiting = true;
        public System.Collections.IEnumerator Wait(float s) { yield return new WaitForSeconds(s); Waiting = false; }
    }

    [Fact]
    public void Unknown_names_are_logged_and_the_current_music_keeps_playing()
    {
        var m = Manager();
        SoundManager.OnPlayMusic.Invoke("NatureClip1");
        Assert.True(m.musicSource!.IsPlaying);
        SoundManager.OnPlayMusic.Invoke("Disco");
        SoundManager.OnPlaySound.Invoke("Kazoo");
        SoundManager.OnStopSound.Invoke("Kazoo");
        // The unknown track must be rejected before the current one is stopped.
        Assert.True(m.musicSource.IsPlaying);
        Assert.Empty(m.sfxSources);
        Assert.Equal(1, gw.CountLogs("Music track 'Disco' not found in music dictionary."));
        Assert.Equal(1, gw.CountLogs("Warning: Sound 'Kazoo' not found in sound effects dictionary."));
        // The shorter text also occurs inside the line that starts with Warning, so it is found
        // twice.
        Assert.Equal(2, gw.CountLogs("Sound 'Kazoo' not found in sound effects dictionary."));   // the play line and the stop warning
        SoundManager.OnStopMusic.Invoke();
        Assert.False(m.musicSource.IsPlaying);
        Assert.False(m.musicSource.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_a_scene_reload_the_first_request_drops_the_old_sources_and_makes_a_fresh_one()
    {
        var m = Manager();
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => { });
        // Loaded once before playing, so the first source is made in this scene and dies with the
        // second load.
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        SoundManager.OnPlaySound.Invoke("Confetti");
        var old = m.sfxSources[0];
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.True(old == null);
        Assert.True(m);                                      // the manager itself survives the reload
        SoundManager.OnPlaySound.Invoke("Confetti");
        // A single entry shows that the destroyed source was removed from the pool and not just
        // skipped.
        Assert.Single(m.sfxSources);
        // The old reference still points to its object, so this compares identities, which the
        // engine's null equality does not.
        Assert.NotSame(old, m.sfxSources[0]);
        Assert.Equal("Gameplay", m.sfxSources[0].GameObject.Scene!.Name);
    }

    [Fact]
    public void A_stop_request_stops_the_sources_playing_that_effect()
    {
        var m = Manager();
        SoundManager.OnPlaySound.Invoke("Confetti");
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        SoundManager.OnStopSound.Invoke("Confetti");
        // Stopping by name must leave the other effect running.
        Assert.Single(Playing(m));
        Assert.Equal("ButtonClick", Playing(m)[0].Clip!.Name);
    }
}
