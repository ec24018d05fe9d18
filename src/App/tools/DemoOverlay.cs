using Raylib_cs;
using Slingtruck.Engine;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Tools;

/// <summary>
/// Stand-in for the demo's UI until the UI module draws it: a caption and a pill button drawn in the overlay pass.
/// </summary>
public sealed class DemoOverlay : Behaviour
{
    public MeshRenderer? box;
    Action? draw;
    int presses;

    protected override void Update()
    {
        // F5 shrinks the window, for checking that layout and drawing follow a resize.
        if (Input.GetKeyDown(KeyCode.F5) && Gpu.Available) RL.SetWindowSize(360, 640);
        if (!Input.GetMouseButtonDown(0)) return;
        // pointer positions have their origin at the lower left; the button is laid out from the top left
        var p = Input.MousePosition;
        var top = new System.Numerics.Vector2(p.X / Screen.Width * 540f, (Screen.Height - p.Y) / Screen.Height * 960f);
        if (!DemoScene.Button.Contains(top)) return;
        presses++;
        Debug.Log($"Demo: button pressed ({presses})");
        if (box is not null && box) box.Material!.color = presses % 2 == 1 ? DemoScene.BallColor : DemoScene.BoxColor;
    }

    protected override void OnEnable()
    {
        draw ??= Draw;
        World.Current.GetModule<OverlayModule>().Add(draw);
    }

    protected override void OnDisable()
    {
        if (draw is not null) World.Current.GetModule<OverlayModule>().Remove(draw);
    }

    static void Draw()
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var shadow = new Raylib_cs.Color(30, 40, 80, 255);
        RL.DrawText(DemoScene.Caption, DemoScene.CaptionX + 3, DemoScene.CaptionY + 3, DemoScene.CaptionSize, shadow);
        RL.DrawText(DemoScene.Caption, DemoScene.CaptionX, DemoScene.CaptionY, DemoScene.CaptionSize, white);
        var b = DemoScene.Button;
        var rim = new Rectangle(b.X - 4, b.Y - 4, b.Width + 8, b.Height + 8);
        RL.DrawRectangleRounded(rim, 0.9f, 16, new Raylib_cs.Color(20, 110, 40, 255));
        RL.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), 0.9f, 16, new Raylib_cs.Color(70, 200, 90, 255));
        int w = RL.MeasureText("PLAY", 40);
        RL.DrawText("PLAY", (int)(b.X + (b.Width - w) / 2), (int)(b.Y + 20), 40, white);
    }
}
