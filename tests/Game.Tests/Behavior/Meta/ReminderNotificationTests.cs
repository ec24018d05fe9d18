/*
 * Drives a NotificationManager inside a simulated world and checks what it leaves in
 * LocalNotifications. A test writes kit settings that decide how the permission is answered,
 * builds a manager, steps simulated time and compares the scheduled entries with the world clock.
 * Settings and the clock have to be in place before the steps that use them. The restart test
 * carries state from run to run through PlayerPrefs.Save and gw.Restart, and the last test loads
 * the authored Gameplay scene in place of a hand-built manager.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Notifications;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The reminder schedule through the simulated notification service: counts, spacing, the permission and restarts.</summary>
public sealed class ReminderNotificationTests : IDisposable
{
    readonly GameWorld gw = new();
    static readonly DateTime Start = new(2026, 1, 10, 9, 0, 0, DateTimeKind.Utc);
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The clock is pinned before a manager exists, so fire times can be compared with Start to the
    /// exact hour.
    /// </summary>
    public ReminderNotificationTests() => gw.World.Clock.SetUtc(Start);

    /// <summary>
    /// The defaults give six reminders: 4 − 1 = 3 hourly ones at 2, 4 and 6 h, then daily ones at
    /// 24, 48 and 72 h.
    /// </summary>
    NotificationManager Manager(int hourly = 4, int hours = 2, int days = 3)
    {
        var m = new GameObject("Notifications").AddComponent<NotificationManager>();
        // The two entries have different titles and different numbers of texts, so a title paired
        // with another entry's text is noticed.
        m.allNotifications =
        [
            new NotificationData { TitleOfNotification = "Your truck misses you!", descriptionOfNotification = ["Come fling it", "The ramp is waiting"] },
            new NotificationData { TitleOfNotification = "Coins are piling up", descriptionOfNotification = ["Collect them now"] },
        ];
        m.noOfHourlyNotifications = hourly;
        m.notificationAfterHours = hours;
        m.noOfDays = days;
        return m;
    }

    /// <summary>
    /// Keeps the order of the scheduled list, so comparing the result checks the sequence as well
    /// as the spacing.
    /// </summary>
    static TimeSpan[] Offsets(DateTime from) => LocalNotifications.Scheduled.Select(n => n.FireTimeUtc - from).ToArray();

    /// <summary>
    /// Hourly reminder k falls at k × hours for k from 1 to hourly − 1, and daily reminder d at 24
    /// × d. For (2, 3, 2) that is 3, then 24 and 48. For (3, 0, 1) both hourly ones land on the
    /// start itself and drop out, leaving 24. For (3, −5, 0) they would lie 5 and 10 hours in the
    /// past, so nothing is left.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 0, new[] { 2.0, 4, 6 })]                  // n − 1 hourly ones
    [InlineData(1, 2, 0, new double[0])]
    [InlineData(0, 2, 0, new double[0])]
    [InlineData(2, 3, 2, new[] { 3.0, 24, 48 })]                // hourly then daily
    [InlineData(3, 0, 1, new[] { 24.0 })]                       // fire times not later than now are skipped
    [InlineData(3, -5, 0, new double[0])]
    public void A_start_with_the_permission_schedules_both_series(int hourly, int hours, int days, double[] hoursAhead)
    {
        KitsFile.Write(gw, """{ "notifications": { "preGranted": true } }""");
        // With the flag at 1 and the permission held, as after an earlier run, the manager
        // schedules from its own start and needs no event from the level loader.
        PreferenceHandler.IsPermissionPopUpShown = 1;
        Manager(hourly, hours, days);
        // 1.9 s and then 0.2 s more put one check on either side of the 2 s wait.
        gw.StepSeconds(1.9);
        Assert.Empty(LocalNotifications.Scheduled);             // the schedule waits 2 s
        gw.StepSeconds(0.2);

        Assert.Equal(hoursAhead.Select(h => TimeSpan.FromHours(h)), Offsets(Start));
        // The channel is expected in the rows without reminders too, so registering it does not
        // depend on something being scheduled.
        var channel = Assert.Single(LocalNotifications.Channels);
        Assert.Equal(new NotificationChannel("default_channelId", "Default Channel", "Generic notifications", 4), channel);
        Assert.All(LocalNotifications.Scheduled, n =>
        {
            Assert.Equal(("default_channelId", "icon_0", "icon_1"), (n.ChannelId, n.SmallIcon, n.LargeIcon));
            // Which entry gets picked is left open; the title and text just have to belong
            // together.
            Assert.Contains((n.Title, n.Text), new[] { ("Your truck misses you!", "Come fling it"), ("Your truck misses you!", "The ramp is waiting"), ("Coins are piling up", "Collect them now") });
        });
        Assert.DoesNotContain(LocalNotifications.Calls, c => c.StartsWith("RequestPermission", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_ask_waits_for_the_level_loader_and_an_answer_within_2_seconds_schedules()
    {
        KitsFile.Write(gw, """{ "notifications": { "answer": "granted", "answerDelaySeconds": 0.5 } }""");
        Manager();
        gw.StepSeconds(5);
        Assert.Empty(LocalNotifications.Calls);                  // nothing before the level loader asks
        // Raises by hand the event that the level loader raises in the game. The answer comes
        // after 0.5 s, in time for the check 2 s after the ask.
        GameEvents.InvokeInitializeNotifications();
        gw.StepSeconds(2.1);

        // Compares the whole string, so a longer record that merely begins with the same words is
        // not counted as a second request.
        Assert.Equal(1, LocalNotifications.Calls.Count(c => c == "RequestPermission " + LocalNotifications.PostNotificationsPermission));
        Assert.Equal([2.0, 4, 6, 24, 48, 72], Offsets(Start).Select(o => o.TotalHours));   // 3 hourly + 3 daily
        Assert.Equal(1, PreferenceHandler.IsPermissionPopUpShown);
    }

    [Fact]
    public void A_late_answer_gives_nothing_in_that_run_and_a_restart_cancels_and_reschedules_from_its_own_time()
    {
        KitsFile.Write(gw, """{ "notifications": { "answer": "granted", "answerDelaySeconds": 3 } }""");
        Manager();
        gw.Step();
        GameEvents.InvokeInitializeNotifications();
        // Four seconds pass both the check at 2 s and the answer at 3 s, so the permission ends up
        // granted with no schedule made.
        gw.StepSeconds(4);
        Assert.Empty(LocalNotifications.Scheduled);             // answered after the 2 s check
        Assert.True(LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission));
        Assert.Equal(1, PreferenceHandler.IsPermissionPopUpShown);

        // The next start schedules at once (after its 2 s), counted from that start, without asking again.
        PlayerPrefs.Save();
        // The preferences are saved first because the next run has to find the flag at 1 in order
        // to skip the question.
        gw.Restart();
        var second = Start.AddHours(5);
        // The clock is set after the restart and before the manager is built, since the new series
        // is measured from this moment.
        gw.World.Clock.SetUtc(second);
        Manager();
        gw.StepSeconds(2.1);
        Assert.Equal(6, LocalNotifications.Scheduled.Count);
        Assert.Equal(TimeSpan.FromHours(2), LocalNotifications.Scheduled[0].FireTimeUtc - second);
        Assert.DoesNotContain(LocalNotifications.Calls, c => c.StartsWith("RequestPermission", StringComparison.Ordinal));
        // Kept to show later that none of these entries is still scheduled after the next restart.
        var firstIds = LocalNotifications.Scheduled.Select(n => n.Id).ToArray();

        // Another restart a day later: the previous series is cancelled (also what has fired), a new one replaces it.
        PlayerPrefs.Save();
        gw.Restart();
        // 25 hours on, the reminders at 2, 4, 6 and 24 h are due while those at 48 and 72 h are
        // still pending. The cancelling therefore has to cover both kinds, and the empty Displayed
        // list below checks the due ones.
        var third = second.AddHours(25);
        gw.World.Clock.SetUtc(third);
        Manager(hourly: 3, hours: 1, days: 1);
        gw.StepSeconds(2.1);
        Assert.Equal([TimeSpan.FromHours(1), TimeSpan.FromHours(2), TimeSpan.FromHours(24)], Offsets(third));
        Assert.Empty(LocalNotifications.Displayed);
        Assert.DoesNotContain(LocalNotifications.Scheduled, n => firstIds.Contains(n.Id));
    }

    [Fact]
    public void A_denied_or_unanswered_permission_schedules_nothing_and_is_not_asked_again()
    {
        KitsFile.Write(gw, """{ "notifications": { "answer": "denied", "answerDelaySeconds": 0.2 } }""");
        Manager();
        gw.Step();
        GameEvents.InvokeInitializeNotifications();
        gw.StepSeconds(3);
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal(1, PreferenceHandler.IsPermissionPopUpShown);
        // A second ask in the same run must find the stored flag and leave the number of requests
        // at one.
        GameEvents.InvokeInitializeNotifications();
        gw.StepSeconds(3);
        // Entries with a colon are left out so that the plain request is counted and not longer
        // records about it.
        Assert.Equal(1, LocalNotifications.Calls.Count(c => c.StartsWith("RequestPermission ", StringComparison.Ordinal) && !c.Contains(':')));
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void The_kit_records_cancels_by_id_and_flags_a_channel_nobody_registered()
    {
        var m = Manager();
        KitsFile.Write(gw, """{ "notifications": { "preGranted": true } }""");
        // One step stays well short of the 2 s wait, so the offline reward is the one entry in the
        // list when it is checked.
        gw.Step();
        m.CreateNotificationChannelAndroid();
        m.OfflineEarningNotification(3);
        var offline = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("Claim Your Reward!", "Come back and claim your reward now!", TimeSpan.FromHours(3)), (offline.Title, offline.Text, offline.FireTimeUtc - Start));
        // The manager remembers the id of the pending reward so that it can cancel that entry
        // later; −1 means none is pending.
        Assert.Equal(offline.Id, m.rewardNotificationId);
        m.UnRegisterOfflineEarningNotification();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal(-1, m.rewardNotificationId);

        LocalNotifications.Schedule(new LocalNotification { Title = "t", Text = "x", FireTimeUtc = Start.AddHours(1) }, "nowhere");
        Assert.Contains(LocalNotifications.Calls, c => c.Contains("channel nowhere is not registered", StringComparison.Ordinal));
        // Moves an hour past the fire time. The entry is displayed although its channel was
        // flagged, so the flag is a record and does not block delivery.
        gw.World.Clock.SetUtc(Start.AddHours(2));
        Assert.Single(LocalNotifications.Displayed);
    }

    [Fact]
    public void The_gameplay_scene_asks_at_a_level_past_3_and_schedules_the_authored_reminders()
    {
        KitsFile.Write(gw, """{ "notifications": { "answerDelaySeconds": 0.5 } }""");
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        // Level 5 is past the limit of 3 and has to be stored before the scene loads.
        PlayerPrefs.SetInt("LevelNumber", 5);
        gw.World.Scenes.LoadScene("Gameplay");
        Assert.True(gw.StepUntil(() => LocalNotifications.Calls.Any(c => c.StartsWith("RequestPermission", StringComparison.Ordinal)), 300));
        // Counted from the ask, 2.5 s covers the answer at 0.5 s and the check at 2 s. The
        // settings name no answer, so this also relies on the kit granting by default.
        gw.StepSeconds(2.5);

        var m = Assert.Single(EngineObject.FindObjectsOfType<NotificationManager>(includeInactive: true));
        Assert.All(m.allNotifications, e => Assert.NotEmpty(e.descriptionOfNotification));
        // Follows the schedule's own rule, one hourly reminder fewer than the setting plus one per
        // day. Max keeps a setting of 0 from counting as −1.
        int expected = Math.Max(0, m.noOfHourlyNotifications - 1) + m.noOfDays;
        // Keeps the comparison below from passing on authored data that asks for no reminders at
        // all.
        Assert.InRange(expected, 2, 20);
        Assert.Equal(expected, LocalNotifications.Scheduled.Count);
        Assert.All(LocalNotifications.Scheduled, n => Assert.Contains(m.allNotifications, e => e.TitleOfNotification == n.Title && e.descriptionOfNotification.Contains(n.Text)));
        Assert.Equal(1, PreferenceHandler.IsPermissionPopUpShown);

        // The next level loads the scene again: its copy of the manager goes, the first one stays and answers alone.
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step(30);
        Assert.Same(m, Assert.Single(EngineObject.FindObjectsOfType<NotificationManager>(includeInactive: true)));
        // A second handler would mean that the removed copy is still subscribed and one ask is
        // answered twice.
        Assert.Equal(1, GameEvents.OnInitializeNotifications?.Count);
    }
}
