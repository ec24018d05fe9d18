using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Scales its object in with a slight overshoot each time it is enabled, as the game's popups open.</summary>
public sealed class PopIn : Behaviour
{
    public float duration = 0.3f;
    public float fromScale = 0.7f;

    protected override void OnEnable()
    {
        Transform.LocalScale = new Vector3(fromScale);
        Transform.TweenScale(1f, duration).SetEase(Ease.OutBack).SetLink(this);
    }
}
