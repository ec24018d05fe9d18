using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Shows or hides one object; authored buttons call it to open and close panels.</summary>
public sealed class PanelSwitch : Behaviour
{
    public GameObject? target;

    public void Show() { if (target != null) target.SetActive(true); }
    public void Hide() { if (target != null) target.SetActive(false); }
}
