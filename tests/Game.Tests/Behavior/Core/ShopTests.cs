/*
 * Plays the shop of the real gameplay scene through button clicks, with a simulated clock and a
 * fake ad service. Load fixes the time, marks the first-time steps as done and loads the scene;
 * OpenOnCurrencyTab then opens the shop by event. Assertions read the shop's pages, the balances,
 * the recorded ad calls and the stored end of the gem cooldown. That stored end is what links the
 * tests of free gems: it is written on a reward, read when the shop opens and cleared once it has
 * passed. The last tests cover the countdown component alone.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored shop of the gameplay scene: its tabs, the free coins and the free gems with their cooldown.</summary>
public sealed class ShopTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Expected end times are computed from this fixed start, so they do not depend on the real
    /// date.
    /// </summary>
    readonly DateTime t0 = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);
    TestAds ads = null!;
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Inactive objects are searched too, because the shop and its pages are often hidden. A
    /// missing name throws and so fails the test.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// Looked up anew at each use, so after Reload it gives the new scene's shop and not the
    /// destroyed one.
    /// </summary>
    static Shop TheShop => EngineObject.FindObjectOfType<Shop>(includeInactive: true)!;
    static GameObject Page(int i) => TheShop.tabs[i].contentPanel!;
    static GameObject FreeGem => TheShop.adFreeBtn!;
    static GameObject LockedGem => TheShop.lockTimerBtn!;
    static string TimerText => LockedGem.GetComponent<TimerCountdown>()!.timerText!.text;

    void Load(bool withAds = true)
    {
        gw.World.Clock.SetUtc(t0);
        // The onboarding flags are stored inverted: with 1 here, IsFirstTimePlay reads false.
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        gw.World.Screen.SetSize(540, 960);
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        // Reload replaces the scene, and clicks still need the event system afterwards.
        EngineObject.DontDestroyOnLoad(es);
        // Without ads the field stays null, so tests that pass false must not touch it.
        if (withAds) ads = TestAds.Install();
        Reload();
    }

    void Reload()
    {
        gw.World.Scenes.LoadScene("Gameplay");
        // Loading Gameplay ends with a scene named Day as the active one, so that name marks the
        // load as finished.
        Assert.True(gw.StepUntil(() => SceneManager.GetActiveScene().Name == "Day", 60));
        gw.Step(5);
    }

    void OpenOnCurrencyTab()
    {
        // Index 2 is the currency tab. The event opens a closed shop as well as choosing the tab.
        GameEvents.InvokeOnShopEnable(2);
        gw.Step();
    }

    /// <summary>
    /// The cast to a nullable makes no open page read as null instead of 0, and SingleOrDefault
    /// throws if two pages are open at once.
    /// </summary>
    static int? ShownPage() => Enumerable.Range(0, TheShop.tabs.Count).Where(i => Page(i).ActiveSelf).Cast<int?>().SingleOrDefault();

    [Fact]
    public void The_shop_button_opens_the_default_tab_and_the_counters_and_tabs_open_theirs()
    {
        Load(withAds: false);
        Ui.Click(gw, Find<Button>("Shop"));
        Assert.True(TheShop.GameObject.ActiveSelf);
        Assert.Equal(0, ShownPage());
        Assert.Contains("Store:Open:Tap", Analytics.Design());
        Assert.True(TheShop.tabs[0].selectedBtn!.ActiveSelf && !TheShop.tabs[0].unselectedBtn!.ActiveSelf);

        Ui.Click(gw, Find<Button>("Tab1"));
        Assert.Equal(1, ShownPage());
        Assert.True(TheShop.tabs[1].selectedBtn!.ActiveSelf && TheShop.tabs[0].unselectedBtn!.ActiveSelf);

        // the counters stay drawn (and usable) over the open shop and switch it to the currency tab
        Ui.Click(gw, Find<UIManager>("Canvas").GemBtn!);
        Assert.Equal(2, ShownPage());

        Ui.Click(gw, TheShop.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        Assert.False(TheShop.GameObject.ActiveSelf);
        // The shop is closed now, so this counter has to open it and choose the tab; the gem
        // counter above only had to switch tabs.
        Ui.Click(gw, Find<UIManager>("Canvas").CoinBtn!);
        Assert.True(TheShop.GameObject.ActiveSelf);
        Assert.Equal(2, ShownPage());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, null)]      // one past the last tab
    [InlineData(-1, null)]
    public void SelectTab_shows_one_page_or_none_outside_the_list(int index, int? shown)
    {
        Load(withAds: false);
        // Starting from page 2 proves that the old page is hidden, both for a valid index and for
        // one outside the list.
        OpenOnCurrencyTab();
        TheShop.SelectTab(index);
        Assert.Equal(shown, ShownPage());
        // For -1 and 3 no tab equals the index, so every tab must show its unselected look.
        for (int i = 0; i < TheShop.tabs.Count; i++)
        {
            Assert.Equal(i == index, TheShop.tabs[i].selectedBtn!.ActiveSelf);
            Assert.Equal(i != index, TheShop.tabs[i].unselectedBtn!.ActiveSelf);
        }
    }

    [Fact]
    public void Free_coins_have_no_limit_and_pay_only_for_a_rewarded_ad()
    {
        Load();
        ads.rewardedReady = true;
        OpenOnCurrencyTab();
        var coins = Find<UIManager>("Canvas").economyManager!;
        int before = coins.totalPrice;
        var btn = Find<Button>("FreeCoinBtn");
        Ui.Click(gw, btn);
        gw.StepSeconds(2);
        Ui.Click(gw, btn);
        // Two finished ads at 500 coins each.
        Assert.Equal(before + 1000, coins.totalPrice);
        Assert.Equal(2, Analytics.Resources().Count(r => r == "Source Coins 500 FreeCoinShop Coins"));

        ads.rewarding = false;                     // closed before the reward
        Ui.Click(gw, btn);
        ads.rewardedReady = false;                 // no ad at all: the toast and a load request
        Ui.Click(gw, btn);
        Assert.Equal(before + 1000, coins.totalPrice);
        // Two paid ads and the one closed early; the fourth click found no ad ready and made no
        // show request.
        Assert.Equal(3, ads.calls.Count(c => c == "ShowRewardedVideo:FreeCoinShop"));
        Assert.Contains("ShowNoAdPanel", ads.calls);
        // The load request comes last, so the player has a chance of an ad at a later click.
        Assert.Equal("LoadRewardedVideo", ads.calls[^1]);
        Assert.True(btn.IsInteractable());
    }

    [Fact]
    public void Free_gems_lock_for_an_hour_that_survives_a_reload_and_follows_the_clock()
    {
        Load();
        ads.rewardedReady = true;
        OpenOnCurrencyTab();
        var gems = Find<UIManager>("Canvas").GemManager!;
        int before = gems.totalPrice;

        Ui.Click(gw, Find<Button>("FreeGemBtn"));
        Assert.Equal(before + 5, gems.totalPrice);
        Assert.Contains("Source Gems 5 FreeGemShop Gems", Analytics.Resources());
        Assert.False(FreeGem.ActiveSelf);
        Assert.True(LockedGem.ActiveSelf);
        Assert.True(PreferenceHandler.TryLoadTimerEndTime(out var end));
        // The end is stored as a point in time, not as a remaining duration, which is why it
        // survives a reload and follows clock changes.
        Assert.Equal(t0.AddHours(1), end);
        Assert.Contains("TimerEndTime", gw.SettingsFileText());      // stored at once

        gw.World.Clock.Advance(TimeSpan.FromMinutes(30));
        gw.Step();
        // An hour less the 30 minutes just passed.
        Assert.Equal("00:30:00", TimerText);

        // a new scene: the shop opens locked with the same countdown
        Reload();
        Assert.True(FreeGem.ActiveSelf);                             // the authored look until the shop opens
        OpenOnCurrencyTab();
        Assert.False(FreeGem.ActiveSelf);
        Assert.Equal("00:30:00", TimerText);

        // a clock set back lengthens the wait; the end stays where it was
        gw.World.Clock.Advance(TimeSpan.FromMinutes(-45));
        // The clock now stands 15 minutes before the start, so 60 + 15 = 75 minutes remain.
        gw.Step();
        Assert.Equal("01:15:00", TimerText);
        Assert.True(LockedGem.ActiveSelf);

        // a clock set forward past the end, while the shop is closed: free again at the next opening
        TheShop.GameObject.SetActive(false);
        // Now 30 - 45 + 180 = 165 minutes after the start, well past the stored end at 60.
        gw.World.Clock.Advance(TimeSpan.FromHours(3));
        OpenOnCurrencyTab();
        Assert.True(FreeGem.ActiveSelf);
        Assert.False(LockedGem.ActiveSelf);
        // Opening the shop after the end also removes the stored time, so later openings find no
        // cooldown.
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out _));

        // and a second reward starts a new hour from now
        Ui.Click(gw, Find<Button>("FreeGemBtn"));
        Assert.Equal(before + 10, gems.totalPrice);
        Assert.True(PreferenceHandler.TryLoadTimerEndTime(out end));
        // The clock stood at 165 minutes, so the new end is at 225 minutes, or 12:45.
        Assert.Equal(t0.AddMinutes(30 - 45 + 180 + 60), end);

        // the countdown reaching zero while shown unlocks the button
        gw.World.Clock.Advance(TimeSpan.FromMinutes(59));
        gw.Step();
        Assert.Equal("00:01:00", TimerText);
        gw.World.Clock.Advance(TimeSpan.FromMinutes(1));
        gw.Step(2);
        Assert.True(FreeGem.ActiveSelf);
        Assert.False(LockedGem.ActiveSelf);
    }

    [Fact]
    public void The_locked_gem_button_shows_the_toast_for_half_a_second_and_asks_for_no_ad()
    {
        Load();
        ads.rewardedReady = true;
        // Stored before the shop opens, so it opens locked for 20 minutes without an ad being
        // watched.
        PreferenceHandler.SaveTimerEndTime(t0.AddMinutes(20));
        OpenOnCurrencyTab();
        var toast = TheShop.toastGO!;
        Assert.False(toast.ActiveSelf);
        Ui.Click(gw, LockedGem.GetComponent<Button>()!);
        Assert.True(toast.ActiveSelf);
        // An ad is ready, so the absence of a request comes from the lock and not from a lack of
        // ads.
        Assert.DoesNotContain(ads.calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        gw.StepSeconds(0.4);
        Assert.True(toast.ActiveSelf);
        // The two checks at 0.4 and 0.55 seconds enclose the half second without depending on the
        // exact frame.
        gw.StepSeconds(0.15);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_stored_end_counts_as_no_cooldown()
    {
        Load();
        // Written after the scene has loaded but before the shop opens, which is when the stored
        // end is read.
        PlayerPrefs.SetString(PreferenceHandler.TimerEndTimeKey, "tomorrow");
        OpenOnCurrencyTab();
        Assert.True(FreeGem.ActiveSelf);
        ads.rewardedReady = true;
        Ui.Click(gw, Find<Button>("FreeGemBtn"));
        Assert.True(PreferenceHandler.TryLoadTimerEndTime(out var end));     // the next cooldown overwrites the text
        Assert.Equal(t0.AddHours(1), end);
    }

    /// <summary>
    /// Fractions are cut off, so 3599.5 gives 59 seconds and not a full hour. Hours do not roll
    /// over into days: 360000 / 3600 = 100, shown with three digits.
    /// </summary>
    [Theory]
    [InlineData(3599.5f, "00:59:59")]
    [InlineData(61f, "00:01:01")]
    [InlineData(0f, "00:00:00")]
    [InlineData(360000f, "100:00:00")]
    public void Countdown_text_has_two_digits_at_least(float seconds, string text) => Assert.Equal(text, TimerCountdown.Format(seconds));

    [Fact]
    public void A_countdown_without_its_text_logs_and_disables_itself()
    {
        var go = new GameObject("Locked");
        // Kept inactive until the component is on it, so its startup runs at SetActive(true) with
        // the text reference still null.
        go.SetActive(false);
        var t = go.AddComponent<TimerCountdown>();
        go.SetActive(true);
        gw.Step();
        Assert.False(t.Enabled);
        Assert.Equal(1, gw.CountLogs("TimerCountdown requires a Text component reference."));
        // The broken countdown must not leave an end time behind that would lock the free gems.
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out _));
    }
}
