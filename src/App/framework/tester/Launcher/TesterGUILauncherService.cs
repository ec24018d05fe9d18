using System.Collections;
using System.Numerics;
using Halcyra.Host;
using Slingtruck.Engine;
using EngineInput = Slingtruck.Engine.Input;

namespace Halcyra.TesterGUI;

/// <summary>
/// Opens the hidden tester overlay when one drag (a touch, or the mouse held on the desktop) visits the configured
/// sequence of screen corners in order. Staying in a region counts once; passing through the middle of the screen
/// keeps the progress; a new touch or a wrong corner starts over. It starts tracking once the whole framework
/// start-up has succeeded, and never with a sequence shorter than three corners or with <c>disableTesterGUI</c>.
/// The corner regions are recomputed (one loop pass later) whenever the screen's orientation or its size changes,
/// so a resized desktop window keeps its corners where they are drawn.
/// </summary>
[InitializeAfterServices(typeof(IFrameHostService), typeof(ITesterGUIService))]
public sealed class TesterGUILauncherService : CoreService
{
    const string ServiceName = nameof(TesterGUILauncherService);

    ScreenCorner lastCorner = ScreenCorner.None;
    ScreenOrientation? orientation;
    int computedWidth, computedHeight;
    bool recalculationPending;
    LauncherConfiguration? configuration;
    Vector2 vTopLeft, vBottomLeft, vTopRight, vBottomRight;
    int currentSequenceIndex;
    ScreenCorner nextCorner;
    IFrameHostService? frameHost;
    bool subscribedToStart;

    public ScreenCorner LastCorner => lastCorner;
    public ScreenCorner NextCorner => nextCorner;
    public int CurrentSequenceIndex => currentSequenceIndex;
    /// <summary>Whether the per-frame step runs.</summary>
    public bool IsTracking => frameHost is not null;
    public LauncherConfiguration? Configuration => configuration;
    /// <summary>The inner corner points (pixels, origin bottom left): top-left, bottom-left, top-right, bottom-right.</summary>
    public (Vector2 topLeft, Vector2 bottomLeft, Vector2 topRight, Vector2 bottomRight) Corners => (vTopLeft, vBottomLeft, vTopRight, vBottomRight);

    protected override void Initialize()
    {
        if (Core.IsInitialized) OnCoreInitializationSucceeded();
        else
        {
            Core.InitializationSucceeded += OnCoreInitializationSucceeded;
            subscribedToStart = true;
        }
    }

    protected override void Deinitialize()
    {
        if (subscribedToStart) Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        subscribedToStart = false;
        var host = Core.GetService<IFrameHostService>();
        if (host is not null) host.FrameUpdate -= OnFrameUpdate;
        if (frameHost is not null && !ReferenceEquals(frameHost, host)) frameHost.FrameUpdate -= OnFrameUpdate;
        frameHost = null;
    }

    void OnCoreInitializationSucceeded()
    {
        Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        subscribedToStart = false;
        var node = TesterGUIConfigNode.Load();
        configuration = node.LauncherConfiguration;
        var sequence = configuration.sequence;
        if (sequence is null || sequence.Count < 3)
        {
            Log.InfoFormat("[{0}] Not starting, sequence too short", ServiceName);
            return;
        }
        if (!node.GeneralConfiguration.disableTesterGUI && Core.GetService<IFrameHostService>() is { } host)
        {
            frameHost = host;
            host.FrameUpdate += OnFrameUpdate;
        }
        nextCorner = sequence[0];
    }

    void OnFrameUpdate()
    {
        var screen = World.Current.Screen;
        if (orientation != screen.Orientation || screen.Width != computedWidth || screen.Height != computedHeight)
        {
            orientation = screen.Orientation;
            computedWidth = screen.Width;
            computedHeight = screen.Height;
            if (!recalculationPending)
            {
                recalculationPending = true;
                if (frameHost?.StartRoutine(RecalculateCorners()) is null) { recalculationPending = false; CalculateCorners(); }
            }
        }

        if (Application.IsEditor || !Application.IsMobilePlatform)
        {
            if (EngineInput.GetMouseButtonDown(0)) ResetTracking();
            else if (EngineInput.GetMouseButton(0)) TrackTouch(EngineInput.MousePosition);
            return;
        }

        if (EngineInput.TouchCount <= 0) return;
        var touch = EngineInput.GetTouch(0);
        if (touch.Phase == TouchPhase.Moved) TrackTouch(touch.Position);
        else if (touch.Phase == TouchPhase.Began) ResetTracking();
    }

    /// <summary>One loop pass later, the corner points for the screen as it is then.</summary>
    IEnumerator RecalculateCorners()
    {
        yield return null;
        recalculationPending = false;
        CalculateCorners();
    }

    /// <summary>The inner corner points of the four regions for the current screen size.</summary>
    public void CalculateCorners()
    {
        try
        {
            var screen = World.Current.Screen;
            orientation = screen.Orientation;
            computedWidth = screen.Width;
            computedHeight = screen.Height;
            float s = configuration?.cornerSize ?? 0.2f, w = screen.Width, h = screen.Height;
            vTopLeft = new Vector2(s * w, (1 - s) * h);
            vBottomLeft = new Vector2(s * w, s * h);
            vTopRight = new Vector2((1 - s) * w, (1 - s) * h);
            vBottomRight = new Vector2((1 - s) * w, s * h);
        }
        catch (Exception e)
        {
            Log.Error("[TesterGUI] Failed to calculate screen corners: " + e);
        }
    }

    /// <summary>The region of a position (pixels, origin bottom left); boundaries belong to the corners.</summary>
    public ScreenCorner GetCorner(Vector2 p)
    {
        if (p.X <= vTopLeft.X && p.Y >= vTopLeft.Y) return ScreenCorner.TopLeft;
        if (p.X <= vBottomLeft.X && p.Y <= vBottomLeft.Y) return ScreenCorner.BottomLeft;
        if (p.X >= vTopRight.X && p.Y >= vTopRight.Y) return ScreenCorner.TopRight;
        if (p.X >= vBottomRight.X && p.Y <= vBottomRight.Y) return ScreenCorner.BottomRight;
        return ScreenCorner.None;
    }

    /// <summary>Follows the gesture with one tracked position; the last corner of the sequence opens the overlay.</summary>
    public void TrackTouch(Vector2 position)
    {
        var c = GetCorner(position);
        var sequence = configuration?.sequence;
        if (sequence is null || currentSequenceIndex >= sequence.Count || c == lastCorner) return;
        lastCorner = c;
        if (c == nextCorner)
        {
            currentSequenceIndex++;
            if (currentSequenceIndex < sequence.Count) nextCorner = sequence[currentSequenceIndex];
            else
            {
                // A show that throws must not leave the gesture finished for good.
                try { ShowTesterGUI(); }
                finally { ResetTracking(); }
            }
            return;
        }
        if (c == ScreenCorner.None) return;
        ResetTracking();
    }

    /// <summary>Starts the gesture over.</summary>
    public void ResetTracking()
    {
        currentSequenceIndex = 0;
        var sequence = configuration?.sequence;
        nextCorner = sequence is { Count: > 0 } ? sequence[0] : ScreenCorner.None;
        lastCorner = ScreenCorner.None;
    }

    public void ShowTesterGUI() => Core.GetService<ITesterGUIService>()?.Show();
    public void HideTesterGUI() => Core.GetService<ITesterGUIService>()?.Hide();

    public void ToggleTesterGUI()
    {
        if (TesterGUIDocumentHandler.isVisible) HideTesterGUI();
        else ShowTesterGUI();
    }
}
