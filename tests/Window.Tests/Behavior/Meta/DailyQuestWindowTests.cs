namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The daily quests in a real window: the QUESTS button with its badge, and the panel opened by a scripted tap.</summary>
public sealed class DailyQuestWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-quests-").FullName;

    public DailyQuestWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Level 6 (the booster's unlock step done: its guide would dim the menu) with five quests of the day: the first and fourth finished, the second at 3/5 and the third at 12/50.
    const string Settings = """
        {"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6,
                  "CoinRewardMissionIndex": 1, "GemRewardMissionIndex": 1, "TotalPrice": 1250, "TotalGem": 25},
         "floats": {},
         "strings": {"ActiveReward": "0,1,2,6,3", "ActiveMissions": "{\"keys\":[0,1,3,6,8,9],\"values\":[{\"taskDetail\":\"Launch the truck 10 times\",\"isActive\":true,\"totalMissionCount\":10,\"IsRewardClaimed\":false,\"currentCount\":10,\"isCompleted\":true},{\"taskDetail\":\"Complete 5 levels\",\"isActive\":true,\"totalMissionCount\":5,\"IsRewardClaimed\":false,\"currentCount\":3,\"isCompleted\":false},{\"taskDetail\":\"Smash 50 obstacles\",\"isActive\":true,\"totalMissionCount\":50,\"IsRewardClaimed\":false,\"currentCount\":12,\"isCompleted\":false},{\"taskDetail\":\"Upgrade the slingshot 3 times\",\"isActive\":true,\"totalMissionCount\":3,\"IsRewardClaimed\":false,\"currentCount\":3,\"isCompleted\":true},{\"taskDetail\":\"Collect 10,000 coins\",\"isActive\":true,\"totalMissionCount\":10000,\"IsRewardClaimed\":false,\"currentCount\":0,\"isCompleted\":false},{\"taskDetail\":\"Travel 5,000 metres\",\"isActive\":false,\"totalMissionCount\":5000,\"IsRewardClaimed\":false,\"currentCount\":0,\"isCompleted\":false}]}"}}
        """;

    async Task<Picture> Shoot(string name, int frames, string? input)
        => (await ProgramRun.Screenshot(x.Display, dir, name, Settings, frames, input)).Picture;

    static bool Near((float r, float g, float b) c, int r, int g, int b, int tol = 40)
        => Math.Abs(c.r - r) < tol && Math.Abs(c.g - g) < tol && Math.Abs(c.b - b) < tol;

    [Fact]
    public async Task The_quest_panel_shows_rows_with_progress_claim_states_and_the_countdown()
    {
        x.RequireDisplay();
        var pic = await Shoot("panel", 200, "100 down 150 240\n103 up 150 240\n");   // the QUESTS button, reference coordinates
        var claim = pic.Mean(372, 287, 2);       // row 1 finished: the green CLAIM button
        var locked = pic.Mean(368, 397, 2);      // row 2 at 3/5: the grey one
        var fill = pic.Mean(80, 395, 2);         // row 2's bar, filled three fifths in gold
        var empty = pic.Mean(310, 395, 2);       // ... and empty beyond
        var window = pic.Mean(270, 800, 3);      // the panel's window below the rows
        Assert.True(Near(claim, 0x3D, 0xDC, 0x5A), $"claim button is {claim}");
        Assert.True(Near(locked, 0x7A, 0x81, 0x95), $"locked claim is {locked}");
        Assert.True(Near(fill, 0xFF, 0xC9, 0x33), $"bar fill is {fill}");
        Assert.True(empty.r < 80 && empty.g < 80, $"the bar past 3/5 is {empty}");
        Assert.True(Near(window, 0x2B, 0x3A, 0x67, 25), $"panel window is {window}");
        int timer = pic.Count(325, 165, 135, 30, p => p.r > 220 && p.g > 200 && p.b < 160);
        Assert.True(timer > 150, $"only {timer} pixels of countdown text");
    }

    [Fact]
    public async Task The_menu_shows_the_quests_button_with_the_number_of_rewards_to_claim()
    {
        x.RequireDisplay();
        var pic = await Shoot("menu", 150, null);
        var button = pic.Mean(75, 140, 1);       // the orange QUESTS pill, below its caption
        var badge = pic.Mean(113, 92, 1);        // the red badge on its corner, left of the "2"
        Assert.True(Near(button, 0xFF, 0x9B, 0x21), $"quests button is {button}");
        Assert.True(Near(badge, 0xFF, 0x4D, 0x5E), $"badge is {badge}");
        int digit = pic.Count(110, 80, 24, 30, p => p.r > 235 && p.g > 235 && p.b > 235);   // the badge's white rim and count
        Assert.True(digit > 60, $"only {digit} white pixels of the count");
    }
}
