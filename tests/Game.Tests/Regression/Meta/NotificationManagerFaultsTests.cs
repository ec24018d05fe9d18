/*
 * Checks how NotificationManager copes with an unusable catalogue and with more than one copy of
 * itself. The constructor stores the settings before a test adds its manager, and stepping the
 * GameWorld then lets the manager act. Results are read from shared static state: the scheduled
 * notifications, the GameEvents subscription and the manager's Instance.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Notifications;

namespace Slingtruck.Game.Tests.Regression;

public sealed class NotificationManagerFaultsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    public NotificationManagerFaultsTests()
    {
        KitsFile.Write(gw, """{ "notifications": { "preGranted": true } }""");
        PreferenceHandler.IsPermissionPopUpShown = 1;
    }

    /// <summary>
    /// No entry in these cases has both a title and a usable text: the first array is empty, the
    /// second lacks texts, and the third pairs blank texts with an untitled entry.
    /// </summary>
    public static TheoryData<NotificationData[]> EmptyCatalogues => new()
    {
        Array.Empty<NotificationData>(),
        new[] { new NotificationData { TitleOfNotification = "Title only" } },
        new[] { new NotificationData { TitleOfNotification = "Blank texts", descriptionOfNotification = ["", "  "] }, new NotificationData { descriptionOfNotification = ["no title"] } },
    };

    [Theory]
    [MemberData(nameof(EmptyCatalogues))]
    public void A_catalogue_without_entries_or_texts_is_skipped_with_a_log_line(NotificationData[] catalogue)
    {
        var m = new GameObject("Notifications").AddComponent<NotificationManager>();
        m.allNotifications = catalogue;
        m.noOfHourlyNotifications = 4;
        m.notificationAfterHours = 2;
        m.noOfDays = 3;
        gw.StepSeconds(2.5);
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal(2, gw.CountLogs("notification catalogue has no entries with a title and a text"));   // once per series
        Assert.DoesNotContain(gw.Logs, l => l.Type == LogType.Exception);
        Assert.Equal(1, PreferenceHandler.IsPermissionPopUpShown);
    }

    [Fact]
    public void Only_one_manager_serves_the_process_and_a_destroyed_one_unsubscribes()
    {
        var first = new GameObject("Notifications").AddComponent<NotificationManager>();
        gw.Step();
        Assert.Equal(1, GameEvents.OnInitializeNotifications?.Count);
        Assert.Same(first, NotificationManager.Instance);

        // The gameplay scene is loaded again after every level and brings its own copy each time.
        var copy = new GameObject("Notifications").AddComponent<NotificationManager>();
        gw.Step(2);
        // The local still holds its reference, so this relies on the engine's equality treating a
        // destroyed component as null; Assert.Null would look at the reference itself.
        Assert.True(copy == null);
        Assert.Same(first, NotificationManager.Instance);
        Assert.Equal(1, GameEvents.OnInitializeNotifications?.Count);

        EngineObject.Destroy(first.GameObject);
        gw.Step();
        // Removing the last handler leaves null rather than an empty list, hence the ?. in the
        // counts.
        Assert.Null(GameEvents.OnInitializeNotifications);
        Assert.Null(NotificationManager.Instance);
        // Taken after the destruction, so calls the first manager made earlier don't count against
        // the check below.
        int calls = LocalNotifications.Calls.Count;
        GameEvents.InvokeInitializeNotifications();               // nobody left to answer: nothing happens
        gw.StepSeconds(2.5);
        Assert.Equal(calls, LocalNotifications.Calls.Count);

        // A manager created afterwards serves again.
        new GameObject("Notifications").AddComponent<NotificationManager>();
        gw.Step();
        Assert.Equal(1, GameEvents.OnInitializeNotifications?.Count);
    }
}
