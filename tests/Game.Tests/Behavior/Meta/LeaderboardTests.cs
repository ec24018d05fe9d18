/*
 * Checks the leaderboard on three levels: the text for a number of points, the generated list of
 * 500 rows, and the panel in the loaded menu. The panel tests store the earnings first, load the
 * menu, click the ranks button and step time until the smooth scroll has ended. The list shows its
 * 500 entries through a small pool of row objects, so the helpers at the end look rows up by the
 * rank they display and not by their place among the children.
 */
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The leaderboard: the generated board, its number texts, and the authored panel opened from the main menu.</summary>
public sealed class LeaderboardTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Includes inactive objects, because the panel is looked up while still closed. Throws when
    /// nothing has the name.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// Points are divided by 1000 or 1000000 and cut to at most two decimals, with halves going up:
    /// 12345 gives 12.345 and reads 12.35K. There is no unit above millions, so int.MaxValue stays
    /// at 2147.48M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1005, "1.01K")]
    [InlineData(2500, "2.5K")]
    [InlineData(12345, "12.35K")]
    [InlineData(999999, "1000K")]     // 999.999 rounds up to 1000, still in thousands
    [InlineData(1000000, "1M")]
    [InlineData(7250000, "7.25M")]
    [InlineData(10000000, "10M")]
    [InlineData(int.MaxValue, "2147.48M")]
    public void Points_read_in_thousands_and_millions(int points, string text)
    {
        // The culture belongs to the thread, so it is put back even when an assertion throws;
        // later tests on the same thread would otherwise format with a comma.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(text, new PlayerData("x", points).GetFormattedPoints());
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // the device's decimal separator
            Assert.Equal(text.Replace('.', ','), new PlayerData("x", points).GetFormattedPoints());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 850)]
    [InlineData(3, 1_000_000)]
    [InlineData(4, 20_000_000)]
    public void The_board_has_the_player_and_499_unique_rivals_in_two_bands(int seed, int earnings)
    {
        // A fixed seed makes each generated board repeatable.
        GameRandom.Seed(seed);
        var coins = DataRecord.CreateInstance<EconomyManager>();
        coins.totalEarnings = earnings;
        var list = DataRecord.CreateInstance<PlayerDataList>();
        list.economyManager = coins;
        list.GenerateDummyPlayers();

        var rows = list.allPlayers;
        Assert.Equal(500, rows.Count);
        Assert.Equal(500, rows.Select(r => r.playerName).Distinct().Count());
        var me = Assert.Single(rows, r => r.playerName == "You");
        Assert.Equal(earnings, me.points);
        // Compares points only, since rows with equal points may stand in either order.
        Assert.Equal(rows.OrderByDescending(r => r.points).Select(r => r.points), rows.Select(r => r.points));
        var rivals = rows.Where(r => r != me).ToList();
        // The weak band is 700 to 999 and the strong one 1000 to 10 million. The two counts must
        // add up to 499, so no rival may fall outside both bands.
        int weak = rivals.Count(r => r.points is >= 700 and <= 999);
        Assert.InRange(weak, 200, 300);
        Assert.Equal(499 - weak, rivals.Count(r => r.points is >= 1000 and <= 10_000_000));
        Assert.All(rivals, r => Assert.Matches("^([A-Z][a-z]+){2}$", r.playerName));
        Assert.All(rivals, r => Assert.Contains(PlayerDataList.sampleNames, n => r.playerName.StartsWith(n, StringComparison.Ordinal)));

        int rank = rows.IndexOf(me) + 1;
        switch (earnings)
        {
            case 0: Assert.Equal(500, rank); break;                                  // every rival has at least 700
            // All strong rivals have more than 850 points, so the best possible rank is (499 -
            // weak) + 1. With 250 weak rivals the player lands between 250 and 500.
            case 850: Assert.InRange(rank, 500 - weak, 500); break;                  // among the weak rivals
            case 1_000_000: Assert.Equal("1M", me.GetFormattedPoints()); break;
            // 20 million lies above the strong band's upper limit, so the player must come first.
            default: Assert.Equal(1, rank); break;
        }
    }

    /// <summary>
    /// Stores the state of a returning player before the scene loads, so that the board is built
    /// from exactly these earnings.
    /// </summary>
    void LoadMenu(int earnings)
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 100);             // not a fresh install: no starting coins are credited
        PlayerPrefs.SetInt(EconomyManager.TotalEarningsKey, earnings);
        gw.LoadGameplay();
    }

    [Fact]
    public void The_ranks_button_opens_the_board_scrolled_to_the_player_and_reopening_keeps_the_rivals()
    {
        LoadMenu(earnings: 0);
        var sounds = new List<string>();
        SoundManager.OnPlaySound += sounds.Add;
        var ranks = Find<Button>("Ranks");
        Assert.True(ranks.GameObject.ActiveSelf);                                     // the shell shows it while the event is over
        Assert.Same(ranks, EngineObject.FindObjectOfType<UIManager>()!.LeaderBoardBtn);
        var panel = Find<LeaderboardManager>("Leaderboard");
        var scroll = Find<ScrollRect>("List");

        Ui.Click(gw, ranks);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("ButtonClick", sounds[0]);
        // Copies names and points into a separate list, because the board is compared with this
        // state after it has been reopened.
        var board = panel.playerDataList!.allPlayers.Select(p => (p.playerName, p.points)).ToList();
        Assert.Equal(("You", 0), board[^1]);                                          // 0 earnings: rank 500
        gw.StepSeconds(1.0);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.01f, 0.99f);             // on its way, eased
        gw.StepSeconds(2.0);
        // A position of 1 is the top and 0 the bottom. The last row has index 499, which gives 1 -
        // 499/500 = 0.002.
        Assert.Equal(1f - 499f / 500f, scroll.VerticalNormalizedPosition, 3);

        // A real scroll view of real rows: the content holds all 500, a handful of row objects show the ones in view.
        var content = panel.leaderboardContent!;
        Assert.Equal(500 * panel.rowSpacing, content.sizeDelta.Y);
        Assert.InRange(panel.RowObjectCount, 8, 20);
        var mine = Row(panel, 499);
        Assert.Equal(("500", "You", "0"), (Text(mine, "Rank"), Text(mine, "Name"), Text(mine, "Points")));
        Assert.Equal(panel.highlightColor, mine.GetComponent<Image>()!.color);
        var other = Row(panel, 498);
        Assert.Equal(panel.defaultColor, other.GetComponent<Image>()!.color);
        Assert.Equal(board[498].playerName, Text(other, "Name"));
        Assert.Equal(board[0].playerName, Find<Text>("Name1").text);                 // the podium
        // The podium's third place is index 2 of the board, and its text must use the same short
        // number format.
        Assert.Equal(new PlayerData("", board[2].points).GetFormattedPoints(), Find<RectTransform>("Points3").GetComponentsInChildren<Text>().Last().text);

        // Close: the list goes back to the top; earn coins and reopen: same rivals, the player has climbed.
        Ui.Click(gw, panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Close"));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal("PopPanel", sounds[^1]);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Changes the earnings on the shared record while the panel is closed; the next opening
        // has to read them again.
        panel.playerDataList.economyManager!.totalEarnings = 5_000_000;
        Ui.Click(gw, ranks);
        gw.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);                       // the smooth scroll starts from the top
        var again = panel.playerDataList.allPlayers;
        // Sorted by name before comparing, because the player's climb shifts the indices of the
        // rivals. Names are unique, so the order is definite.
        Assert.Equal(board.Where(b => b.playerName != "You").OrderBy(b => b.playerName), again.Where(p => p.playerName != "You").Select(p => (p.playerName, p.points)).OrderBy(b => b.playerName));
        int k = again.FindIndex(p => p.playerName == "You");
        Assert.Equal(5_000_000, again[k].points);
        // The player's index equals the number of rows with strictly more points. With 200 of them
        // the player has index 200, rank 201 and scroll position 1 - 200/500 = 0.6.
        Assert.Equal(again.Count(p => p.points > 5_000_000), k);
        gw.StepSeconds(3);
        Assert.Equal(1f - k / 500f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal((k + 1).ToString(CultureInfo.InvariantCulture), Text(Row(panel, k), "Rank"));
    }

    [Fact]
    public void Dragging_the_list_to_the_end_refills_the_pooled_rows_with_the_last_ranks()
    {
        // More than any rival can have, so the player is in row 0 and the scroll has no distance
        // to cover.
        LoadMenu(earnings: 20_000_000);
        Ui.Click(gw, Find<Button>("Ranks"));
        var panel = Find<LeaderboardManager>("Leaderboard");
        var scroll = Find<ScrollRect>("List");
        gw.StepSeconds(3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);                       // first place: the top
        Assert.Equal("You", Text(Row(panel, 0), "Name"));

        // A drag up by the finger moves the list by several rows; the pooled rows follow with the ranks now in view.
        var input = gw.World.GetModule<InputModule>();
        var centre = Ui.Centre(scroll.RectTransform);
        input.PointerDown(centre);
        gw.Step();
        // Ten moves of 40 units, one per frame, add up to 400. The release happens at that same
        // point, so it adds no further movement.
        for (int i = 1; i <= 10; i++) { input.PointerMove(centre + new System.Numerics.Vector2(0, 40 * i)); gw.Step(); }
        input.PointerUp(centre + new System.Numerics.Vector2(0, 400));
        gw.StepSeconds(3);
        // At least the first three ranks must have left the shown range; on failure the message
        // lists the indices shown.
        Assert.True(panel.ShownIndices.Min() >= 3, string.Join(",", panel.ShownIndices));
        AssertRowsInPlace(panel);

        // To the end of the list: the last ranks.
        scroll.VerticalNormalizedPosition = 0;
        // Setting the position only moves the content; the steps let the pooled rows take over the
        // new ranks before they are read.
        gw.Step(2);
        Assert.Equal(500, panel.ShownIndices.Max() + 1);
        var last = Row(panel, 499);
        Assert.Equal("500", Text(last, "Rank"));
        Assert.Equal(panel.playerDataList!.allPlayers[499].playerName, Text(last, "Name"));
        Assert.InRange(panel.RowObjectCount, 8, 20);
        AssertRowsInPlace(panel);
    }

    /// <summary>Every shown row sits where its rank belongs, shows that rank's name, and no two rows show the same rank.</summary>
    static void AssertRowsInPlace(LeaderboardManager panel)
    {
        // Switched-off pool rows are left out, as only active ones have to match the board.
        var rows = RowObjects(panel).Where(r => r.ActiveSelf).ToList();
        Assert.Equal(rows.Count, rows.Select(r => Text(r, "Rank")).Distinct().Count());
        foreach (var r in rows)
        {
            int rank = int.Parse(Text(r, "Rank"), CultureInfo.InvariantCulture);
            // Rank 1 sits at 0 and every further rank one spacing lower, so rank 3 belongs at -2 *
            // rowSpacing.
            Assert.Equal(-(rank - 1) * panel.rowSpacing, r.RectTransform.anchoredPosition.Y);
            Assert.Equal(panel.playerDataList!.allPlayers[rank - 1].playerName, Text(r, "Name"));
        }
    }

    /// <summary>
    /// Yields every child of the content, switched-off rows included; callers filter by ActiveSelf.
    /// </summary>
    static IEnumerable<GameObject> RowObjects(LeaderboardManager panel)
    {
        var t = panel.leaderboardContent!.Transform;
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject;
    }

    /// <summary>
    /// Takes a zero-based index and finds the row by its displayed rank, so index 499 looks for
    /// "500". Works only for ranks in view: Single throws when no active row shows the rank, and
    /// also when two do.
    /// </summary>
    static GameObject Row(LeaderboardManager panel, int index)
        => RowObjects(panel).Single(r => r.ActiveSelf && Text(r, "Rank") == (index + 1).ToString(CultureInfo.InvariantCulture));

    static string Text(GameObject row, string child) => row.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.GameObject.Name == child).text;
}
