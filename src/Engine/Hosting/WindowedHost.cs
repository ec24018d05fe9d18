using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine.Hosting;

/// <summary>
/// The windowed host: a resizable portrait window (540 × 960 by default) titled with <see cref="Application.ProductName"/>, paced to the
/// world's target frame rate, running the same frame as the headless host and drawing it (3D, then the UI, then
/// overlays; see <see cref="DrawOrder"/>). Closing the window runs the quit path. With <c>--frames N</c> it stops after
/// N frames; with <c>--screenshot FILE</c> it saves the last frame as PNG first. Window events reach the world:
/// resizes set the screen size, minimising pauses, focus changes are forwarded.
/// </summary>
public sealed class WindowedHost : Host
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public WindowedHost(World world, HostOptions options) : base(world, options) { }

    /// <summary>
    /// Whether a window can be opened here. On Linux it asks X for the display first, because Raylib's window
    /// set-up crashes the process when there is none; elsewhere it assumes yes.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        using var hold = HoldDisplay(out reason);
        return reason.Length == 0;
    }

    /// <summary>
    /// Opens a connection to the X display and keeps it until disposed; <paramref name="reason"/> is empty when the
    /// display answered. Hold it while the window is made: an X server without clients resets itself when the last
    /// one leaves, and a window opened in that moment is refused (which crashes Raylib's set-up).
    /// </summary>
    public static unsafe IDisposable HoldDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return DisplayHold.None;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return DisplayHold.None;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            System.Runtime.InteropServices.NativeLibrary.Free(x11);
            return DisplayHold.None;
        }
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            reason = string.IsNullOrEmpty(name) ? "no DISPLAY is set" : $"the X display '{name}' cannot be opened";
            System.Runtime.InteropServices.NativeLibrary.Free(x11);
            return DisplayHold.None;
        }
        return new DisplayHold(x11, close, display);
    }

    sealed unsafe class DisplayHold(nint library, nint close, nint display) : IDisposable
    {
        public static readonly IDisposable None = new DisplayHold(0, 0, 0);
        bool done;

        public void Dispose()
        {
            if (done || library == 0) return;
            done = true;
            ((delegate* unmanaged<nint, int>)close)(display);
            System.Runtime.InteropServices.NativeLibrary.Free(library);
        }
    }

    public override int Run()
    {
        NativeLog.Quiet();
        using (var hold = HoldDisplay(out var why))
        {
            if (why.Length > 0)
            {
                Debug.LogError($"Could not open a window ({why}); use --headless to run without one");
                return 1;
            }
            // Opening the window keeps this thread waiting for a good while: the first scene's documents are read meanwhile.
            _ = world.Scenes.PrepareAhead();
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(DefaultWidth, DefaultHeight, Application.ProductName);
        }
        if (!RL.IsWindowReady())
        {
            Debug.LogError("Could not open a window (is there a display?); use --headless to run without one");
            return 1;
        }
        int code;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(90, 160);
            Gpu.Init();
            AudioDevice.Open();
            world.GetModule<FrameBeginModule>();
            world.GetModule<RenderModule>();
            world.GetModule<OverlayModule>();
            var frameEnd = world.GetModule<FrameEndModule>();
            world.GetModule<RaylibInputModule>();
            world.GetModule<CameraRigModule>();
            world.GetModule<AudioModule>();
            code = Loop(frameEnd);
        }
        finally
        {
            Gpu.Shutdown();
            AudioDevice.Close();
            RL.CloseWindow();
        }
        return code;
    }

    int Loop(FrameEndModule frameEnd)
    {
        int fps = -1;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool closed = false;
        bool screenshotOk = true;
        int held = 0;
        while (!ShouldStop())
        {
            if (RL.WindowShouldClose()) { closed = true; break; }
            int target = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60;
            if (target != fps) { fps = target; RL.SetTargetFPS(fps); }

            world.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            // Only on a change: World.SetPaused/SetFocused allocate a closure on every call.
            bool minimised = RL.IsWindowMinimized(), focused = RL.IsWindowFocused();
            if (world.IsPaused != minimised) world.SetPaused(minimised);
            if (world.IsFocused != focused) world.SetFocused(focused);

            double now = clock.Elapsed.TotalSeconds;
            double dt = FramesRun == 0 ? 1.0 / fps : now - last;
            last = now;
            bool lastFrame = options.Frames is int n && FramesRun == n - 1;
            bool shoot = lastFrame && options.Screenshot is not null;
            if (shoot) frameEnd.CapturePath = options.Screenshot;
            // While a scene change settles (the new scene's environment still loading) the window keeps showing the
            // last picture: the frame is drawn but not shown, so its input is polled and its time paced here instead.
            if (world.Step(dt, render: true, holdWhileSettling: !shoot))
            {
                if (held > 0) Debug.Log($"Kept the last picture for {held} frame(s) while the scene change settled");
                held = 0;
            }
            else
            {
                RL.PollInputEvents();
                RL.WaitTime(1.0 / fps);
                held++;
            }
            if (shoot) screenshotOk = frameEnd.CaptureSucceeded;
            FramesRun++;
        }
        if (closed) Debug.Log("Window closed");
        Debug.Log($"Windowed run ended after {FramesRun} frames");
        int code = Finish();
        return code == 0 && !screenshotOk ? 1 : code;
    }
}
