using System.Collections;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Swings its widget back and forth about z for ever.</summary>
public sealed class ZSwing : Behaviour
{
    public float duration = 1f;

    protected override void OnEnable() => StartCoroutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(0.6f);
        // Applied at once, then a yoyo to +10; the engine reads the start back as 350°, so the swing takes the short way.
        Transform.LocalRotation = VectorMath.Euler(new Vector3(0, 0, -10));
        Transform.TweenLocalRotate(new Vector3(0, 0, 10), duration, RotateMode.Fast).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}
