using System.Collections;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>Shows its frames one after the other for ever, from the first, each time its object is enabled.</summary>
public sealed class GIFAnimation : Behaviour
{
    public Sprite[] frames = [];
    public float framesPerSecond = 10f;
    [NonSerialized] public Image? uiImage;

    protected override void OnEnable()
    {
        uiImage = GetComponent<Image>();
        if (frames.Length == 0) { Debug.LogWarning($"GIFAnimation on '{GameObject.Name}' has no frames"); return; }
        StartCoroutine(Loop());
    }

    IEnumerator Loop()
    {
        int i = 0;
        while (true)
        {
            if (uiImage != null) uiImage.sprite = frames[i];
            yield return new WaitForSeconds(1f / framesPerSecond);
            i = (i + 1) % frames.Length;
        }
    }
}
