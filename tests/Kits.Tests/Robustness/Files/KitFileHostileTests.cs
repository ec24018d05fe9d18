using System.Diagnostics;
using Slingtruck.Engine;
using Slingtruck.Kits;
using Slingtruck.Kits.Notifications;

namespace Slingtruck.Kits.Tests.Robustness;

/// <summary>
/// The kits' files in the data folder: a FIFO or an endless device in place of kits.json or notifications.json used
/// to hang the start with no log line, and null entries in the phone's notification state threw at every start.
/// </summary>
public sealed class KitFileHostileTests : IDisposable
{
    readonly KitWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>Runs a read on a thread of its own, failing after 20 seconds instead of hanging with it.</summary>
    static void WithoutHanging(Action read)
    {
        Exception? failed = null;
        var t = new Thread(() => { try { read(); } catch (Exception e) { failed = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "the read hangs");
        if (failed is not null) throw new InvalidOperationException("the read failed", failed);
    }

    [Theory]
    [InlineData(KitSettings.FileName, "fifo")]
    [InlineData(KitSettings.FileName, "link to /dev/zero")]
    [InlineData(LocalNotifications.StateFileName, "fifo")]
    [InlineData(LocalNotifications.StateFileName, "link to /dev/zero")]
    public void A_special_file_in_place_of_a_kit_file_is_logged_and_the_kit_starts_from_its_defaults(string file, string kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs and /dev/zero are Linux here");
        string path = Path.Combine(gw.DataDir, file);
        if (kind == "fifo") { using var p = Process.Start("mkfifo", [path]); p.WaitForExit(); }
        else File.CreateSymbolicLink(path, "/dev/zero");
        KitSettings.Reset();
        LocalNotifications.Reset();

        WithoutHanging(() =>
        {
            Assert.Equal(1.5, KitSettings.Section("analytics", "remoteConfigsDelaySeconds").GetNumber("remoteConfigsDelaySeconds", 1.5));
            Assert.Empty(LocalNotifications.Channels);
        });
        Assert.Equal(1, gw.CountLogs(file + ": it is a " + (kind == "fifo" ? "FIFO" : "character device") + ", not a regular file"));
    }

    [Fact]
    public void Null_and_malformed_notification_entries_are_dropped_with_one_line_and_the_file_is_repaired()
    {
        string path = Path.Combine(gw.DataDir, LocalNotifications.StateFileName);
        File.WriteAllText(path, """
            {"Channels":[null, {"Id":"c","Name":"N","Description":"D","Importance":3}, 7, {"Name":"no id"}],
             "Granted":[null, "android.permission.POST_NOTIFICATIONS", {}],
             "Notifications":[null, {"Id":4,"ChannelId":"c","Title":"t","Text":"x","FireTimeUtc":"2020-01-01T00:00:00Z"}, "x"],
             "NextId":5}
            """);
        LocalNotifications.Reset();

        LocalNotifications.CancelAllScheduled();                  // these threw on the null entries at every start
        Assert.Equal(4, Assert.Single(LocalNotifications.Displayed).Id);
        LocalNotifications.CancelAllDisplayed();
        Assert.Equal("c", Assert.Single(LocalNotifications.Channels).Id);
        Assert.True(LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission));
        Assert.Equal(1, gw.CountLogs("7 null or malformed entries dropped"));

        LocalNotifications.Reset();                               // the next start reads a clean file
        Assert.Single(LocalNotifications.Channels);
        Assert.Equal(5, LocalNotifications.Schedule(new LocalNotification { Title = "t", FireTimeUtc = Clock.UtcNow.AddHours(1) }, "c"));
        Assert.Equal(1, gw.CountLogs("entries dropped"));
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        foreach (var list in new[] { "Channels", "Granted", "Notifications" })
            Assert.DoesNotContain(written.RootElement.GetProperty(list).EnumerateArray(), e => e.ValueKind == System.Text.Json.JsonValueKind.Null);
    }
}
