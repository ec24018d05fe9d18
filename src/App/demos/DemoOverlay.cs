using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Demos;

/// <summary>
/// The demo's UI: a screen-space canvas scaled from the 1080 × 1920 portrait reference, an outlined caption and a pill
/// "PLAY" button with a darker rim. Pressing the button switches the box's colour, which window tests see.
/// </summary>
public sealed class DemoOverlay : Behaviour
{
    public MeshRenderer? box;
    int presses;

    /// <summary>Builds the canvas with its caption and button; the button recolours <paramref name="box"/>.</summary>
    public static DemoOverlay Create(MeshRenderer box)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0f;
        var overlay = canvasGo.AddComponent<DemoOverlay>();
        overlay.box = box;

        // Positions are given in window pixels of the 540 × 960 window (top-left origin): twice that in reference units.
        var caption = Child(canvasGo, "Caption", new Rect(DemoScene.CaptionX, DemoScene.CaptionY - 8, 300, DemoScene.CaptionSize + 16));
        var text = caption.AddComponent<Text>();
        text.text = DemoScene.Caption;
        text.font = Font.DefaultBold;
        text.fontSize = DemoScene.CaptionSize * 2 - 20;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var outline = caption.AddComponent<Outline>();
        outline.effectColor = new Color(0.12f, 0.16f, 0.32f, 1f);
        outline.effectDistance = new Vector2(4, 4);

        var b = DemoScene.Button;
        var buttonGo = Child(canvasGo, "PlayButton", b);
        var image = buttonGo.AddComponent<Image>();
        image.color = new Color(0.27f, 0.78f, 0.35f);
        image.cornerRadius = b.Height; // a pill
        image.rimWidth = 8;
        image.rimColor = new Color(0.08f, 0.43f, 0.16f, 1f);
        var button = buttonGo.AddComponent<Button>();
        button.onClick.AddListener(overlay.Pressed);
        var label = Child(buttonGo, "Label", new Rect(0, 0, b.Width, b.Height), stretch: true).AddComponent<Text>();
        label.text = "PLAY";
        label.font = Font.DefaultBold;
        label.fontSize = 76;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.GameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -4);
        return overlay;
    }

    static GameObject Child(GameObject parent, string name, Rect windowRect, bool stretch = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        if (stretch)
        {
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
            return go;
        }
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(windowRect.X * 2f, -windowRect.Y * 2f);
        rt.sizeDelta = new Vector2(windowRect.Width * 2f, windowRect.Height * 2f);
        return go;
    }

    void Pressed()
    {
        presses++;
        Debug.Log($"Demo: button pressed ({presses})");
        if (box is not null && box) box.Material!.color = presses % 2 == 1 ? DemoScene.BallColor : DemoScene.BoxColor;
    }

    protected override void Update()
    {
        // F5 shrinks the window, for checking that layout and drawing follow a resize.
        if (Input.GetKeyDown(KeyCode.F5) && Gpu.Available) RL.SetWindowSize(360, 640);
    }
}
