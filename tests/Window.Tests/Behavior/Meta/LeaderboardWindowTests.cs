namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The leaderboard in a real window: opened from the main menu's RANKS button by a scripted tap.</summary>
public sealed class LeaderboardWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-ranks-").FullName;

    public LeaderboardWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task The_board_shows_the_podium_and_the_list_with_the_players_row_in_gold()
    {
        x.RequireDisplay();
        // The RANKS pill sits at the top left of the menu, under QUESTS (reference pixels, origin top-left); the scroll takes 2.5 s.
        var run = await ProgramRun.Screenshot(x.Display, dir, "ranks",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalGem": 12, "TotalEarnings": 2500000, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6}, "floats": {}, "strings": {}}""",
            frames: 300, input: "60 down 150 370\n62 up 150 370\n");
        Assert.DoesNotContain("[exception]", run.Output);

        var pic = run.Picture;
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        static bool Gold((int r, int g, int b) p) => p.r > 220 && p.g > 160 && p.g < 225 && p.b < 90;
        static bool RowBlue((int r, int g, int b) p) => p.b > 140 && p.b > p.r + 60 && p.g > p.r && p.r > 40;

        // The orange header ribbon and the gold first-place block of the podium.
        var header = pic.Mean(425, 80, 2);
        Assert.True(header.r > 220 && header.g > 120 && header.g < 190 && header.b < 80, $"header is {header}");
        Assert.True(pic.Count(215, 270, 30, 90, Gold) > 1500, "no gold first-place block");

        // The list: blue rows, and the player's row in gold across its width (the name column holds no coin icons).
        int blue = pic.Count(140, 460, 200, 470, RowBlue);
        Assert.True(blue > 20_000, $"only {blue} row-blue pixels in the list");
        int bestGoldLine = Enumerable.Range(460, 470).Max(y => pic.Count(140, y, 200, 1, Gold));
        Assert.True(bestGoldLine > 150, $"no highlighted row: at most {bestGoldLine} gold pixels on a line of the name column");
    }
}
