using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Moves its object, each time it is enabled, to just before the sibling that holds <see cref="drawBelow"/> (that
/// sibling or its ancestor under the same parent): a panel authored late in the canvas is then drawn over the screens
/// before it but under the currency counters and the flying coins, so the counters stay in sight while it is open.
/// </summary>
public sealed class DrawBelow : Behaviour
{
    public Component? drawBelow;

    protected override void OnEnable()
    {
        var t = drawBelow != null ? drawBelow.Transform : null;
        while (t != null && t.Parent != Transform.Parent) t = t.Parent;
        if (t == null || t == Transform) return;
        int theirs = t.GetSiblingIndex();
        if (Transform.GetSiblingIndex() > theirs) Transform.SetSiblingIndex(theirs);
    }
}
