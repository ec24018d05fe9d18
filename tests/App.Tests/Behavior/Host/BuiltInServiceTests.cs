/*
 * Checks the smaller framework services: legal addresses by device language, the system locale,
 * the event system object, the activity counter and the module version list. Some tests build or
 * call the object directly, while others boot the framework and take the running service from
 * Core. The device language is set through JavaLocale.DefaultOverride and the surroundings through
 * HostFacilities, in each case before the code that reads them runs.
 */
using Halcyra;
using Halcyra.Input;
using Halcyra.ModuleInfo;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.App.Tests.Behavior;

public sealed class BuiltInServiceTests : AppTest
{
    /// <summary>
    /// Builds the service without a boot by filling its node by hand. The two entries differ in the
    /// case of their language code so that matching must ignore case, and the own addresses serve
    /// as fallback for other languages.
    /// </summary>
    static ApplicationMetadataService Metadata(string? own, string? ownTerms = null)
    {
        var s = new ApplicationMetadataService();
        s.Node = new ApplicationMetadataConfigNode
        {
            privacyPolicyUrl = own,
            termsOfServiceUrl = ownTerms,
            localizedUrls =
            [
                new LocalizedPrivacyPolicyUrls { isoLanguageCode = "de", privacyPolicyUrl = "https://p.example/de", termsOfServiceUrl = "https://t.example/de" },
                new LocalizedPrivacyPolicyUrls { isoLanguageCode = "FR", privacyPolicyUrl = "https://p.example/fr" },
            ],
        };
        return s;
    }

    /// <summary>
    /// Only the language selects an entry: "de" with Austria still finds the German address, and
    /// "fr" matches "FR". Spanish has no entry and gets the own address. The mobile flag appends
    /// the query to whichever address was chosen.
    /// </summary>
    [Theory]
    [InlineData("de", "DE", false, "https://p.example/de")]
    [InlineData("fr", "FR", false, "https://p.example/fr")]
    [InlineData("es", "ES", false, "https://p.example/own")]
    [InlineData("de", "AT", true, "https://p.example/de?layout=mobile")]
    [InlineData("es", "ES", true, "https://p.example/own?layout=mobile")]
    public void The_privacy_address_follows_the_device_language(string language, string country, bool mobile, string expected)
    {
        JavaLocale.DefaultOverride = (language, country);
        Assert.Equal(expected, Metadata("https://p.example/own").GetPrivacyPolicyUrl(mobile));
    }

    [Theory]
    [InlineData(null, "?layout=mobile")]
    [InlineData("", "?layout=mobile")]
    public void The_mobile_view_of_an_address_adds_the_layout_query(string? own, string expected)
    {
        // Spanish has no localized entry, so the result depends on the own address alone, and null
        // and empty text must behave alike.
        JavaLocale.DefaultOverride = ("es", "ES");
        Assert.Equal(expected, Metadata(own).GetPrivacyPolicyUrl(true));
    }

    [Fact]
    public void The_running_metadata_service_reads_the_shipped_addresses_and_the_package_identifier()
    {
        JavaLocale.DefaultOverride = ("fr", "FR");
        Boot();
        var s = Core.GetService<IApplicationMetadataService>()!;
        Assert.Equal(Application.Identifier, s.StoreApplicationIdentifier);
        Assert.Equal("https://www.halcyra.example/fr/legal/privacy", s.GetPrivacyPolicyUrl());
        Assert.Equal("https://www.halcyra.example/fr/legal/terms", s.GetTermsOfServiceUrl());
    }

    [Fact]
    public void The_system_locale_comes_through_the_java_bridge_and_falls_back_to_the_current_culture()
    {
        JavaLocale.DefaultOverride = ("de", "AT");
        Assert.Equal("de-AT", SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal("AT", SystemLocaleProvider.RegionInfo.TwoLetterISORegionName);
        // Shows that the culture really came from the Java side and not from the .NET culture of
        // the test machine.
        Assert.Contains("java.util.Locale.getDefault", JavaVM.Calls);

        // The locale found above must be dropped first, or the missing Java class would go
        // unnoticed. The failed lookup is then logged as a warning and not thrown.
        SystemLocaleProvider.ResetForTests();
        JavaVM.Unregister("java.util.Locale");
        Assert.Equal(System.Globalization.CultureInfo.CurrentCulture, SystemLocaleProvider.CultureInfo);
        Assert.Equal(1, CountLogs("java.lang.ClassNotFoundException: java.util.Locale", LogType.Warning));
    }

    [Fact]
    public void The_input_service_makes_the_persistent_event_system_object_only_when_configured()
    {
        GameObject? handed = null;
        // The hook has to be set before Boot, during which the object is made and handed over.
        HostFacilities.EventSystemInstaller = go => handed = go;
        Boot();
        var es = Core.Input!.EventSystem;
        Assert.NotNull(es);
        Assert.Same(es, handed);
        Assert.Equal(InputService.EventSystemObjectName, es!.Name);
        Core.Deinitialize();
        // The object is checked for destruction only after a further frame has run.
        Step();
        Assert.True(es.IsDestroyed);

        Restart();
        HostFacilities.Resources = FakeResources.WithConfig("""{"inputConfig":{"createEventSystem":false}}""");
        Boot();
        // Turning the object off does not turn the service off: it still initializes and just has
        // no event system.
        Assert.True(Core.Input!.IsInitialized);
        Assert.Null(Core.Input.EventSystem);
        Assert.Null(GameObject.Find(InputService.EventSystemObjectName));
    }

    [Fact]
    public void The_activity_service_counts_entries_and_refuses_them_while_shutting_down()
    {
        Boot();
        var a = Core.Activity!;
        var results = new List<bool>();
        a.EnterActivity(results.Add);
        a.EnterActivity(results.Add);
        a.ExitActivity(results.Add);
        // Two entries and one exit leave a count of one, so the activity is still entered. A
        // single exit must not end it for the other caller.
        Assert.True(a.IsActivityEntered);
        Assert.Equal(1, CountLogs("Activity Enter"));
        Assert.Equal(1, CountLogs("Activity was already entered. Raising entered state to '2'"));
        Core.IsShuttingDown = true;
        a.EnterActivity(results.Add);
        // Each call reports through its callback: both entries and the exit succeed, and the entry
        // during shutdown gets false and a warning instead of an exception.
        Assert.Equal([true, true, true, false], results);
        Assert.Equal(1, CountLogs("prohibited action", LogType.Warning));
    }
}

/// <summary>
/// Checks how a module's version text is taken apart and how the shipped module list is loaded,
/// sorted and, when its resource is missing, replaced by an empty one.
/// </summary>
public sealed class ModuleVersionTests : AppTest
{
    /// <summary>
    /// The part before the first slash is the version and the next part the stream;
    /// "3.2.1/beta/extra" gives 3.2.1 and "beta". Without a slash the stream is null, with a
    /// trailing slash it is empty. Text that is no version gives 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("3.2.1/beta", "3.2.1", "beta")]
    [InlineData("3.2.1", "3.2.1", null)]
    [InlineData("3.2.1/", "3.2.1", "")]
    [InlineData("3.2.1/beta/extra", "3.2.1", "beta")]
    [InlineData("4.1", "4.1", null)]
    [InlineData("latest", "0.0.0", null)]
    [InlineData("", "0.0.0", null)]
    public void A_version_text_gives_its_version_and_release_stream(string text, string version, string? stream)
    {
        var m = new Halcyra.ModuleInfo.Data.CoreModuleData { version = text };
        // Version equality distinguishes 4.1 from 4.1.0, so a two-part text must not be padded.
        Assert.Equal(Version.Parse(version), m.Version);
        Assert.Equal(stream, m.Stream);
    }

    [Fact]
    public void The_shipped_list_is_read_once_and_sorted_by_display_name()
    {
        Assert.True(CoreModuleInfo.HasKey("com.halcyra.core"));
        var names = CoreModuleInfo.ModulesSorted.Select(m => m.displayName).ToArray();
        // The order is ordinal, independent of the current culture.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Equal("stable", CoreModuleInfo.Modules["com.halcyra.applicationmetadata"].Stream);
        Assert.Equal("4.12.0", CoreModuleInfo.Versions["com.halcyra.core"]);
    }

    [Fact]
    public void Without_the_resource_every_module_is_absent_and_the_error_is_logged_once()
    {
        HostFacilities.Resources = new FakeResources();
        Assert.False(CoreModuleInfo.HasKey("com.halcyra.core"));
        Assert.Empty(CoreModuleInfo.ModulesSorted);
        Assert.False(CoreModuleInfo.HasKey("x"));
        // Three lookups leave one error, so the failed load is remembered and not tried again at
        // each access.
        Assert.Equal(1, CountLogs("[CoreModuleInfo] Could not load resource Core/CoreModuleVersions", LogType.Error));
    }
}
