using System.Collections;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// The loading loop shared by the splash, the loading screen and the small loading panel: an asynchronous load of a
/// scene with its activation held back, a slider that approaches the load fraction exponentially, and the
/// activation 0.2 s after the load is ready and the minimum time has passed.
/// </summary>
public static class SceneLoadingLoop
{
    /// <summary>The load fraction at which a held load waits for its activation.</summary>
    public const float HeldProgress = 0.9f;

    /// <summary>
    /// Runs the loop for <paramref name="sceneName"/> (replacing the loaded scenes). <paramref name="atEndOfFrame"/>
    /// waits for the end of each frame instead of the next frame. The new scene ends the loop with its owner.
    /// </summary>
    public static IEnumerator Run(string sceneName, float minimumTime, Slider? slider, bool atEndOfFrame)
    {
        float elapsed = 0f;
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            yield return atEndOfFrame ? WaitForEndOfFrame.Instance : null;
            if (op.IsDone) yield break;
            float dt = Time.DeltaTime;
            elapsed += dt;
            float p = op.Progress;
            if (slider != null)
            {
                float v = slider.Value;
                slider.Value = v + (Mathf.Clamp01(p / HeldProgress) - v) * Mathf.Clamp01(5f * dt);
            }
            if (p >= HeldProgress && elapsed >= minimumTime)
            {
                if (slider != null) slider.Value = 1f;
                yield return new WaitForSeconds(0.2f);
                op.AllowSceneActivation = true;
            }
        }
    }
}

/// <summary>
/// The splash sequence of the first scene: its object starts inactive and the consent glue activates it on the first
/// consent answer. On its first frame it shows the splash items one after the other, sends "Splash:Show" and loads
/// the gameplay scene behind its progress bar.
/// </summary>
public sealed class GDPRHandler : Behaviour
{
    public List<GameObject> startupItems = new();
    public Slider? loadingBarImage;
    /// <summary>The minimum loading time in seconds.</summary>
    public float sceneLoadingDelay;

    protected override void Start() => StartCoroutine(Sequence());

    IEnumerator Sequence()
    {
        PreferenceHandler.isFromSplash = true;
        foreach (var item in startupItems)
        {
            if (item != null) item.SetActive(true);
            yield return new WaitForSeconds(0.5f);
        }
        yield return new WaitForSeconds(0.5f);
        GAHandler.LogDesignEvent("Splash:Show");
        yield return SceneLoadingLoop.Run(nameof(SceneName.Gameplay), sceneLoadingDelay, loadingBarImage, atEndOfFrame: true);
    }
}

/// <summary>The loading screen: loads the next scene behind its progress bar with a minimum time.</summary>
public sealed class LoadingScreen : Behaviour
{
    public Slider? loadingBarImage;
    public float sceneLoadingDelay = 2.0f;

    public void StartLoading(SceneName sceneToLoad)
    {
        GAHandler.LogDesignEvent("Loading:Show:" + sceneToLoad);
        StartCoroutine(SceneLoadingLoop.Run(sceneToLoad.ToString(), sceneLoadingDelay, loadingBarImage, atEndOfFrame: false));
    }
}

/// <summary>Changes scenes behind a loading screen; without one a request is ignored.</summary>
public sealed class SceneLoader : Behaviour
{
    public LoadingScreen? loadingScreen;

    public void LoadWithUI(SceneName sceneToLoad)
    {
        if (loadingScreen == null)
        {
            Debug.LogWarning($"SceneLoader: no loading screen is set; '{sceneToLoad}' is not loaded");
            return;
        }
        loadingScreen.GameObject.SetActive(true);
        loadingScreen.StartLoading(sceneToLoad);
    }

    public void HideLoadingUI()
    {
        if (loadingScreen != null) loadingScreen.GameObject.SetActive(false);
    }
}

/// <summary>A small loading panel with an optional slider and a fixed minimum time of one second.</summary>
public sealed class SceneLoadingUI : Behaviour
{
    public Slider? loadingBarImage;

    public void LoadSceneAsync(string sceneName)
    {
        GameObject.SetActive(true);
        StartCoroutine(SceneLoadingLoop.Run(sceneName, 1.0f, loadingBarImage, atEndOfFrame: false));
    }
}
