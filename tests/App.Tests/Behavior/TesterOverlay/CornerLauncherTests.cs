using System.Numerics;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The corner gesture through the real pointer: one drag through the configured corners opens the overlay.</summary>
public sealed class CornerLauncherTests : OverlayTest
{
    /// <summary>
    /// Paths of one drag over the default sequence (top-left, top-right, bottom-left, bottom-right, top-right), token
    /// by token: a corner, M (the middle of the screen), ^ (lift the finger and touch anew where it is), R (the
    /// window shrinks to 300 × 600 and the drag goes on). Each is played with the desktop's mouse and with a phone's
    /// touch (whose first frame and still frames track nothing).
    /// </summary>
    static readonly (string path, bool opens)[] Paths =
    [
        ("TL TR BL BR TR", true),
        ("TL M TR M BL M BR M TR", true),            // the middle keeps the progress
        ("TL TL TR TR BL BR BR TR", true),           // staying in a corner counts once
        ("TL BL TL TR BL BR TR", true),              // a wrong corner starts over; the drag may start again
        ("TL TR BR BL TR", false),                   // wrong order
        ("TL TR BL BR", false),                      // one corner short
        ("TL TR BL ^ BR TR", false),                 // a new touch starts over
        ("TL TR BL ^ TL TR BL BR TR", true),
        ("TL TR BL BR R TR", true),                  // the corners follow the resized window
    ];

    public static IEnumerable<TheoryDataRow<string, bool, bool>> Drags()
        => Paths.SelectMany(p => new[] { new TheoryDataRow<string, bool, bool>(p.path, p.opens, false), new(p.path, p.opens, true) });

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_through_the_corners_opens_the_overlay_only_in_the_configured_order(string path, bool opens, bool phone)
    {
        var platform = Application.Platform;
        if (phone) Application.Platform = RuntimePlatform.Android;
        try
        {
            BootOverlay();
            Assert.True(Launcher.IsTracking);
            Step(2);                                        // the corners are computed a loop pass after the first frame
            var tokens = path.Split(' ');
            Input.PointerDown(Point(tokens[0]) + new Vector2(3, -3));
            Step();
            foreach (var t in tokens)
            {
                if (t == "^") { Release(Input.MousePosition); Input.PointerDown(Input.MousePosition); Step(); continue; }
                if (t == "R") { World.Current.Screen.SetSize(300, 600); Step(3); continue; }
                Input.PointerMove(Point(t));
                Step();
                Assert.False(Service.IsVisible && t != tokens[^1], $"the overlay opened early, at {t} of {path}");
            }
            Assert.Equal(opens, Service.IsVisible);
            Assert.Equal(opens, TesterGUIDocumentHandler.isVisible);
            if (opens) Assert.Equal(0, Launcher.CurrentSequenceIndex);      // an opening drag starts over
        }
        finally { Application.Platform = platform; }
    }

    static Vector2 Point(string corner) => corner switch
    {
        "TL" => At(0.04f, 0.98f),
        "TR" => At(0.96f, 0.98f),
        "BL" => At(0.04f, 0.02f),
        "BR" => At(0.96f, 0.02f),
        "M" => At(0.5f, 0.5f),
        _ => throw new ArgumentException(corner),
    };

    [Fact]
    public void The_regions_include_their_boundaries_and_are_recomputed_for_a_new_screen_size()
    {
        BootOverlay("""{"launcherConfiguration": {"sequence": ["TopLeft", "BottomRight", "TopRight"], "cornerSize": 0.2}}""");
        World.Current.Screen.SetSize(1000, 2000);
        Step(3);
        var l = Launcher;
        Assert.Equal(ScreenCorner.TopLeft, l.GetCorner(new Vector2(200, 1600)));
        Assert.Equal(ScreenCorner.None, l.GetCorner(new Vector2(201, 1600)));
        Assert.Equal(ScreenCorner.BottomRight, l.GetCorner(new Vector2(800, 400)));
        World.Current.Screen.SetSize(2000, 1000);            // rotated
        Step(3);
        Assert.Equal(ScreenCorner.TopLeft, l.GetCorner(new Vector2(400, 800)));
        Assert.Equal(ScreenCorner.None, l.GetCorner(new Vector2(400, 799)));
    }

    [Theory]
    [InlineData("""["TopLeft", "BottomRight", "TopRight"]""", false, true)]
    [InlineData("""["TopLeft", "BottomRight"]""", false, false)]
    [InlineData("""[]""", false, false)]
    [InlineData("""["TopLeft", "BottomRight", "TopRight"]""", true, false)]
    public void The_launcher_tracks_with_three_corners_or_more_unless_the_overlay_is_disabled(string sequence, bool disabled, bool tracks)
    {
        BootOverlay("{\"generalConfiguration\": {\"disableTesterGUI\": " + (disabled ? "true" : "false") + "}, \"launcherConfiguration\": {\"sequence\": " + sequence + "}}");
        Assert.Equal(tracks, Launcher.IsTracking);
        Assert.Equal(tracks || disabled ? 0 : 1, CountLogs("[TesterGUILauncherService] Not starting, sequence too short"));
        Step(2);
        Drag(At(0.04f, 0.98f), At(0.96f, 0.02f), At(0.96f, 0.98f));
        Assert.Equal(tracks, Service.IsVisible);
    }
}
