namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The garage in a real window: opened from the main menu by a scripted tap, from a seeded data folder (truck 2 owned and selected).</summary>
public sealed class GarageWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-garage-").FullName;

    public GarageWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task The_garage_shows_each_truck_drawn_from_its_model_with_its_price_pill_and_states()
    {
        x.RequireDisplay();
        var pic = (await ProgramRun.Screenshot(x.Display, dir, "garage",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalGem": 320, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6, "TruckPurchase_2": 1, "SelectedTruckId": 2}, "floats": {}, "strings": {}}""",
            frames: 200, input: "100 down 930 575\n102 up 930 575\n")).Picture;      // a tap on the GARAGE button, top right of the menu
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        // The four thumbnails of the first two rows: the light studio background with a truck on it — dark tyres, and
        // the body's own colour (truck 1 red, truck 2 blue), so each is that truck's model, not a shared picture.
        (int x, int y)[] thumbs = [(58, 320), (298, 320), (58, 640), (298, 640)];
        foreach (var (tx, ty) in thumbs)
        {
            var corner = pic.Mean(tx + 4, ty + 4, 2);
            Assert.True(corner.b > 230 && corner.r > 160, $"thumbnail at {tx},{ty} has no studio background: {corner}");
            int tyres = pic.Count(tx, ty, 184, 130, p => p.r < 70 && p.g < 70 && p.b < 80);
            Assert.True(tyres > 400, $"thumbnail at {tx},{ty} shows only {tyres} dark tyre pixels");
        }
        int red = pic.Count(58, 320, 184, 130, p => p.r > 110 && p.r > p.g + 60 && p.r > p.b + 60);
        int blue = pic.Count(298, 320, 184, 130, p => p.b > 110 && p.b > p.r + 70 && p.r < 110);
        Assert.True(red > 600, $"truck 1's thumbnail has only {red} red body pixels");
        Assert.True(blue > 600, $"truck 2's thumbnail has only {blue} blue body pixels");

        // Truck 1: the green SELECT pill; truck 2: the gold SELECTED mark; trucks 3 and 4: the violet gem-price pill and the orange try pill.
        var select = pic.Mean(90, 512, 2);
        Assert.True(select.g > 180 && select.g > select.r + 60, $"select button is {select}");
        var selected = pic.Mean(330, 512, 2);
        Assert.True(selected.r > 220 && selected.g > 160 && selected.b < 110, $"selected mark is {selected}");
        foreach (int px in new[] { 48, 288 })
        {
            int violet = pic.Count(px, 807, 115, 50, p => p.r > 140 && p.b > 220 && p.g < 130);
            Assert.True(violet > 2000, $"price pill at {px} has only {violet} violet pixels");
        }
        var tryPill = pic.Mean(240, 832, 2);
        Assert.True(tryPill.r > 220 && tryPill.g > 110 && tryPill.b < 90, $"try button is {tryPill}");
    }
}
