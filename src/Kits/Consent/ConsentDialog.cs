using System.Numerics;
using Raylib_cs;
using Slingtruck.Engine;
using RL = Raylib_cs.Raylib;
using Box = Slingtruck.Kits.RefBox;

namespace Slingtruck.Kits.Consent;

/// <summary>
/// The consent platform's dialog, as a person sees it on the phone: a panel over the game with real text. The first
/// layer offers accept all, deny and more options; more options leads to the second layer, one switch per purpose
/// with the services it covers, and save (or accept all). Laid out in reference pixels (1080 × 1920, top-left origin,
/// the input script's coordinates) and scaled to the screen. While it shows it owns the pointer
/// (<see cref="InputModule.PointerOwner"/>), so clicks reach it and nothing below it, in both hosts: headless tests
/// click it as a person would. Drawing goes through the engine's overlay pass, windowed only.
/// </summary>
public sealed class ConsentDialogModule : WorldModule
{
    public const float RefWidth = InputModule.ReferenceWidth, RefHeight = InputModule.ReferenceHeight;

    // The first layer.
    static readonly Box firstPanel = new(50, 1050, 980, 810);
    static readonly Box acceptButton = new(110, 1560, 860, 110);
    static readonly Box denyButton = new(110, 1690, 420, 110);
    static readonly Box moreButton = new(550, 1690, 420, 110);
    // The second layer.
    static readonly Box secondPanel = new(50, 260, 980, 1600);
    const float purposeTop = 620, purposeRow = 280;
    static readonly Box secondAcceptButton = new(110, 1560, 860, 100);
    static readonly Box saveButton = new(110, 1690, 860, 110);

    public const string FirstTitle = "We value your privacy";
    public const string FirstText =
        "We and our partners use cookies and similar technologies and process data such as your device's advertising ID " +
        "to run the game, measure how it is played and show ads that suit you. Accept all, deny, or choose for each " +
        "purpose under More options. You can change your choice at any time in the game's settings.";
    public const string SecondTitle = "Privacy settings";
    public const string SecondText = "Choose for each purpose whether our partners may process your data. Your choice is kept on this device.";

    /// <summary>What each purpose is for, as the second layer explains it.</summary>
    public static readonly IReadOnlyDictionary<string, string> PurposeTexts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Analytics"] = "Measures how the game is played, so it can be made better.",
        ["Advertising"] = "Shows ads and picks the ones that suit you.",
        ["Social media"] = "Measures the reach of the game's ads on social networks.",
    };

    readonly Dictionary<string, bool> choices = new(StringComparer.Ordinal);
    Action? draw;
    string? pressed;

    public override int Order => 10;

    /// <summary>The layer on screen.</summary>
    public ConsentLayer Layer { get; private set; }

    /// <summary>The current choice per purpose on the second layer.</summary>
    public IReadOnlyDictionary<string, bool> Choices => choices;

    /// <summary>The names of the targets a person can click on the layer on screen: "accept", "deny", "more"; "toggle:" + purpose, "acceptAll", "save".</summary>
    public IReadOnlyList<string> Targets => Layer switch
    {
        ConsentLayer.First => ["accept", "deny", "more"],
        ConsentLayer.Second => [.. ConsentPlatform.Purposes.Select(p => "toggle:" + p), "acceptAll", "save"],
        _ => [],
    };

    /// <summary>The centre of a target in reference pixels (1080 × 1920, top-left origin), as an input script clicks it.</summary>
    public Vector2 Centre(string target) => BoxOf(target)?.Centre ?? throw new ArgumentException($"'{target}' is not on the {Layer} layer", nameof(target));

    Box? BoxOf(string target)
    {
        if (Layer == ConsentLayer.First)
            return target switch { "accept" => acceptButton, "deny" => denyButton, "more" => moreButton, _ => null };
        if (Layer != ConsentLayer.Second) return null;
        if (target == "acceptAll") return secondAcceptButton;
        if (target == "save") return saveButton;
        for (int i = 0; i < ConsentPlatform.Purposes.Count; i++)
            if (target == "toggle:" + ConsentPlatform.Purposes[i]) return ToggleBox(i);
        return null;
    }

    static Box PurposeBox(int i) => new(110, purposeTop + i * purposeRow, 860, purposeRow - 30);
    static Box ToggleBox(int i) => new(800, purposeTop + i * purposeRow + 87, 140, 76);

    internal void Show(ConsentLayer layer, IReadOnlyDictionary<string, bool> byPurpose)
    {
        if (Layer == ConsentLayer.None)
        {
            choices.Clear();
            foreach (var (p, on) in byPurpose) choices[p] = on;
        }
        Layer = layer;
        pressed = null;
        World.GetModule<InputModule>().PointerOwner = this;
        if (draw is null)
        {
            draw = Draw;
            World.GetModule<OverlayModule>().Add(draw);
        }
    }

    internal void Close()
    {
        Layer = ConsentLayer.None;
        pressed = null;
        if (draw is not null)
        {
            World.FindModule<OverlayModule>()?.Remove(draw);
            draw = null;
        }
    }

    protected override void Shutdown()
    {
        Close();
        if (World.FindModule<InputModule>() is { } input && ReferenceEquals(input.PointerOwner, this)) input.PointerOwner = null;
        ConsentPlatform.DialogGone(this);
    }

    // ---- clicks ----

    protected override void EarlyUpdate()
    {
        var input = World.FindModule<InputModule>();
        if (input is null) return;
        if (Layer == ConsentLayer.None)
        {
            // The dialog closed last frame: from now on the game has the pointer again (the click that closed the
            // dialog reached nothing below it).
            if (ReferenceEquals(input.PointerOwner, this)) input.PointerOwner = null;
            return;
        }
        // As a phone's native dialog does, the dialog takes every touch while it shows; nothing below it is clicked.
        input.PointerOwner = this;
        var pointer = input.RawPointer;
        var p = KitOverlay.ToReference(World, pointer.Position);
        if (pointer.Down) pressed = Hit(p);
        if (pointer.Up)
        {
            var target = pressed;
            pressed = null;
            if (target is not null && Hit(p) == target) Click(target);
        }
    }

    string? Hit(Vector2 p)
    {
        foreach (var t in Targets)
            if (BoxOf(t) is { } b && b.Contains(p)) return t;
        return null;
    }

    void Click(string target)
    {
        switch (target)
        {
            case "accept": Decide("first layer: Accept all", true); break;
            case "deny": Decide("first layer: Deny", false); break;
            case "more":
                Layer = ConsentLayer.Second;
                ConsentPlatform.Noted("first layer: More options; second layer shown");
                break;
            case "acceptAll": Decide("second layer: Accept all", true); break;
            case "save":
                var chosen = new Dictionary<string, bool>(choices, StringComparer.Ordinal);
                Close();
                ConsentPlatform.Decided("second layer: Save (" + string.Join(", ", chosen.Select(c => c.Key + " " + (c.Value ? "on" : "off"))) + ")", chosen);
                break;
            default:
                if (target.StartsWith("toggle:", StringComparison.Ordinal))
                {
                    var purpose = target["toggle:".Length..];
                    choices[purpose] = !(choices.TryGetValue(purpose, out bool on) && on);
                }
                break;
        }
    }

    void Decide(string choice, bool all)
    {
        var chosen = ConsentPlatform.Purposes.ToDictionary(p => p, _ => all, StringComparer.Ordinal);
        Close();
        ConsentPlatform.Decided(choice, chosen);
    }

    // ---- drawing ----

    static readonly Raylib_cs.Color backdrop = new(8, 14, 28, 150);
    static readonly Raylib_cs.Color panel = new(255, 255, 255, 255);
    static readonly Raylib_cs.Color ink = new(28, 34, 48, 255);
    static readonly Raylib_cs.Color muted = new(88, 96, 112, 255);
    static readonly Raylib_cs.Color faint = new(120, 128, 146, 255);
    static readonly Raylib_cs.Color primary = new(29, 111, 224, 255);
    static readonly Raylib_cs.Color primaryPressed = new(20, 84, 176, 255);
    static readonly Raylib_cs.Color secondary = new(226, 232, 242, 255);
    static readonly Raylib_cs.Color secondaryPressed = new(200, 208, 224, 255);
    static readonly Raylib_cs.Color toggleOff = new(190, 196, 208, 255);
    static readonly Raylib_cs.Color white = new(255, 255, 255, 255);

    float sx, sy, s;

    Rectangle R(Box b) => new(b.X * sx, b.Y * sy, b.W * sx, b.H * sy);

    void Draw()
    {
        if (Layer == ConsentLayer.None || !Gpu.Available) return;
        int w = World.Screen.Width, h = World.Screen.Height;
        sx = w / RefWidth;
        sy = h / RefHeight;
        s = Math.Min(sx, sy);
        RL.DrawRectangle(0, 0, w, h, backdrop);
        if (Layer == ConsentLayer.First) DrawFirst();
        else DrawSecond();
    }

    void DrawFirst()
    {
        RL.DrawRectangleRounded(R(firstPanel), 48f / firstPanel.H, 12, panel);
        Text(FirstTitle, 110, 1110, 56, bold: true, ink);
        Paragraph(FirstText, 110, 1205, 860, 34, muted);
        Button(acceptButton, "Accept all", "accept", filled: true);
        Button(denyButton, "Deny", "deny", filled: false);
        Button(moreButton, "More options", "more", filled: false);
    }

    void DrawSecond()
    {
        RL.DrawRectangleRounded(R(secondPanel), 48f / secondPanel.H, 12, panel);
        Text(SecondTitle, 110, 320, 56, bold: true, ink);
        Paragraph(SecondText, 110, 415, 860, 34, muted);
        for (int i = 0; i < ConsentPlatform.Purposes.Count; i++)
        {
            var purpose = ConsentPlatform.Purposes[i];
            var row = PurposeBox(i);
            RL.DrawRectangleRounded(R(row), 24f / row.H, 8, secondary);
            Text(purpose, row.X + 30, row.Y + 24, 44, bold: true, ink);
            if (PurposeTexts.TryGetValue(purpose, out var about)) Paragraph(about, row.X + 30, row.Y + 86, 640, 30, muted);
            var services = string.Join(", ", ConsentPlatform.Templates.Where(t => t.Purpose == purpose).Select(t => t.Name));
            Paragraph(services, row.X + 30, row.Y + 176, 640, 26, faint);
            bool on = choices.TryGetValue(purpose, out bool v) && v;
            var tb = ToggleBox(i);
            RL.DrawRectangleRounded(R(tb), 1f, 16, on ? primary : toggleOff);
            float knob = (tb.H - 12) / 2;
            var centre = new Vector2((on ? tb.X + tb.W - 6 - knob : tb.X + 6 + knob) * sx, (tb.Y + tb.H / 2) * sy);
            RL.DrawCircleV(centre, knob * s, white);
        }
        Button(secondAcceptButton, "Accept all", "acceptAll", filled: false);
        Button(saveButton, "Save choices", "save", filled: true);
    }

    void Button(Box b, string label, string target, bool filled)
    {
        bool down = pressed == target;
        RL.DrawRectangleRounded(R(b), 1f, 16, filled ? (down ? primaryPressed : primary) : (down ? secondaryPressed : secondary));
        float size = 40;
        var font = KitFonts.Get(bold: true, size * s);
        var m = RL.MeasureTextEx(font, label, size * s, 0);
        RL.DrawTextEx(font, label, new Vector2(b.Centre.X * sx - m.X / 2, b.Centre.Y * sy - m.Y / 2), size * s, 0, filled ? white : ink);
    }

    void Text(string text, float x, float y, float size, bool bold, Raylib_cs.Color colour)
        => RL.DrawTextEx(KitFonts.Get(bold, size * s), text, new Vector2(x * sx, y * sy), size * s, 0, colour);

    /// <summary>Wraps the text at word boundaries to <paramref name="width"/> reference pixels.</summary>
    void Paragraph(string text, float x, float y, float width, float size, Raylib_cs.Color colour)
    {
        var font = KitFonts.Get(false, size * s);
        float px = size * s;
        float line = size * 1.35f;
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var next = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && RL.MeasureTextEx(font, next, px, 0).X > width * sx)
            {
                RL.DrawTextEx(font, current, new Vector2(x * sx, y * sy), px, 0, colour);
                y += line;
                current = word;
            }
            else current = next;
        }
        if (current.Length > 0) RL.DrawTextEx(font, current, new Vector2(x * sx, y * sy), px, 0, colour);
    }
}
