namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The booster's unlock guide on the level 3 main menu in a real window: it dims the whole menu but the lock.</summary>
public sealed class BoosterGuideWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-guide-").FullName;

    public BoosterGuideWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task The_unlock_guide_dims_the_garage_card_and_the_left_buttons_and_its_words_stay_off_the_card()
    {
        x.RequireDisplay();
        var pic = (await ProgramRun.Screenshot(x.Display, dir, "guide",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "levelUnlocked_default": 3, "currentLevel_default": 3, "LevelNumber": 3, "rate": 1}, "floats": {}, "strings": {}}""",
            frames: 150)).Picture;
        static bool Dark((float r, float g, float b) c) => c.r < 90 && c.g < 90 && c.b < 100;
        // the garage card's blue face on both sides of its thumbnail, the QUESTS and RANKS pills: all under the dim
        foreach (var (what, px, py) in new[] { ("garage card", 412, 300), ("garage card", 520, 300), ("QUESTS", 40, 120), ("RANKS", 40, 185) })
            Assert.True(Dark(pic.Mean(px, py, 1)), $"the {what} at ({px}, {py}) is {pic.Mean(px, py, 1)}: drawn over the guide's dim");
        // the lock stays lit: its grey face above the dim
        var lockFace = pic.Mean(75, 340, 2);
        Assert.True(lockFace.r > 110 && lockFace.g > 110, $"the lock is {lockFace}");
        // the gold title stands between the lock's arrow and the card, none of it on the card
        static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 170 && p.b < 110;
        int title = pic.Count(205, 290, 195, 60, Gold), onCard = pic.Count(402, 217, 125, 125, Gold);
        Assert.True(title > 1000, $"only {title} gold pixels of the guide's title");
        Assert.True(onCard < 10, $"{onCard} gold pixels of the guide on the garage card");
    }
}
