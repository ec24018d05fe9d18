using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>An on/off status box: class "boolStatusBox", plus "boolStatusBoxActive" while the value is true.</summary>
public interface IBoolStatusDisplay : IGetUiElement
{
    bool Value { get; set; }
}

/// <summary>A labelled bar filled to a share of its track, from the left or the right, in a normal or a warning colour.</summary>
public interface IProgressBar : IGetUiElement
{
    string Text { get; set; }
    bool RightToLeft { get; set; }
    bool IsWarning { get; set; }
    /// <summary>0..100: the normalized value × 100, halves to the even neighbour.</summary>
    int Percent { get; set; }
    /// <summary>0..1; writes are clamped.</summary>
    float NormalizedValue { get; set; }
    /// <summary>An inactive bar is drawn at opacity 0.4 and still takes values.</summary>
    bool IsActive { get; set; }
}

/// <summary>A bounded list of time-stamped lines in a sub-foldout whose title counts the lines; it lights up briefly on each line while its branch is open.</summary>
public interface ILogFoldout
{
    bool LogTimes { get; set; }
    int Capacity { get; set; }
    /// <summary>Adds a line; never throws.</summary>
    void Log(string message);
    void Clear();
    void LogIncoming(string message);
    void LogSent(string message);
    VisualElement GetUiElement();
}

public class BoolStatusDisplay : IBoolStatusDisplay
{
    readonly VisualElement root;
    bool value;

    public BoolStatusDisplay(string text) : this(text, false) { }

    public BoolStatusDisplay(string text, bool value)
    {
        root = new VisualElement();
        root.AddToClassList(UIStyles.statusBoxInactive);
        root.Add(new Label(text ?? ""));
        Value = value;
    }

    public bool Value
    {
        get => value;
        set { this.value = value; root.EnableInClassList(UIStyles.statusBoxActive, value); }
    }

    public VisualElement GetUiElement() => root;
}

/// <summary>The progress bar: a name label, then the track (a label with a bottom margin of 10) holding the absolutely placed fill box.</summary>
public class ProgressBar : VisualElement, IProgressBar
{
    /// <summary>Class of the track, so the style sheet can give it a height.</summary>
    public const string TrackClass = "progressTrack";

    static readonly Color NormalFill = new(0f, 0.65f, 0f, 0.65f);
    static readonly Color NormalTrack = new(0f, 0.3f, 0f, 0.3f);
    static readonly Color WarningFill = new(0.65f, 0.5990196f, 0.010196079f, 0.65f);
    static readonly Color WarningTrack = new(0.3f, 0.2764706f, 0.0047058826f, 0.3f);

    readonly Label label;
    readonly VisualElement box;
    readonly Label boxParent;
    bool rightToLeft;
    float normalizedValue;
    bool isWarning;
    bool isActive = true;

    public ProgressBar(IElementFactory factory, string name)
    {
        label = factory.GetLabel(name ?? "");
        Add(label);
        Text = name ?? "";
        boxParent = factory.GetLabel("");
        boxParent.AddToClassList(TrackClass);
        boxParent.style.marginBottom = 10;
        box = new VisualElement { pickingMode = PickingMode.Ignore };
        box.style.position = Position.Absolute;
        box.style.top = 1;
        box.style.bottom = 1;
        boxParent.Add(box);
        IsWarning = false;
        RightToLeft = false;
        Add(boxParent);
    }

    public string Text
    {
        get => label.text;
        set
        {
            label.text = value ?? "";
            label.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    public bool RightToLeft
    {
        get => rightToLeft;
        set
        {
            rightToLeft = value;
            if (value) { box.style.right = 1; box.style.left = StyleKeyword.Null; }
            else { box.style.left = 1; box.style.right = StyleKeyword.Null; }
            NormalizedValue = normalizedValue;
        }
    }

    public bool IsWarning
    {
        get => isWarning;
        set
        {
            isWarning = value;
            box.style.backgroundColor = value ? WarningFill : NormalFill;
            boxParent.style.backgroundColor = value ? WarningTrack : NormalTrack;
        }
    }

    public int Percent
    {
        get => (int)Math.Round(normalizedValue * 100f, MidpointRounding.ToEven);
        set => NormalizedValue = value / 100f;
    }

    public float NormalizedValue
    {
        get => normalizedValue;
        set
        {
            if (box is null) return;
            normalizedValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            box.style.width = Length.Percent(rightToLeft ? 100f - normalizedValue * 100f : normalizedValue * 100f);
        }
    }

    public bool IsActive
    {
        get => isActive;
        set { isActive = value; style.opacity = value ? 1f : 0.4f; }
    }

    public VisualElement GetUiElement() => this;
}

/// <summary>
/// The log widget: up to <see cref="Capacity"/> lines in a sub-foldout titled "name (count)", a grey line counting
/// the lines dropped, and a Clear button in the header. A line logged while the branch is open fades the widget in
/// from full opacity down to <see cref="MinimumLogOpacity"/>.
/// </summary>
public class LogFoldout : ILogFoldout
{
    public const float MinimumLogOpacity = 0.7f;
    public const float LogFadeSpeed = 0.6f;

    readonly IElementFactory factory;
    readonly string headerFormat = "Logs ({0})";
    readonly Foldout root;
    int logCount;
    int removedCount;
    Label? statusLabel;
    Button? clearButton;
    CancellationTokenSource fade;

    public bool LogTimes { get; set; } = true;
    public int Capacity { get; set; } = 10;

    public LogFoldout(IElementFactory factory, string name, bool startOpen)
    {
        if (!string.IsNullOrEmpty(name)) headerFormat = name + " ({0})";
        this.factory = factory.GetSubFactory(Header(0));
        root = this.factory.Foldout!;
        root.contentContainer.AddToClassList(UIStyles.logContent);
        if (startOpen) root.SetValueWithoutNotify(true);
        root.style.opacity = MinimumLogOpacity;
        Clear();
        fade = new CancellationTokenSource();
    }

    string Header(int count) => string.Format(CultureInfo.InvariantCulture, headerFormat, count);

    public static implicit operator VisualElement(LogFoldout log) => log.root;

    public VisualElement GetUiElement() => root;

    public void Clear()
    {
        root.Clear();
        statusLabel = null;
        logCount = 0;
        removedCount = 0;
        root.text = Header(0);
        if (clearButton is not null) return;
        clearButton = new Button(Clear) { text = "Clear" };
        clearButton.style.height = 22;
        // In the header, so it stays reachable while the widget is collapsed.
        root.toggleElement.Add(clearButton);
    }

    public void Log(string message)
    {
        try
        {
            logCount++;
            var messageLabel = new Label(message ?? "");
            messageLabel.AddToClassList(UIStyles.logLabel);
            if (LogTimes)
            {
                var row = new VisualElement();
                row.style.flexDirection = FlexDirection.Row;
                row.AddToClassList(UIStyles.logRow);
                var time = new Label(string.Format(CultureInfo.InvariantCulture, "{0:F3}s", Time.RealtimeSinceStartupAsDouble));
                time.style.fontSize = 9;
                time.style.width = 40;
                row.Add(time);
                row.Add(messageLabel);
                root.Add(row);
            }
            else
            {
                messageLabel.AddToClassList(UIStyles.logRow);
                root.Add(messageLabel);
            }

            int first = statusLabel is null ? 0 : 1;
            while (root.childCount > Math.Max(0, Capacity) + first && root.childCount > first)
            {
                root.RemoveAt(first);
                removedCount++;
            }

            if (removedCount > 0)
            {
                if (statusLabel is null)
                {
                    statusLabel = new Label("");
                    statusLabel.style.marginTop = 0;
                    statusLabel.style.marginBottom = 0;
                    statusLabel.style.fontSize = 9;
                    statusLabel.style.unityFontStyleAndWeight = Slingtruck.Engine.UI.FontStyle.Italic;
                    root.Insert(0, statusLabel);
                }
                statusLabel.text = string.Format(CultureInfo.InvariantCulture, "<color=#888888>{0} lines removed</color>", removedCount);
            }
            else if (statusLabel is not null)
            {
                statusLabel.RemoveFromHierarchy();
                statusLabel = null;
            }

            root.text = Header(logCount);

            if (factory.IsBranchExpanded)
            {
                fade.Cancel();
                fade.Dispose();
                fade = new CancellationTokenSource();
                _ = Fade(fade.Token);
            }
        }
        catch (Exception)
        {
            // A log line must never break the panel that reports it.
        }
    }

    async Task Fade(CancellationToken token)
    {
        try
        {
            if (!factory.IsBranchExpanded) return;
            float level = 1f;
            while (true)
            {
                // A widget taken off its document (the overlay hid) fades no more: while the time scale is 0 the
                // level never falls, and the wait would otherwise go on every frame for as long as the process runs.
                if (token.IsCancellationRequested || root.panel is null) return;
                root.style.opacity = level;
                level -= LogFadeSpeed * Time.DeltaTime;
                await FrameClock.NextFrame(token);
                if (level <= MinimumLogOpacity) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception) { }
    }

    public void LogIncoming(string message) => Log("\u2190 " + message);
    public void LogSent(string message) => Log("\u2192 " + message);
}
