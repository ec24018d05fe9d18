/*
 * Checks what the analytics side derives from the attribution kit, the display and the module
 * list. Conversion answers are sent as messages to the AppsFlyerListener object and take effect
 * after a frame; they set Firebase user properties and a media source kept in PlayerPrefs. The
 * display tests cover the size calculation alone and then the event sent at start-up. The last
 * test checks the version data handed to the attribution kit during Boot, so its module list must
 * be in the resources beforehand.
 */
using Halcyra;
using Halcyra.BusinessLogic;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Attribution;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>Attribution user properties and the stored source, the no-tablet event and the attribution module data.</summary>
public sealed class AnalyticsTrackingTests : RevenueTest
{
    /// <summary>
    /// Null means the property was never set, which the tests keep apart from the text "unknown".
    /// </summary>
    static string? Property(string name) => FirebaseAnalyticsPlugin.UserProperties.GetValueOrDefault(name);
    /// <summary>
    /// HasKey is asked first, so a source that was never stored reads as null and not as the
    /// default of GetString.
    /// </summary>
    static string? StoredSource => PlayerPrefs.HasKey(AdImpressionTracking.AdSourceKey) ? PlayerPrefs.GetString(AdImpressionTracking.AdSourceKey) : null;

    /// <summary>
    /// Only a "Non-organic" status uses the media source; if that is missing or null, "organic"
    /// takes its place. An "Organic" status ignores a source that is given. Without a status the
    /// network stays "unknown" and nothing is stored, yet the campaign is still set. A numeric
    /// source is taken as its text, "42".
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> Conversions => new()
    {
        // conversion data as JSON, then ad_network, stored source, campaign, creative
        { """{"af_status":"Non-organic","media_source":"tiktok_int","campaign":"spring","af_ad":"video_3"}""", "tiktok_int", "tiktok_int", "spring", "video_3" },
        { """{"af_status":"Non-organic","campaign":"spring"}""", "organic", "organic", "spring", null },
        { """{"af_status":"Organic","media_source":"ignored","campaign":"c1"}""", "organic", "organic", "c1", null },
        { """{"af_status":"Non-organic","media_source":null}""", "organic", "organic", null, null },
        { """{"campaign":"no_status"}""", "unknown", null, "no_status", null },
        // a status that is not text stops the handling with a warning
        { """{"af_status":true,"campaign":"c2"}""", "unknown", null, null, null },
        { """{"af_status":"Non-organic","media_source":42}""", "42", "42", null, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversion_data_sets_the_user_properties_and_stores_the_media_source(string json, string? network, string? stored, string? campaign, string? creative)
    {
        StartRevenue();
        Assert.Equal("unknown", Property("ad_network"));         // no conversion data yet at start-up
        world!.Messages.Send("AppsFlyerListener", "onConversionDataSuccess", json);
        Step();
        Assert.Equal(network, Property("ad_network"));
        Assert.Equal(stored, StoredSource);
        Assert.Equal(campaign, Property("campaign"));
        Assert.Equal(creative, Property("creative"));
        // Only the row whose status is the JSON value true contains "true,", so this expects the
        // warning there and nowhere else.
        Assert.Equal(json.Contains("true,", StringComparison.Ordinal) ? 1 : 0, CountLogs("AppsFlyerProvider :: onConversionDataSuccess ::", LogType.Warning));
    }

    [Fact]
    public void The_kit_s_own_answer_sets_the_source_and_a_later_failure_only_resets_the_property()
    {
        StartRevenue(kits: "\"attribution\": {\"conversion\": \"nonOrganic\", \"conversionDelaySeconds\": 0}");
        Assert.True(StepUntil(() => StoredSource is not null));
        Assert.Equal("simulated_network", Property("ad_network"));
        Assert.Equal("simulated_campaign", Property("campaign"));

        world!.Messages.Send("AppsFlyerListener", "onConversionDataFail", "timeout");
        Step();
        Assert.Equal("unknown", Property("ad_network"));
        // The stored source outlives the failure, which matters because the revenue lists filter
        // by it.
        Assert.Equal("simulated_network", StoredSource);
        Assert.Equal(1, CountLogs("BasicAnalyticsTracking :: ConversionDataFail :: Fail to received conversion data with error => timeout", LogType.Warning));
    }

    /// <summary>
    /// The size is the diagonal in inches, each side divided by its own density. For 1200 x 1920 at
    /// 300 dpi that is 4.0 by 6.4 inches, so about 7.5. In the exact case the width adds
    /// practically nothing and 700 / 100 gives 7.0. Null means the size cannot be told, which is a
    /// different answer from "not a tablet".
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, 420f, false)]          // 5.2 inches
    [InlineData(1080, 1920, 319.3f, 319.3f, false)]      // 6.9 inches
    [InlineData(1, 700, 1e9f, 100f, true)]               // exactly 7.0 inches counts as a tablet
    [InlineData(1200, 1920, 300f, 300f, true)]           // 7.5 inches
    [InlineData(1080, 1920, 0f, 420f, null)]             // a density of 0 leaves the size unknown, not a huge tablet
    [InlineData(1080, 1920, 420f, float.NaN, null)]
    public void A_display_of_seven_inches_or_more_is_a_tablet(int width, int height, float xdpi, float ydpi, bool? tablet)
    {
        Assert.Equal(tablet, BasicAnalyticsTracking.IsTabletDisplay(width, height, xdpi, ydpi));
    }

    [Theory]
    [InlineData(420, true)]      // 540 x 960 at 420 dpi: a 2.6-inch phone
    [InlineData(150, false)]     // the same pixels at 150 dpi: 7.3 inches
    public void A_phone_sends_no_tablet_once_per_installation(int dpi, bool sent)
    {
        StartRevenue(kits: $"\"javaBridge\": {{\"xdpi\": {dpi}, \"ydpi\": {dpi}}}");
        Assert.Equal(sent ? 1 : 0, FirebaseNames.Count(n => n == "no_tablet"));
        Assert.Equal(!sent, Analytics.IsTablet());
        // Shows that the densities were read through the Java display call and not taken from a
        // default.
        Assert.Contains("android.view.Display.getMetrics", Slingtruck.Kits.Java.JavaVM.Calls);
        // Written out before the restart, so that the second start can know what the first one
        // already sent.
        PlayerPrefs.Save();

        Restart();
        StartRevenue(kits: $"\"javaBridge\": {{\"xdpi\": {dpi}, \"ydpi\": {dpi}}}");
        // Holds for both rows: the phone has sent its event already, and the tablet never sends
        // one.
        Assert.DoesNotContain("no_tablet", FirebaseNames);
    }

    /// <summary>
    /// The last column joins the facade version and a mediation code. Without a facade entry the
    /// version is "-"; an entry with empty version text leaves it blank. "IS" is expected when
    /// ironsource is listed, even beside applovin_max, and "AL" otherwise, also when neither is
    /// there. A version is cut at the slash: "12.1/beta" gives "12.1".
    /// </summary>
    public static TheoryData<string, string, string, string> ModuleLists => new()
    {
        // module list, then ads, af, mirel
        { """[{"id":"ironsource","version":"8.4.0"},{"id":"applovin_max","version":"12.1"},{"id":"appsflyer_sdk","version":"6.15.2"}]""", "8.4.0", "6.15.2", "- IS" },
        { """[{"id":"applovin_max","version":"12.1/beta"},{"id":"mirel_facade","version":"2.4.0"}]""", "12.1", "", "2.4.0 AL" },
        { """[{"id":"mirel_facade","version":""}]""", "", "", " AL" },
    };

    [Theory]
    [MemberData(nameof(ModuleLists))]
    public void The_attribution_kit_gets_the_module_versions_once_per_start(string modules, string ads, string af, string mirel)
    {
        var resources = FakeResources.WithConfig(ConfigWith(BothAsked));
        resources.Texts["Core/CoreModuleVersions"] = modules;
        HostFacilities.Resources = resources;
        Boot();
        // Comparing with a one-element list also proves that the call is made only once.
        Assert.Equal([$"setAdditionalData {{ads={ads}, af={af}, mirel={mirel}}}"], AppsFlyer.Calls.Where(c => c.StartsWith("setAdditionalData", StringComparison.Ordinal)));
        Assert.Equal(1, CountLogs("AttributionLogicService :: SendAdditionalData :: mirel :: " + mirel));
    }
}
