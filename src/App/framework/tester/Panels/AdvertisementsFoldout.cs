using System.Globalization;
using Halcyra.TesterGUI;
using Halcyra.Utility;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.Advertisements.TesterGUI;

/// <summary>A tester widget that hands out its element tree.</summary>
public interface IUiElement
{
    VisualElement GetUiElement();
}

/// <summary>
/// The panel "Advertisements Tester": one section per ad unit that has a controller, with buttons that prepare and
/// show it, a log of the calls and of every event the unit raised, and for the full-screen units a live status of the
/// controller and its providers. The panel is filled anew at every show of the overlay; the logs of a filling stop
/// listening to their units when the overlay hides (or the panel is filled again), so the units never collect
/// handlers across shows.
/// </summary>
public sealed class AdvertisementsFoldout : ITesterGUIFoldout
{
    public readonly List<IUiElement> subElements = new();
    public IElementFactory? factory;

    public string Name => "Advertisements Tester";

    public void FillContent(IElementFactory factory)
    {
        Detach();
        foreach (var kind in AdvertisementsService.GetAdResultTypes())
        {
            string display = AdUnitNameAttribute.Of(kind) ?? kind.Name;
            object? made = null;
            try { made = ReflectionUtility.CreateInstance(typeof(TesterGUIAdUnitTester<>).MakeGenericType(kind), this, display); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"[{nameof(AdvertisementsFoldout)}] The tester of {kind.Name} could not be made: {e.Message}");
            }
            if (made is IUiElement tester) subElements.Add(tester);
        }
        this.factory = factory;
        factory.AddLabel("Available ad units:");
        foreach (var tester in subElements) factory.Content.Add(tester.GetUiElement());
        factory.Destroyed += Detach;
    }

    /// <summary>Takes the logs of the last filling off their units and forgets its testers.</summary>
    void Detach()
    {
        foreach (var tester in subElements)
            if (tester is IDetachable d) d.Detach();
        subElements.Clear();
    }
}

/// <summary>A view that listens to an ad unit until it is detached.</summary>
interface IDetachable
{
    void Detach();
}

/// <summary>Shared helpers of the ad-unit testers.</summary>
static class AdTesterText
{
    /// <summary>"(t=12.34s)": the real time since the process started.</summary>
    public static string TimeText => "(t=" + Time.RealtimeSinceStartup.ToString("F2", CultureInfo.InvariantCulture) + "s)";

    /// <summary>The unit's controller from the running advertisements service, when it is an <see cref="AdUnitController{T}"/>.</summary>
    public static AdUnitController<T>? Controller<T>() where T : IAdResult
        => Core.GetService<IAdvertisementsService>()?.GetAdUnitController<T>() as AdUnitController<T>;

    public static string Bool(bool b) => b ? "True" : "False";

    /// <summary>
    /// Makes <paramref name="setUpdate"/> follow the section's expanded state once that state first changes; until
    /// then the view records (it starts recording at once).
    /// </summary>
    public static void AttachToFoldoutWithUpdates(Foldout section, Action<bool> setUpdate)
    {
        setUpdate(section.value);
        // The change is raised by the section's header toggle and bubbles; those of sections inside it are not its own.
        section.RegisterValueChangedCallback(e => { if (e.target == section.toggleElement || e.target == section) setUpdate(e.newValue); });
        setUpdate(true);
    }
}

/// <summary>
/// The section of one ad unit of result kind <typeparamref name="T"/>: Show() and Prepare() (Hide() and Destroy()
/// for the banner), whether the unit prepares by itself, its event log and, for full-screen units, its status. Every
/// call uses the placement "default" and the controller the service holds at the time of the press.
/// </summary>
public sealed class TesterGUIAdUnitTester<T> : IUiElement, IDetachable where T : IAdResult
{
    public static readonly string placement = "default";

    readonly AdvertisementsFoldout source;
    readonly string nameString;
    public IElementFactory? factory;
    public Foldout? foldout;
    public AdUnitControllerLogFoldout<T>? logPanel;
    VisualElement? built;

    public TesterGUIAdUnitTester(AdvertisementsFoldout source, string nameString)
    {
        this.source = source;
        this.nameString = nameString ?? "";
        if (Controller is null) Log.Error("[" + Tag + "] Controller was not returned");
    }

    static string Tag => nameof(TesterGUIAdUnitTester<T>) + ":" + typeof(T).Name;

    AdUnitController<T>? Controller => AdTesterText.Controller<T>();

    public VisualElement GetUiElement()
    {
        if (built is not null) return built;
        if (source.factory is null)
        {
            Log.Error("no source IElementFactory");
            built = new VisualElement();
            return built;
        }
        factory = source.factory.GetSubFactory(nameString);
        foldout = factory.Content as Foldout;
        logPanel = new AdUnitControllerLogFoldout<T>(factory, foldout, true);

        bool autoPrepare = false;
        AdvertisementsConfigNode? node = null;
        try { node = Core.Config?.GetConfigNode<AdvertisementsConfigNode>(AdvertisementsConfigNode.ConfigKey); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("[" + Tag + "] " + e.Message); }
        if (node is null) Log.Error("[" + Tag + "] Config node was not returned");
        var unitConfig = node?.adUnitConfigs?.FirstOrDefault(r => r is not null && r.adUnitResultType == typeof(T).Name);
        if (unitConfig is null) Log.Error("[" + Tag + "] Ad unit config was not returned");
        else autoPrepare = unitConfig.autoPrepare;

        string quoted = "\"" + placement + "\"";
        factory.AddButton("Show()", () =>
        {
            logPanel.LogSent("Called: Show(OnShowResult," + quoted + ");");
            if (Controller is { } c) c.Show(OnShowResult, placement);
            else logPanel.Log("No controller for " + nameString);
        });
        var prepare = factory.AddButton("Prepare()", () =>
        {
            logPanel.LogSent("Called: .Prepare(OnPrepare," + quoted + ");");
            if (Controller is { } c) c.Prepare(OnPrepare, placement);
            else logPanel.Log("No controller for " + nameString);
        });
        if (autoPrepare) prepare.style.opacity = 0.8f;
        factory.AddLabel("Auto prepare: " + (autoPrepare ? "Enabled" : "Disabled"));

        if (nameString == "Banner")
        {
            factory.AddLabel("Hide:");
            factory.AddButton("Hide()", () =>
            {
                logPanel.LogSent("Called: Hide();");
                (Controller as IBannerController)?.Hide();
            });
            factory.AddButton("Destroy()", () =>
            {
                logPanel.LogSent("Called: Destroy()");
                (Controller as IBannerController)?.Destroy();
            });
        }
        factory.Add(logPanel.root);
        if (nameString != "Banner") factory.Add(new AdUnitControllerStatus<T>(factory, foldout, false).content);
        built = factory.Content;
        return built;
    }

    void OnPrepare(bool ready)
        => logPanel?.LogIncoming(string.Format(CultureInfo.InvariantCulture, "PrepareResult Callback for {0} Ready : {1} {2}", nameString, AdTesterText.Bool(ready), AdTesterText.TimeText));

    void OnShowResult(T result)
    {
        if (result is IRewardedAdResult rewarded)
            logPanel?.LogIncoming(string.Format(CultureInfo.InvariantCulture, "ShowResult Callback: {0} WasRewarded:{1} Result: {2} {3}",
                nameString, AdTesterText.Bool(rewarded.WasRewarded), result, AdTesterText.TimeText));
        else
            logPanel?.LogIncoming(string.Format(CultureInfo.InvariantCulture, "ShowResult Callback for {0} Result: {1} {2}", nameString, result, AdTesterText.TimeText));
    }

    public void Detach() => logPanel?.Detach();
}

/// <summary>
/// The event log of one ad unit: a section "Logs (N)" with a time-stamped row per call and per event of the unit,
/// freshly added rows fading from full opacity to 0.7. It listens to the unit it found at its creation until it is
/// detached.
/// </summary>
public sealed class AdUnitControllerLogFoldout<T> : IDetachable where T : IAdResult
{
    public const string headerFormat = "Logs ({0})";
    public const float MinimumLogOpacity = 0.7f;
    public const float LogFadeSpeed = 0.6f;

    public bool update = true;
    public int logCount;
    public readonly Foldout root;
    public readonly IElementFactory factory;
    public Button? clearButton;
    CancellationTokenSource fade = new();
    AdUnitController<T>? controller;

    readonly Action onReady, onShowing, onClicked, onWillShow, onShowFailed, onPrepareFailed;
    readonly Action<T> onFinished;

    public AdUnitControllerLogFoldout(IElementFactory fact, Foldout? parent, bool startOpen)
    {
        if (parent is not null) AttachToFoldoutWIthUpdates(parent);
        root = fact.GetSubFoldout(string.Format(CultureInfo.InvariantCulture, headerFormat, 0));
        root.SetValueWithoutNotify(startOpen);
        factory = fact.GetFactory(root);
        controller = AdTesterText.Controller<T>();
        root.style.opacity = MinimumLogOpacity;
        Clear();

        onReady = () => LogIncoming("Ready event");
        onShowing = () => LogIncoming("Showing event");
        onClicked = () => LogIncoming("Clicked event");
        onWillShow = () => LogIncoming("WillShow event");
        onShowFailed = () => LogIncoming("ShowFailed event");
        onPrepareFailed = () => LogIncoming("PrepareFailed event");
        onFinished = OnFinished;
        if (controller is { } c)
        {
            c.Ready += onReady;
            c.Showing += onShowing;
            c.Clicked += onClicked;
            c.WillShow += onWillShow;
            c.ShowFailed += onShowFailed;
            c.PrepareFailed += onPrepareFailed;
            c.Finished += onFinished;
        }
    }

    /// <summary>Records from now on, and once <paramref name="section"/> is first expanded or collapsed, only while it is expanded.</summary>
    public void AttachToFoldoutWIthUpdates(Foldout section) => AdTesterText.AttachToFoldoutWithUpdates(section, v => update = v);

    void OnFinished(T result)
    {
        string provider = result?.ProviderType?.Name ?? "null";
        if (result is IRewardedAdResult r)
            LogIncoming(string.Format(CultureInfo.InvariantCulture, "Finished Success:{0} Rewarded:{1} Clicked:{2} \n{3}",
                AdTesterText.Bool(r.WasSuccess), AdTesterText.Bool(r.WasRewarded), AdTesterText.Bool(r.WasClicked), provider));
        else
            LogIncoming(string.Format(CultureInfo.InvariantCulture, "Finished Success:{0} Clicked:{1}  \n{2}",
                AdTesterText.Bool(result?.WasSuccess == true), AdTesterText.Bool(result?.WasClicked == true), provider));
    }

    /// <summary>Stops listening to the unit; the rows stay.</summary>
    public void Detach()
    {
        if (controller is not { } c) return;
        c.Ready -= onReady;
        c.Showing -= onShowing;
        c.Clicked -= onClicked;
        c.WillShow -= onWillShow;
        c.ShowFailed -= onShowFailed;
        c.PrepareFailed -= onPrepareFailed;
        c.Finished -= onFinished;
        controller = null;
        fade.Cancel();
    }

    public VisualElement GetUiElement() => root;

    public void Log(string message)
    {
        if (!update) return;
        logCount++;
        try
        {
            var row = new VisualElement();
            row.style.flexDirection = FlexDirection.Row;
            row.style.marginLeft = -10;
            row.style.marginTop = -5;
            var time = new Label(Time.RealtimeSinceStartup.ToString("F3", CultureInfo.InvariantCulture) + "s");
            time.style.fontSize = 9;
            time.style.width = 40;
            time.style.flexShrink = 0;   // the stamp keeps its width in a narrow column; the message wraps beside it
            var text = new Label(message ?? "");
            text.style.flexShrink = 1;
            row.Add(time);
            row.Add(text);
            root.Add(row);
            root.text = string.Format(CultureInfo.InvariantCulture, headerFormat, logCount);
            fade.Cancel();
            fade.Dispose();
            fade = new CancellationTokenSource();
            _ = Fade(fade.Token);
        }
        catch (Exception)
        {
            // A log row must never break the panel that shows it.
        }
    }

    public void LogIncoming(string message) => Log("\u2190 " + message);
    public void LogSent(string message) => Log("\u2192 " + message);

    /// <summary>Removes the rows; the count and the header stay. The first call puts the Clear button into the header.</summary>
    public void Clear()
    {
        root.Clear();
        if (clearButton is not null) return;
        clearButton = factory.GetButton("Clear", Clear);
        clearButton.style.height = 22;
        root.toggleElement.Add(clearButton);
    }

    /// <summary>Fades the section from 1 towards 0.7 over game time; it holds while the game's time is frozen.</summary>
    async Task Fade(CancellationToken token)
    {
        try
        {
            if (!update) return;
            float value = 1f;
            while (value > MinimumLogOpacity)
            {
                if (token.IsCancellationRequested) return;
                root.style.opacity = value;
                value -= LogFadeSpeed * Time.DeltaTime;
                await FrameClock.NextFrame(token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception) { }
    }
}

/// <summary>
/// The live status of one full-screen unit: per provider its name, Prepare and Show buttons (placement "testergui")
/// and its state; for the controller its current provider (highlighted) with readiness and state. Refreshed every
/// 100 ms while its section is expanded.
/// </summary>
public sealed class AdUnitControllerStatus<T> where T : IAdResult
{
    public static readonly string placement = "testergui";
    public const long statusRefreshTime = 100;
    public const float LabelOpacity = 0.7f;
    public static readonly Color SelectedProviderColor = new(0.6f, 0.3f, 0.7f, 0.8f);
    static readonly Color Transparent = new(1f, 0f, 0f, 0f);

    public readonly string adUnitName;
    public readonly Foldout content;
    public readonly Dictionary<string, Label> providerStatusLabels = new();
    public bool update = true;
    readonly AdUnitController<T>? controller;

    public AdUnitControllerStatus(IElementFactory factory, Foldout? parent, bool startOpen)
    {
        adUnitName = UnitName(typeof(T));
        controller = AdTesterText.Controller<T>();
        content = factory.GetSubFoldout("Controller Status " + adUnitName);
        content.SetValueWithoutNotify(startOpen);
        if (parent is not null) AttachToFoldoutWIthUpdates(parent);

        var providers = controller?.Providers ?? [];
        foreach (var provider in providers)
        {
            string className = provider.GetType().Name;
            var name = new Label(className.Replace("Provider", "").Replace(adUnitName, ""));
            name.style.marginRight = Length.Percent(25);
            name.style.marginLeft = -2;
            name.style.opacity = LabelOpacity;
            providerStatusLabels[className] = name;

            var row = new VisualElement();
            row.style.flexDirection = FlexDirection.Row;
            row.style.height = 20;
            var prepare = factory.GetButton("Prepare", () => provider.Prepare(placement));
            var spacer = new VisualElement();
            spacer.style.width = 5;
            var show = factory.GetButton("Show", () => provider.Show(placement));
            foreach (var b in new[] { prepare, show }) { b.style.width = Length.Percent(47); b.style.height = 20; }
            row.Add(prepare);
            row.Add(spacer);
            row.Add(show);
            content.Add(name);
            content.Add(row);

            var status = new Label("Status: ");
            status.style.paddingBottom = 30;
            content.Add(status);
            status.schedule.Execute(() =>
            {
                if (!content.value) return;
                status.text = string.Format(CultureInfo.InvariantCulture, "   Status: [{0}]\n   [Ready:{1}]", provider.State, AdTesterText.Bool(provider.IsReady));
            }).Every(statusRefreshTime);
        }

        var heading = new Label("Controller status:");
        heading.style.opacity = LabelOpacity;
        content.Add(heading);
        var current = new Label("Controller status:");
        content.Add(current);
        current.schedule.Execute(() =>
        {
            if (!content.value || !update) return;
            Refresh(current);
        }).Every(statusRefreshTime);
    }

    /// <summary>Refreshes from now on, and once <paramref name="section"/> is first expanded or collapsed, only while it is expanded.</summary>
    public void AttachToFoldoutWIthUpdates(Foldout section) => AdTesterText.AttachToFoldoutWithUpdates(section, v => update = v);

    void Refresh(Label current)
    {
        foreach (var label in providerStatusLabels.Values) label.style.backgroundColor = Transparent;
        var c = controller;
        if (c?.CurrentProvider is { } p)
        {
            string className = p.GetType().Name;
            current.text = "Active provider: [" + className.Replace(adUnitName, "").Replace("Provider", "") + "]"
                + string.Format(CultureInfo.InvariantCulture, "\n[Ready:{0}] [State:{1}]", AdTesterText.Bool(c.IsReady), c.State);
            if (providerStatusLabels.TryGetValue(className, out var label)) label.style.backgroundColor = SelectedProviderColor;
        }
        else current.text = string.Format(CultureInfo.InvariantCulture, "No active provider: [Null] [State:{0}]", c?.State ?? AdState.Default);
    }

    /// <summary>"IRewardedAdResult" gives "Rewarded": every "Result", then every "Ad" removed, and a leading "I" dropped.</summary>
    public static string UnitName(Type resultType)
    {
        var name = resultType.Name.Replace("Result", "").Replace("Ad", "");
        return name.StartsWith('I') ? name[1..] : name;
    }
}
