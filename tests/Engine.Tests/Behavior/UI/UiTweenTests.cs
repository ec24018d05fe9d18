/*
 * Runs tweens on a UI image and its rect against a stepped test world, checking a value midway,
 * the values at the end, and what happens when the widget is destroyed while a tween is still
 * running.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiTweenTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    [Fact]
    public void Ui_values_reach_their_end_and_die_with_the_widget()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("Bar");
        go.Transform.SetParent(canvasGo.Transform, false);
        var image = go.AddComponent<Image>();
        // The rect may already exist once the image is added, so it is added only when missing.
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        image.FillAmount = 0f;
        image.TweenFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        rt.TweenAnchorPos(new Vector2(100, 50), 0.5f);
        image.TweenFade(0f, 0.5f);
        // With steps of about 1/60 second, 15 of them cover half of the 0.5 second tween, and the
        // linear ease puts the fill near 0.5. The next 30 go well past the end.
        tw.Step(15);
        Assert.InRange(image.FillAmount, 0.4f, 0.6f);
        tw.Step(30);
        Assert.Equal(1f, image.FillAmount, 4);
        Assert.Equal(new Vector2(100, 50), rt.anchoredPosition);
        Assert.Equal(0f, image.color.A, 4);

        image.TweenFillAmount(0f, 1f);
        EngineObject.Destroy(go);
        tw.Step(5); // the tween of a destroyed widget ends silently
        Assert.DoesNotContain(tw.Logs, l => l.Type >= LogType.Error);
    }
}
