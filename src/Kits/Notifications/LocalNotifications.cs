using System.Globalization;
using System.Text.Json;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Notifications;

/// <summary>A notification channel as the phone keeps it: notifications are posted on a channel by its id.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>What the game asks to post: title, text, the icons (resource names of the phone application) and when.</summary>
public sealed class LocalNotification
{
    public string Title = "";
    public string Text = "";
    public string? SmallIcon;
    public string? LargeIcon;
    /// <summary>When it fires, in UTC.</summary>
    public DateTime FireTimeUtc;
}

/// <summary>A notification the phone holds: pending until its fire time, displayed after it.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, string? SmallIcon, string? LargeIcon, DateTime FireTimeUtc);

/// <summary>
/// The simulated local-notification service of the phone: notification channels, the notification permission (asked
/// with a dialog whose answer comes after a delay), scheduling and cancelling. Nothing is shown anywhere; every call is
/// recorded and logged, and the phone's own state (channels, the permission, the notifications it holds) is kept in
/// <c>notifications.json</c> in the data folder, so it outlives a restart of the program as it outlives one of the app
/// on a phone. A notification whose fire time has passed counts as displayed. The file is written as the settings are
/// (temporary file, flushed to disk, renamed over the old one) and read only when it is a regular file; null or
/// malformed entries in it are dropped with one log line and the file is written again without them.
/// Switches of the "notifications" section of kits.json (defaults): answer ("granted"; also "denied", "never": the
/// player never answers the dialog), answerDelaySeconds (1.0), preGranted (false: the permission is granted before it
/// is ever asked, as on phones that do not ask).
/// </summary>
public static class LocalNotifications
{
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";
    public const string StateFileName = "notifications.json";

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static string? loadedPath;
    static DeviceState state = new();

    sealed class DeviceState
    {
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<string> Granted { get; set; } = new();
        public List<ScheduledNotification> Notifications { get; set; } = new();
        public int NextId { get; set; } = 1;
    }

    /// <summary>Every call and answer, oldest first ("RegisterChannel default_channelId", "Schedule 3 ...", "Cancel 3", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    static KitSection Settings() => KitSettings.Section("notifications", "answer", "answerDelaySeconds", "preGranted");

    static string StatePath => Path.Combine(Application.PersistentDataPath, StateFileName);

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("LocalNotifications: " + call);
    }

    /// <summary>A state file larger than this is not read.</summary>
    const long MaxStateBytes = 16L * 1024 * 1024;

    /// <summary>The state of the data folder in use, read again when the data folder changes. Call under the gate.</summary>
    static DeviceState State()
    {
        string path = StatePath;
        if (path == loadedPath) return state;
        loadedPath = path;
        state = new DeviceState();
        var found = DataFile.TryRead(path, MaxStateBytes, out var bytes, out string problem);
        if (found == DataFileState.Missing) return state;
        if (found != DataFileState.Read)
        {
            Debug.LogWarning($"LocalNotifications: {StateFileName}: {problem}; the phone starts with no channels, permissions or notifications");
            return state;
        }
        try
        {
            state = Parse(bytes!, out int dropped);
            if (dropped > 0)
            {
                Debug.LogWarning($"LocalNotifications: {StateFileName}: {dropped.ToString(CultureInfo.InvariantCulture)} null or malformed entries dropped; the file is written again without them");
                Save();
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"LocalNotifications: {StateFileName} could not be read ({e.Message}); the phone starts with no channels, permissions or notifications");
            state = new DeviceState();
        }
        return state;
    }

    /// <summary>
    /// Reads the state file entry by entry: an entry that is null, of the wrong shape or without the fields the phone
    /// needs (a channel id, a notification's channel) is dropped and counted, so one bad entry never loses the rest.
    /// Throws <see cref="JsonException"/> for a file that is not a JSON object.
    /// </summary>
    static DeviceState Parse(byte[] bytes, out int dropped)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
        var result = new DeviceState();
        int bad = 0;
        List<T> Read<T>(string name, Func<T, T?> check) where T : class
        {
            var list = new List<T>();
            if (!root.TryGetProperty(name, out var array) || array.ValueKind == JsonValueKind.Null) return list;
            if (array.ValueKind != JsonValueKind.Array) { bad++; return list; }
            foreach (var item in array.EnumerateArray())
            {
                T? value = null;
                try { value = item.Deserialize<T>(); }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
                value = value is null ? null : check(value);
                if (value is null) bad++;
                else list.Add(value);
            }
            return list;
        }
        result.Channels = Read<NotificationChannel>(nameof(DeviceState.Channels),
            c => c.Id is null ? null : c with { Name = c.Name ?? "", Description = c.Description ?? "" });
        result.Granted = Read<string>(nameof(DeviceState.Granted), g => g);
        result.Notifications = Read<ScheduledNotification>(nameof(DeviceState.Notifications),
            n => n.ChannelId is null ? null : n with { Title = n.Title ?? "", Text = n.Text ?? "" });
        if (root.TryGetProperty(nameof(DeviceState.NextId), out var next))
        {
            if (next.ValueKind == JsonValueKind.Number && next.TryGetInt32(out int id)) result.NextId = id;
            else bad++;
        }
        dropped = bad;
        return result;
    }

    /// <summary>Writes the state as the settings are written: a temporary file, flushed to disk, renamed over the old one.</summary>
    static void Save()
    {
        try
        {
            AtomicFile.WriteAllText(StatePath, JsonSerializer.Serialize(state));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"LocalNotifications: {StateFileName} could not be written ({e.Message})");
        }
    }

    // ---- channels ----

    /// <summary>Registers a channel, or updates the one with the same id.</summary>
    public static void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (gate)
        {
            var s = State();
            s.Channels.RemoveAll(c => c.Id == channel.Id);
            s.Channels.Add(channel);
            Save();
        }
        Note($"RegisterChannel {channel.Id} ({channel.Name}, importance {channel.Importance.ToString(CultureInfo.InvariantCulture)})");
    }

    public static IReadOnlyList<NotificationChannel> Channels { get { lock (gate) return State().Channels.ToArray(); } }

    // ---- permission ----

    /// <summary>Whether the permission is granted (by an earlier answer, or before it was ever asked with preGranted).</summary>
    public static bool HasPermission(string permission)
    {
        if (Settings().GetBool("preGranted", false)) return true;
        lock (gate) return State().Granted.Contains(permission);
    }

    /// <summary>Shows the permission dialog; the player's answer (kits.json) arrives later on the main thread, or never.</summary>
    public static void RequestPermission(string permission)
    {
        var s = Settings();
        string answer = s.GetChoice("answer", "granted", "granted", "denied", "never");
        double delay = s.GetNumber("answerDelaySeconds", 1.0, min: 0);
        Note("RequestPermission " + permission);
        if (answer == "never") { Note("RequestPermission " + permission + ": the dialog stays open"); return; }
        string dataPath = StatePath;
        KitTimers.After(delay, () =>
        {
            lock (gate)
            {
                // The answer belongs to the phone that asked; a test that moved to another data folder meanwhile does not get it.
                if (StatePath != dataPath) return;
                var st = State();
                st.Granted.Remove(permission);
                if (answer == "granted") st.Granted.Add(permission);
                Save();
            }
            Note($"RequestPermission {permission} answered: {(answer == "granted" ? "Granted" : "Denied")}");
        });
    }

    // ---- notifications ----

    /// <summary>Schedules a notification on a channel and returns its id. A channel that is not registered is recorded and logged: the phone will not show it.</summary>
    public static int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        int id;
        bool known;
        lock (gate)
        {
            var s = State();
            id = s.NextId++;
            known = s.Channels.Exists(c => c.Id == channelId);
            var fire = DateTime.SpecifyKind(notification.FireTimeUtc.Kind == DateTimeKind.Local ? notification.FireTimeUtc.ToUniversalTime() : notification.FireTimeUtc, DateTimeKind.Utc);
            s.Notifications.Add(new ScheduledNotification(id, channelId, notification.Title ?? "", notification.Text ?? "", notification.SmallIcon, notification.LargeIcon, fire));
            Save();
        }
        Note($"Schedule {id.ToString(CultureInfo.InvariantCulture)} on {channelId} at {notification.FireTimeUtc.ToString("O", CultureInfo.InvariantCulture)}: {notification.Title}");
        if (!known) Note($"Schedule {id.ToString(CultureInfo.InvariantCulture)}: channel {channelId} is not registered; the phone will not show it");
        return id;
    }

    /// <summary>The notifications still to fire, by fire time.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => Select(pending: true);

    /// <summary>The notifications whose fire time has passed and that were not dismissed.</summary>
    public static IReadOnlyList<ScheduledNotification> Displayed => Select(pending: false);

    static ScheduledNotification[] Select(bool pending)
    {
        var now = Clock.UtcNow;
        lock (gate) return State().Notifications.Where(n => (n.FireTimeUtc > now) == pending).OrderBy(n => n.FireTimeUtc).ThenBy(n => n.Id).ToArray();
    }

    /// <summary>Cancels one scheduled notification by id (nothing when there is none).</summary>
    public static void CancelScheduled(int id)
    {
        var now = Clock.UtcNow;
        lock (gate) { State().Notifications.RemoveAll(n => n.Id == id && n.FireTimeUtc > now); Save(); }
        Note("CancelScheduled " + id.ToString(CultureInfo.InvariantCulture));
    }

    public static void CancelAllScheduled()
    {
        var now = Clock.UtcNow;
        lock (gate) { State().Notifications.RemoveAll(n => n.FireTimeUtc > now); Save(); }
        Note("CancelAllScheduled");
    }

    public static void CancelAllDisplayed()
    {
        var now = Clock.UtcNow;
        lock (gate) { State().Notifications.RemoveAll(n => n.FireTimeUtc <= now); Save(); }
        Note("CancelAllDisplayed");
    }

    /// <summary>Forgets the recorded calls and the state read last (the phone's state stays in its data folder). For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            loadedPath = null;
            state = new DeviceState();
        }
    }
}
