namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The tyre shop in a real window: opened from the main menu by a scripted tap, with the event tyre owned and equipped.</summary>
public sealed class TyreShopWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-tyres-").FullName;

    public TyreShopWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task The_tyre_sheet_shows_its_cards_under_the_truck_wheel_drawn_in_the_equipped_design()
    {
        x.RequireDisplay();
        var pic = (await ProgramRun.Screenshot(x.Display, dir, "tyres",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalGem": 100, "LevelNumber": 3, "Tyre_Buy_6": 1, "Equipped_Tyre": 6}, "floats": {}, "strings": {}}""",
            frames: 200, input: "100 down 950 755\n102 up 950 755\n")).Picture;      // a tap on the TIRES pill under the garage card
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        // The upper half is the tyre camera on the front wheel: the event tyre's deep blue tread, not the default dark one.
        int blue = pic.Count(60, 150, 380, 350, p => p.b > 110 && p.r < 70 && p.g < 100);
        int dark = pic.Count(60, 150, 380, 350, p => p.r < 70 && p.g < 70 && p.b < 80);
        Assert.True(blue > 4000, $"the wheel shows only {blue} blue tread pixels");
        Assert.True(dark < 30000, $"the wheel looks like the default tyre ({dark} dark pixels)");
        // inside the tread, the silver rim: a light dish crossed by darker spokes
        static bool Steel((int r, int g, int b) p, int lo, int hi) => p.r > lo && p.r < hi && p.g > p.r && p.b > p.g && p.b - p.r < 45;
        int dish = pic.Count(220, 260, 180, 200, p => Steel(p, 110, 200));
        int spokes = pic.Count(260, 300, 100, 120, p => Steel(p, 65, 105));      // inside the lip: only the spokes are dark
        Assert.True(dish > 6000 && spokes > 600, $"the rim shows {dish} silver and {spokes} spoke pixels");

        // The lower half is the navy sheet with two rows of light cards; the equipped card carries the green tick and
        // the gem tyres their violet price pills.
        var sheet = pic.Mean(100, 550, 2);
        Assert.True(sheet.b > 80 && sheet.r < 70 && sheet.g < 80, $"sheet is {sheet}");
        foreach (var (cx, cy) in new[] { (78, 680), (334, 680), (78, 857), (462, 857) })
        {
            var card = pic.Mean(cx - 40, cy - 72, 2);                       // a top corner of the card, beside the tyre picture
            Assert.True(card.r > 220 && card.g > 225 && card.b > 235, $"card at {cx},{cy} is {card}");
        }
        int tick = pic.Count(362, 777, 32, 32, p => p.g > 180 && p.g > p.r + 60 && p.g > p.b + 40);
        Assert.True(tick > 250, $"the selected tick has only {tick} green pixels");
        int violet = pic.Count(420, 895, 80, 30, p => p.r > 140 && p.b > 220 && p.g < 130);
        Assert.True(violet > 600, $"the 60-gem price pill has only {violet} violet pixels");
    }
}
