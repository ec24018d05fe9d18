using System.Collections;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>Shows its frames once, each for one frame time, and keeps the last one shown.</summary>
public sealed class GifAnimationForLoading : Behaviour
{
    public Sprite[] frames = [];
    public float framesPerSecond = 10f;
    [NonSerialized] public Image? uiImage;

    protected override void OnEnable()
    {
        uiImage = GetComponent<Image>();
        if (frames.Length == 0) return;
        StartCoroutine(Once());
    }

    IEnumerator Once()
    {
        foreach (var f in frames)
        {
            if (uiImage != null) uiImage.sprite = f;
            yield return new WaitForSeconds(1f / framesPerSecond);
        }
    }
}
