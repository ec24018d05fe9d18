using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The overlay's status line: the first label of the layout's "statusBar" (made when there is none). Each text shows
/// in the status colour at full opacity and fades to white at 40 percent within half a second of game time, so a
/// paused time scale freezes the fade.
/// </summary>
public sealed class StatusDisplayer
{
    readonly Label? statusLabel;
    readonly float targetOpacity = 0.4f;
    IVisualElementScheduledItem? previousItem;
    float fadePhase = 1f;
    readonly float fadeSpeed = 2.0f;
    /// <summary>The status colour; the green channel above 1 shows as full green.</summary>
    readonly Color color = new(0f, 9f, 0.2f, 1f);

    public StatusDisplayer(UIDocument document)
    {
        var root = document?.rootVisualElement ?? throw new InvalidOperationException("the overlay document has no root element");
        var bar = root.Q<VisualElement>(UIObjectNames.StatusBar)
            ?? throw new InvalidOperationException($"the overlay document has no element '{UIObjectNames.StatusBar}'");
        statusLabel = bar.Q<Label>();
        if (statusLabel is null)
        {
            statusLabel = new Label();
            statusLabel.AddToClassList(UIStyles.statusText);
            bar.Add(statusLabel);
        }
    }

    /// <summary>The label the texts show in.</summary>
    public Label? Label => statusLabel;

    /// <summary>How far the current text has faded, 0 (just shown) to 1.</summary>
    public float FadePhase => fadePhase;

    public void DisplayStatus(string message)
    {
        var label = statusLabel;
        if (label is null) return;
        label.text = message ?? "";
        fadePhase = 0f;
        Apply(label);
        if (previousItem is { isActive: true }) return; // the running fade carries on from phase 0
        previousItem = label.schedule.Execute(FadeStep).Every(0).Until(() => fadePhase >= 1f);
    }

    void FadeStep()
    {
        var label = statusLabel;
        if (label is null) return;
        fadePhase = Math.Min(1f, fadePhase + Time.DeltaTime * fadeSpeed);
        Apply(label);
    }

    void Apply(Label label)
    {
        float t = Math.Clamp(fadePhase, 0f, 1f);
        label.style.color = new Color(
            color.R + (1f - color.R) * t,
            color.G + (1f - color.G) * t,
            color.B + (1f - color.B) * t,
            color.A + (1f - color.A) * t);
        label.style.opacity = 1f + t * (targetOpacity - 1f);
    }
}
