using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// A pop-up whose continue button restarts the game. The restart loads the gameplay scene in place of every loaded
/// scene, not the splash: the splash's one-per-process objects (the consent glue, the sound manager) already live,
/// and the splash sequence belongs to a cold start only.
/// <para>
/// The limited-time event's completion pop-up has one button that both claims the truck and continues: the claim
/// already returns to the gameplay scene behind the loading screen. While a loading screen shows, the scene is on its
/// way out and the continue asks for no second load (a direct load next to the held one of the loading screen would
/// replace the scene and leave that held load pending, which stalls every later scene change).
/// </para>
/// </summary>
public sealed class CompletionPopUpController : Behaviour
{
    public Button? continueBtn;

    protected override void OnEnable() { if (continueBtn != null) continueBtn.onClick.AddListener(OnPressContinueBtn); }
    protected override void OnDisable() { if (continueBtn != null) continueBtn.onClick.RemoveListener(OnPressContinueBtn); }

    public void OnPressContinueBtn()
    {
        if (FindObjectOfType<LoadingScreen>() != null)
        {
            Debug.Log("CompletionPopUpController: the loading screen already takes the game on; no second load");
            return;
        }
        SceneManager.LoadScene(nameof(SceneName.Gameplay));
    }
}
