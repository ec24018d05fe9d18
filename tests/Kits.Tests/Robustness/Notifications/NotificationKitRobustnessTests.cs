/*
 * Checks that the simulated phone notifications keep working when their stored state or their
 * kits.json switches are unusable. Each test writes a bad file into the KitWorld data folder, uses
 * LocalNotifications as a game would, then counts the log lines.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Notifications;

namespace Slingtruck.Kits.Tests.Robustness;

public sealed class NotificationKitRobustnessTests : IDisposable
{
    readonly KitWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_phone_state_is_logged_and_the_phone_starts_fresh(string content)
    {
        File.WriteAllText(Path.Combine(gw.DataDir, LocalNotifications.StateFileName), content);
        // Drops the state held in memory, so that the next look-up reads the file just written.
        LocalNotifications.Reset();
        Assert.Empty(LocalNotifications.Channels);
        Assert.Equal(1, gw.CountLogs($"LocalNotifications: {LocalNotifications.StateFileName} could not be read"));

        int id = LocalNotifications.Schedule(new LocalNotification { Title = "t", Text = "x", FireTimeUtc = Clock.UtcNow.AddHours(1) }, "c");
        LocalNotifications.Reset();                                   // read back from the file written meanwhile
        Assert.Equal(id, Assert.Single(LocalNotifications.Scheduled).Id);
    }

    [Fact]
    public void Bad_switches_fall_back_to_their_defaults_with_a_log_line()
    {
        // All three known switches hold unusable values, and 'colour' is not a switch at all.
        KitsFile.Write(gw, """{ "notifications": { "answer": "maybe", "answerDelaySeconds": -3, "preGranted": "yes", "colour": 1 } }""");
        Assert.False(LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission));
        LocalNotifications.RequestPermission(LocalNotifications.PostNotificationsPermission);
        // 1.1 s at 60 frames a second is 66 steps; the delayed answer arrives only while the world
        // steps.
        gw.StepSeconds(1.1);                                          // the default answer, after the default delay
        Assert.True(LocalNotifications.HasPermission(LocalNotifications.PostNotificationsPermission));
        foreach (var s in new[] { "'notifications.answer'", "'notifications.answerDelaySeconds'", "'notifications.preGranted'", "unknown switch 'colour'" })
            Assert.Equal(1, gw.CountLogs(s));
    }
}
