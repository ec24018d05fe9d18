/*
 * Checks how KitSettings reads kits.json when it is missing, broken or partly wrong: look-ups
 * still return usable values, and each problem is logged once. KitsFile.Write stores the text and
 * resets KitSettings, so the next Section call reads it; the tests then repeat look-ups and count
 * the messages KitWorld captured.
 */
using Slingtruck.Kits;

namespace Slingtruck.Kits.Tests.Robustness;

public sealed class KitSettingsTests : IDisposable
{
    readonly KitWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void Without_a_file_every_switch_has_its_default()
    {
        var s = KitSettings.Section("analytics", "remoteConfigsDelaySeconds");
        Assert.False(s.Present);
        Assert.Equal(1.5, s.GetNumber("remoteConfigsDelaySeconds", 1.5));
        // A missing file is a normal case, so nothing above the plain log level may appear.
        Assert.DoesNotContain(gw.Logs, l => l.Type != Engine.LogType.Log);
    }

    [Theory]
    [InlineData("{ not json", "is malformed")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{\"analytics\": 5}", "section 'analytics' is not an object")]
    public void A_broken_file_is_logged_once_and_the_defaults_apply(string text, string expected)
    {
        KitsFile.Write(gw, text);
        // Three look-ups against one expected line show that the message does not repeat with each
        // read.
        for (int i = 0; i < 3; i++)
            Assert.Equal(1.5, KitSettings.Section("analytics", "remoteConfigsDelaySeconds").GetNumber("remoteConfigsDelaySeconds", 1.5));
        Assert.Equal(1, gw.CountLogs(expected));
    }

    [Fact]
    public void Unknown_sections_and_switches_and_wrong_types_are_logged_once_and_ignored()
    {
        KitsFile.Write(gw, """
            { "analytcs": {}, "analytics": { "remoteConfigsDelaySeconds": "soon", "deliverRemoteConfigs": false, "colour": 1,
              "remoteConfigs": { "AdsDelay": 45, "AdsFreeSessions": "abc", "Economy": {"Income": {"cost": 1}}, "Gone": null } } }
            """);
        for (int i = 0; i < 2; i++)
        {
            // The names after the section are the switches it knows; 'colour' is not among them
            // and so is reported as unknown.
            var s = KitSettings.Section("analytics", "remoteConfigsDelaySeconds", "deliverRemoteConfigs", "remoteConfigs");
            Assert.Equal(1.5, s.GetNumber("remoteConfigsDelaySeconds", 1.5, min: 0));
            Assert.False(s.GetBool("deliverRemoteConfigs", true));
            var map = s.GetTextMap("remoteConfigs");
            Assert.Equal("45", map["AdsDelay"]);
            Assert.Equal("abc", map["AdsFreeSessions"]);
            // A nested object comes back as its JSON text, spacing included, while the number 45
            // becomes "45" and a null entry gets no key.
            Assert.Equal("""{"Income": {"cost": 1}}""", map["Economy"]);
            Assert.False(map.ContainsKey("Gone"));
        }
        Assert.Equal(1, gw.CountLogs("unknown section 'analytcs'"));
        Assert.Equal(1, gw.CountLogs("unknown switch 'colour'"));
        Assert.Equal(1, gw.CountLogs("'analytics.remoteConfigsDelaySeconds' should be a number"));
    }
}
