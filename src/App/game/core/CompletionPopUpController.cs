using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// A pop-up whose continue button restarts the game. The restart loads the gameplay scene in place of every loaded
/// scene, not the splash: the splash's one-per-process objects (the consent glue, the sound manager) already live,
/// and the splash sequence belongs to a cold start only.
/// </summary>
public sealed class CompletionPopUpController : Behaviour
{
    public Button? continueBtn;

    protected override void OnEnable() { if (continueBtn != null) continueBtn.onClick.AddListener(OnPressContinueBtn); }
    protected override void OnDisable() { if (continueBtn != null) continueBtn.onClick.RemoveListener(OnPressContinueBtn); }

    public void OnPressContinueBtn() => SceneManager.LoadScene(nameof(SceneName.Gameplay));
}
