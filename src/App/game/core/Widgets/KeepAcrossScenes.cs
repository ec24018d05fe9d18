using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Keeps its root object alive across scene loads: the splash's one-per-process services (analytics, economy loader) live on after the splash.</summary>
public sealed class KeepAcrossScenes : Behaviour
{
    protected override void Awake()
    {
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        else Debug.LogWarning($"KeepAcrossScenes on '{GameObject.Name}' works only on a root object");
    }
}
