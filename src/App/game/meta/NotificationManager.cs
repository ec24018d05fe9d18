using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Notifications;

namespace Slingtruck.Game;

/// <summary>One entry of the reminder texts: a title and the texts that may go with it.</summary>
[Serializable]
public sealed class NotificationData
{
    public string TitleOfNotification = "";
    public string[] descriptionOfNotification = [];

    /// <summary>One of the texts, drawn at random on every read ("" when there is none).</summary>
    public string DescriptionOfNotification
        => descriptionOfNotification is { Length: > 0 } d ? d[GameRandom.Range(0, d.Length)] ?? "" : "";

    internal bool Usable => !string.IsNullOrWhiteSpace(TitleOfNotification) && descriptionOfNotification is { Length: > 0 } d && d.Any(t => !string.IsNullOrWhiteSpace(t));
}

/// <summary>
/// Schedules the local reminder notifications: a short series a few hours apart and one a day for a number of days,
/// each with a title and text drawn at random from the authored entries. The permission is asked once, at the first
/// level load with the stored level counter above 3 (<see cref="GameEvents.OnInitializeNotifications"/>); from then on
/// every start of the game cancels what is pending and schedules the whole set afresh, when the permission is granted.
/// <para>
/// One manager serves the process: it keeps its object across scene loads, and a copy that a later scene load brings
/// removes itself. It unsubscribes when destroyed.
/// </para>
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string ChannelId = "default_channelId";
    public const string OfflineChannelId = "Offline_channelId";
    public const string SmallIcon = "icon_0";
    public const string LargeIcon = "icon_1";

    public NotificationData[] allNotifications = [];
    /// <summary>The hourly series posts this number minus one notifications (none below 2).</summary>
    public int noOfHourlyNotifications;
    /// <summary>The spacing of the hourly series, in hours.</summary>
    public int notificationAfterHours;
    /// <summary>The number of daily notifications.</summary>
    public int noOfDays;

    [NonSerialized] public bool initialNotificationSent;
    [NonSerialized] public int rewardNotificationId = -1;
    public string rewardNotificationIdentifier = "reward_notification";

    static NotificationManager? live;
    [NonSerialized] bool subscribed;

    /// <summary>The manager serving the process, if any.</summary>
    public static NotificationManager? Instance => live;

    internal static void ResetState() => live = null;

    bool IsLive => ReferenceEquals(live, this);

    protected override void Awake()
    {
        if (live != null && !ReferenceEquals(live, this))
        {
            Debug.Log("NotificationManager: one already serves this process; this copy removes itself");
            Destroy(GameObject);
            return;
        }
        live = this;
    }

    protected override void Start()
    {
        if (!IsLive) return;
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        if (PreferenceHandler.IsPermissionPopUpShown == 1) InitializeNotifications();
        GameEvents.OnInitializeNotifications += InitializeNotifications;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) GameEvents.OnInitializeNotifications -= InitializeNotifications;
        subscribed = false;
        if (IsLive) live = null;
    }

    /// <summary>Cancels everything, registers the channel, asks for the permission the first time, and 2 s later schedules both series when it is granted.</summary>
    public void InitializeNotifications()
    {
        CancelAllPendingNotificationAndroid();
        CreateNotificationChannelAndroid();
        if (PreferenceHandler.IsPermissionPopUpShown == 0) RequestAuthorizationAndroid();
        StartCoroutine(ScheduleAfterPermission());
    }

    IEnumerator ScheduleAfterPermission()
    {
        yield return new WaitForSeconds(2f);
        if (!initialNotificationSent && AreNotificationsAllowed())
        {
            RegisterHourlyNotifications();
            RegisterWeeklyNotifications();
            initialNotificationSent = true;
        }
        PreferenceHandler.IsPermissionPopUpShown = 1;
    }

    /// <summary>Posts <see cref="noOfHourlyNotifications"/> − 1 notifications, <see cref="notificationAfterHours"/> hours apart.</summary>
    public void RegisterHourlyNotifications()
    {
        int n = noOfHourlyNotifications;
        if (n < 2) return;
        var entries = UsableEntries();
        if (entries is null) return;
        for (int i = 1; i <= n - 1; i++)
        {
            var e = entries[GameRandom.Range(0, entries.Length)];
            CreateNotificationAndroid(e.TitleOfNotification, Text(e), Clock.Now.AddHours((double)i * notificationAfterHours));
        }
    }

    /// <summary>Posts one notification a day for <see cref="noOfDays"/> days.</summary>
    public void RegisterWeeklyNotifications()
    {
        if (noOfDays < 1) return;
        var entries = UsableEntries();
        if (entries is null) return;
        for (int i = 1; i <= noOfDays; i++)
        {
            var e = entries[GameRandom.Range(0, entries.Length)];
            CreateNotificationAndroid(e.TitleOfNotification, Text(e), Clock.Now.AddDays(i));
        }
    }

    /// <summary>
    /// The entries that have a title and a text; null (with a log line) when there are none, so an empty catalogue
    /// schedules nothing instead of failing on its draw.
    /// </summary>
    NotificationData[]? UsableEntries()
    {
        var usable = (allNotifications ?? []).Where(e => e is not null && e.Usable).ToArray();
        if (usable.Length > 0) return usable;
        Debug.LogWarning("NotificationManager: the notification catalogue has no entries with a title and a text; no reminders are scheduled");
        return null;
    }

    static string Text(NotificationData e)
    {
        // Entries may hold blank texts next to real ones; draw again until a real one comes up.
        for (int tries = 0; tries < 16; tries++)
        {
            var t = e.DescriptionOfNotification;
            if (!string.IsNullOrWhiteSpace(t)) return t;
        }
        return e.descriptionOfNotification.First(t => !string.IsNullOrWhiteSpace(t));
    }

    /// <summary>Schedules one reminder for a local fire time; a time that is not later than now is skipped.</summary>
    public void CreateNotificationAndroid(string title, string description, DateTime fireTime)
        => Post(title, description, fireTime, ChannelId, icons: true);

    int Post(string title, string description, DateTime fireTime, string channel, bool icons)
    {
        var now = Clock.Now;
        if (fireTime <= now) return -1;
        var n = new LocalNotification
        {
            Title = title,
            Text = description,
            SmallIcon = icons ? SmallIcon : null,
            LargeIcon = icons ? LargeIcon : null,
            FireTimeUtc = Clock.UtcNow + (fireTime - now),
        };
        return LocalNotifications.Schedule(n, channel);
    }

    public void CancelAllPendingNotificationAndroid()
    {
        LocalNotifications.CancelAllDisplayed();
        LocalNotifications.CancelAllScheduled();
    }

    public void CreateNotificationChannelAndroid()
        => LocalNotifications.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 4));

    public void RequestAuthorizationAndroid()
    {
        if (!LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission))
            LocalNotifications.RequestPermission(LocalNotifications.PostNotificationsPermission);
    }

    public bool AreNotificationsAllowed() => LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission);

    public void ResetNotificationChannel()
    {
        CancelAllPendingNotificationAndroid();
        CreateNotificationChannelAndroid();
    }

    public void RequestForAuthorization() => RequestAuthorizationAndroid();

    public void CreateNotification(string title, string description, DateTime fireTime) => CreateNotificationAndroid(title, description, fireTime);

    /// <summary>
    /// A reminder to come back for the offline earnings, <paramref name="delayHours"/> hours from now, posted once on the
    /// default channel (its id kept so <see cref="UnRegisterOfflineEarningNotification"/> can cancel it). Nothing calls
    /// it yet.
    /// </summary>
    public void OfflineEarningNotification(int delayHours)
    {
        UnRegisterOfflineEarningNotification();
        int id = Post("Claim Your Reward!", "Come back and claim your reward now!", Clock.Now.AddHours(delayHours), ChannelId, icons: true);
        rewardNotificationId = id;
        if (id >= 0) Debug.Log("NotificationManager: offline reminder " + id.ToString(CultureInfo.InvariantCulture) + " scheduled");
    }

    public void UnRegisterOfflineEarningNotification()
    {
        if (rewardNotificationId == -1) return;
        LocalNotifications.CancelScheduled(rewardNotificationId);
        rewardNotificationId = -1;
    }
}
