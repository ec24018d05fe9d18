using Halcyra.Host;
using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>
/// The frame-time counter: samples the unscaled frame time every frame into a ring buffer and, while visible, redraws
/// its graph ten times a second and draws it over the game on the overlay handler's immediate-mode pass. Measuring
/// starts at initialization (or, without <c>captureInTheBackground</c>, at the first show of the overlay or of the
/// graph) and stops only at deinitialization; the graph's visibility is separate from measuring.
/// </summary>
[RequiredServices(typeof(TesterGUIService), typeof(IFrameHostService))]
public sealed class FpsCounterService : CoreService
{
    public const string XStartKey = "fpsXStart", XEndKey = "fpsXEnd", YStartKey = "fpsYStart", YEndKey = "fpsYEnd";

    public FPSCounterSettings settings = new();
    public FrameTimeBuffer? samples;
    public FpsGraphDisplayer? displayer;
    bool isVisible;
    bool isMeasuring;
    IFrameHostService? frameHost;
    ITesterGUIService? overlay;
    TesterGUIDocumentHandler? drawHandler;
    Action? onFrameUpdate, redraw, drawGraph;
    Action<bool>? onOverlayVisibility;
    int placedForWidth, placedForHeight;

    public bool IsMeasuring => isMeasuring;

    /// <summary>Whether the graph is drawn; a write shows or hides it.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set => SetVisbile(value);
    }

    /// <summary>The graph's texture.</summary>
    public Texture2D? texture => displayer?.Texture;

    protected override void Initialize()
    {
        settings = TesterGUIConfigNode.Load().FPSCounterSettings;
        var defaults = new FPSCounterSettings();
        if (settings.sampleCount < 1)
        {
            Log.WarningFormat("[TesterGUI] fpsCounterSettings.sampleCount {0} holds no sample; using {1}.", settings.sampleCount, defaults.sampleCount);
            settings.sampleCount = defaults.sampleCount;
        }
        if (settings.textureHeight < 1)
        {
            Log.WarningFormat("[TesterGUI] fpsCounterSettings.textureHeight {0} has no row; using {1}.", settings.textureHeight, defaults.textureHeight);
            settings.textureHeight = defaults.textureHeight;
        }
        samples = new FrameTimeBuffer(settings.sampleCount);
        displayer = new FpsGraphDisplayer(settings, samples);
        if (settings.captureInTheBackground) StartMeasurements();
        else if (Core.GetService<ITesterGUIService>() is { } gui)
        {
            overlay = gui;
            onOverlayVisibility ??= visible => { if (visible) StartMeasurements(); };
            gui.OnVisibilityChanged += onOverlayVisibility;
        }
    }

    protected override void Deinitialize()
    {
        StopMeasurements();
        if (overlay is not null && onOverlayVisibility is not null) overlay.OnVisibilityChanged -= onOverlayVisibility;
        overlay = null;
        if (isVisible) SetVisbile(false);
    }

    public void StartMeasurements()
    {
        if (isMeasuring) return;
        frameHost = Core.GetService<IFrameHostService>();
        if (frameHost is null) return;
        isMeasuring = true;
        onFrameUpdate ??= OnFrameUpdate;
        redraw ??= RedrawTextureIfVisible;
        frameHost.FrameUpdate += onFrameUpdate;
        frameHost.FrameUpdate += redraw;
    }

    public void StopMeasurements()
    {
        if (!isMeasuring) return;
        isMeasuring = false;
        if (frameHost is null) return;
        frameHost.FrameUpdate -= onFrameUpdate;
        frameHost.FrameUpdate -= redraw;
        frameHost = null;
    }

    void OnFrameUpdate() => CaptureSample();

    /// <summary>Adds this frame's unscaled frame time.</summary>
    public void CaptureSample() => samples?.Add(Time.UnscaledDeltaTime);

    void RedrawTextureIfVisible()
    {
        if (!isVisible || displayer is null) return;
        // A resized window keeps the graph at its share of the screen.
        if (Screen.Width != placedForWidth || Screen.Height != placedForHeight)
        {
            placedForWidth = Screen.Width;
            placedForHeight = Screen.Height;
            displayer.RecaluclateRect();
        }
        displayer.RedrawTexture();
    }

    /// <summary>Shows the graph at its remembered place (or the bottom band) or hides it; showing starts measuring.</summary>
    public void SetVisbile(bool visible)
    {
        if (isVisible == visible || displayer is null) return;
        if (visible)
        {
            displayer.XStart = new FloatParam(XStartKey, 0.02f).Value;
            displayer.XEnd = new FloatParam(XEndKey, 0.98f).Value;
            displayer.YStart = new FloatParam(YStartKey, 0.86f).Value;
            displayer.YEnd = new FloatParam(YEndKey, 0.95f).Value;
            placedForWidth = Screen.Width;
            placedForHeight = Screen.Height;
            isVisible = true;
            drawGraph ??= displayer.DrawGraph;
            drawHandler = TesterGUIDocumentHandler.Instance;
            drawHandler.onImmediateDrawEvent -= drawGraph;
            drawHandler.onImmediateDrawEvent += drawGraph;
            StartMeasurements();
            return;
        }
        isVisible = false;
        if (drawHandler is not null && drawGraph is not null) drawHandler.onImmediateDrawEvent -= drawGraph;
        drawHandler = null;
    }

    public void Show() => SetVisbile(true);
    public void Hide() => SetVisbile(false);

    /// <summary>Tags this moment in the graph (the description is not kept).</summary>
    public void PlaceFPSMarker(string description) => samples?.Add(FrameTimeBuffer.Marker);

    /// <summary>Empties the ring buffer.</summary>
    public void Reset() => samples?.Clear();

    public float GetAverageOfLastFrameTimes(int frameCount) => samples?.GetAverageFrameTime(frameCount) ?? 0f;
}
