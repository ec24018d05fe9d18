using System.Globalization;
using System.Text;
using Halcyra.Host;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The overlay's log console. From <see cref="Setup"/> on it captures every message of the engine log (delivered on
/// the main thread, in logging order, also for messages logged on other threads) into bounded lists, whether the
/// overlay shows or not; while the overlay and the console area are visible it renders the list once per frame at
/// most, into a virtualised list view with rows of varying height. Capturing a line only appends it to one or two
/// lists and sets flags. It also records the console to a file and replays such files (the recording part of this
/// class), and narrows its list by text filters (the filter part).
/// </summary>
public sealed partial class OutputPanel : IGetUiElement
{
    const float HeaderHeight = 40f, Margin = 2f, ButtonWidth = 50f;
    const string MoreErrorPrefix = "[TesterGUI:GetConsoleTop] Console Foldout not enabled? Exception ";

    static MessageList latestMessages = new(3000, 100);

    /// <summary>
    /// Every message captured by the newest console, process-wide (each new console replaces it). Each console
    /// captures into its own list, so two consoles never fill one list twice.
    /// </summary>
    public static MessageList allMessages => latestMessages;

    /// <summary>Every message this console captured.</summary>
    readonly MessageList messages;

    public readonly ConsoleLineHandlerConfiguration lineConfig;
    /// <summary>The console's tool panel, set by the overlay document's binding.</summary>
    public ConsoleFoldout? consoleFoldout;
    public readonly ConsoleLineHandler lineHandler;
    readonly VisualElement content;
    ListView listView;
    public readonly ConsoleMessageFilter filter;
    public MessageList filteredMessages;
    public MessageList filteredFileMessages;
    public MessageList fileMessages;
    bool scrollNeeded;
    bool filtersEnabled;
    bool refreshRequested;
    bool liveFeed = true;
    int messageSequenceNumber;
    bool isVisible = true;
    /// <summary>The layout element that holds the console (the overlay layout's "OutputPanel").</summary>
    public VisualElement? container;
    bool autoScrollOn = true;

    World? capturing;
    IFrameHostService? frameHost;

    /// <summary>Forgets the newest console and its messages (tests: a fresh process).</summary>
    internal static void ResetForTests()
    {
        latestMessages = new MessageList(3000, 100);
        ConsoleHost.Console = null;
        OpenRecordingStream = DefaultRecordingStream;
    }

    public OutputPanel(IElementFactory factory)
    {
        content = new VisualElement { name = "Console" };
        content.style.flexGrow = 1; // the console fills the area it is placed in
        filter = new ConsoleMessageFilter();
        var section = ConsoleHost.ConsoleSection();
        lineConfig = new ConsoleLineHandlerConfiguration(section);

        messages = latestMessages = new MessageList(section.bufferLength, section.bufferRemoveChunk);
        filteredMessages = new MessageList(section.bufferLength, section.bufferRemoveChunk);
        fileMessages = new MessageList(0, 0);
        filteredFileMessages = new MessageList(0, 0);
        lineHandler = new ConsoleLineHandler(lineConfig, messages);

        content.Add(BuildHeader(factory));

        listView = new ListView();
        SetListView(messages);
        listView.style.height = Length.Percent(100);
        listView.style.flexGrow = 1;
        listView.virtualizationMethod = CollectionVirtualizationMethod.DynamicHeight;
        content.Add(listView);
        listView.AddToClassList(UIStyles.outputPanel);
    }

    VisualElement BuildHeader(IElementFactory factory)
    {
        var header = new VisualElement { name = "ConsoleHeader" };
        header.style.height = HeaderHeight;
        header.style.overflow = Overflow.Hidden;

        if (ConsoleHost.ShowAutoScrollOnMain)
        {
            var toggle = factory.GetToggle("Auto Scroll", v => autoScroll = v, true);
            toggle.style.position = Position.Absolute;
            toggle.style.right = (Margin + ButtonWidth) * 2f * 0.9f;
            toggle.style.width = 180;
            toggle.style.marginTop = 2;
            toggle.style.paddingLeft = 2; toggle.style.paddingRight = 2; toggle.style.paddingTop = 2; toggle.style.paddingBottom = 2;
            toggle.style.opacity = 0.7f;
            toggle.style.backgroundColor = new Color(0, 0, 0, 0.4f);
            toggle.style.scale = new Scale(new System.Numerics.Vector2(0.7f, 0.7f));
            header.Add(toggle);
        }

        var more = factory.GetButton("More", ShowConsolePanel);
        more.style.marginRight = ButtonWidth + 2 * Margin;
        more.style.position = Position.Absolute;
        more.style.right = 0;
        more.style.width = ButtonWidth;
        more.AddToClassList(UIStyles.valueCopyClass);
        header.Add(more);

        var clear = factory.GetButton("Clear", Clear);
        clear.style.marginRight = Margin;
        clear.style.position = Position.Absolute;
        clear.style.right = 0;
        clear.style.width = ButtonWidth;
        clear.AddToClassList(UIStyles.valueCopyClass);
        header.Add(clear);
        return header;
    }

    /// <summary>"More": opens or closes the console panel, brings it into view and shows the list from its first line.</summary>
    void ShowConsolePanel()
    {
        try
        {
            var foldout = consoleFoldout?.foldout ?? throw new InvalidOperationException("the console panel is not shown");
            foldout.value = !foldout.value;
            foldout.GetFirstAncestorOfType<ScrollView>()?.ScrollTo(foldout);
            listView.ScrollToItem(0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(MoreErrorPrefix + e.Message);
        }
    }

    // ---- capture ----

    /// <summary>Starts capturing the engine log and serving the console every frame (nothing when the overlay is switched off).</summary>
    public void Setup()
    {
        if (!ConsoleHost.TesterGUIDisabled)
        {
            if (capturing is null && World.CurrentOrNull is { } world)
            {
                capturing = world;
                world.MainThreadLog += HandleLog;
            }
            if (frameHost is null && Core.FrameHost is { } host)
            {
                frameHost = host;
                host.FrameUpdate += OnUpdate;
            }
        }
        SubscribeToService();
        ConsoleHost.Console = this;
    }

    /// <summary>Stops the capture and the per-frame service.</summary>
    public void Teardown()
    {
        if (capturing is not null) { capturing.MainThreadLog -= HandleLog; capturing = null; }
        if (frameHost is not null) { frameHost.FrameUpdate -= OnUpdate; frameHost = null; }
        UnsubscribeFromService();
        if (ReferenceEquals(ConsoleHost.Console, this)) ConsoleHost.Console = null;
    }

    void HandleLog(LogEntry entry) => HandleLog(entry.Message, entry.StackTrace, entry.Type);

    /// <summary>Takes one message of the log: numbers it, keeps it, flags the list for rendering and appends it to an open recording.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        message ??= "";
        var text = type == LogType.Exception && !string.IsNullOrEmpty(stackTrace) ? message + Environment.NewLine + stackTrace : message;
        var line = new ConsoleMessage(text, type, ++messageSequenceNumber);
        messages.Add(line);
        if (filtersEnabled && filter.ShouldDisplayMessage(line)) filteredMessages.Add(line);
        if (liveFeed) refreshRequested = true;
        if (autoScroll) scrollNeeded = true;
        if (logWriter is not null) WriteRecordedLine(message);
    }

    /// <summary>The per-frame service: while visible, follows the end of the list and renders it when something changed.</summary>
    void OnUpdate()
    {
        if (!isVisible) return;
        if (scrollNeeded && autoScroll && refreshRequested) listView.ScrollToItem(-1);
        scrollNeeded = false;
        if (refreshRequested)
        {
            refreshRequested = false;
            RefreshItems();
        }
    }

    // ---- visibility and binding ----

    public VisualElement GetUiElement() => content;

    /// <summary>Whether the console area shows: without a container always; setting it shows or hides the container.</summary>
    public bool IsVisible
    {
        get
        {
            if (container is null) return true;
            var display = container.style.display;
            return !(display.keyword == StyleKeyword.Undefined && display.value == DisplayStyle.None);
        }
        set
        {
            isVisible = value;
            if (container is not null) container.style.display = value ? DisplayStyle.Flex : DisplayStyle.None;
        }
    }

    /// <summary>Follow new messages to the end of the list.</summary>
    public bool autoScroll { get => autoScrollOn; set => autoScrollOn = value; }

    /// <summary>The list shows live messages (false: a replayed file).</summary>
    public bool LiveFeed => liveFeed;

    /// <summary>A text filter is active.</summary>
    public bool FiltersEnabled => filtersEnabled;

    /// <summary>Every message this console captured (what <see cref="allMessages"/> is while this console is the newest).</summary>
    public MessageList Messages => messages;

    /// <summary>Number given to the last captured message.</summary>
    public int MessageSequenceNumber => messageSequenceNumber;

    /// <summary>The console's list view.</summary>
    public ListView ListView => listView;

    public void SetConsoleContainer(VisualElement element) => container = element;

    /// <summary>Makes <paramref name="list"/> the list the view shows and asks for a render.</summary>
    public void SetListView(MessageList list)
    {
        lineHandler.SetBuffer(list);
        listView.itemsSource = list.list;
        listView.makeItem = lineHandler.MakeItem;
        listView.bindItem = lineHandler.BindItem;
        listView.selectionType = SelectionType.None;
        refreshRequested = true;
    }

    /// <summary>The list in view: live or replayed, filtered or not.</summary>
    public MessageList GetList() => liveFeed
        ? (filtersEnabled ? filteredMessages : messages)
        : (filtersEnabled ? filteredFileMessages : fileMessages);

    /// <summary>Asks for the visible rows to be rendered again at the next served frame.</summary>
    public void Refresh() => refreshRequested = true;

    /// <summary>Renders the visible rows again at once (at this frame's layout).</summary>
    public void RefreshItems() => listView.RefreshItems();

    /// <summary>The red frame around the list that marks an active text filter.</summary>
    public void SetFrameVisible(bool visible)
    {
        float width = visible ? 2 : 0;
        var frame = new Color(7, 0, 0, 7);
        var s = listView.style;
        s.borderLeftWidth = width; s.borderRightWidth = width; s.borderTopWidth = width; s.borderBottomWidth = width;
        s.borderLeftColor = frame; s.borderRightColor = frame; s.borderTopColor = frame; s.borderBottomColor = frame;
        s.marginTop = 2;
    }

    // ---- actions ----

    public void Clear()
    {
        messages.Clear();
        filteredMessages.Clear();
        Refresh();
    }

    /// <summary>Drops the older half of the captured messages when there are at least 30; true when it removed any.</summary>
    public bool ClearHalf()
    {
        if (messages.Count < 30) return false;
        messages.RemoveOldest(messages.Count / 2);
        Refresh();
        return true;
    }

    /// <summary>Puts every captured message on the system clipboard, each followed by a blank line.</summary>
    public void CopyToClipboard()
    {
        var text = new StringBuilder();
        var list = messages;
        for (int i = 0; i < list.Count; i++) text.Append(list[i].message).Append(Environment.NewLine).Append('\n');
        Debug.Log("copied " + list.Count.ToString(CultureInfo.InvariantCulture));
        Clipboard.text = text.ToString();
    }
}
