/*
 * Supplies the application's package identifier and its privacy and terms addresses in the
 * device's language. ApplicationMetadataService loads its configuration node in Initialize, and
 * each address request then looks for an entry matching the language from SystemLocaleProvider,
 * falling back to the node's general address. SystemLocaleProvider asks the Java bridge once, on
 * first use, and caches culture and region behind a lock for later calls.
 */
using System.Globalization;
using Halcyra.Config;
using Halcyra.Serialization.Json;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Halcyra
{
    /// <summary>Privacy and terms addresses for one language.</summary>
    public sealed class LocalizedPrivacyPolicyUrls
    {
        public string isoLanguageCode = "";
        public string privacyPolicyUrl = "";
        public string termsOfServiceUrl = "";
    }

    /// <summary>The "core_applicationMetadata" section: legal page addresses and identifiers of the application.</summary>
    [Halcyra.StoreVariants.ImportedIdPlatformConstraint(Halcyra.StoreVariants.StorePlatform.Apple)]
    public sealed class ApplicationMetadataConfigNode : ConfigNode, IVersionedConfigNode
    {
        public const string ConfigKey = "core_applicationMetadata";
        public const string DefaultAttributionReportEndpoint = "https://attribution-reports.halcyra.invalid/v2/report";
        /// <summary>
        /// Addresses that UpgradeVersion replaces with the current default. The default itself must
        /// stay out of this list, or every call would report a change.
        /// </summary>
        static readonly string[] formerEndpoints =
        [
            "https://attribution-reports.halcyra.invalid/report",
            "https://attribution-reports.halcyra.invalid/v1/report",
        ];

        [DontSerializeToJson] public int companyIndex;
        [DontSerializeToJson] public bool useCustomUrls;
        public string? termsOfServiceUrl;
        public string? privacyPolicyUrl;
        public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
        [DontSerializeToJson] public string advertisingAttributionReportEndpoint = DefaultAttributionReportEndpoint;
        /// <summary>The store identifier, imported for Apple builds under "store_id".</summary>
        [DontSerializeToJson, Halcyra.StoreVariants.ImportedId("store_id", Halcyra.StoreVariants.StorePlatform.Apple)] public string? appStoreId;

        public override string Key => ConfigKey;

        public bool UpgradeVersion()
        {
            // Only an exact match with a former address is replaced, so a custom address is kept.
            // A second call finds the default and returns false.
            if (Array.IndexOf(formerEndpoints, advertisingAttributionReportEndpoint) < 0) return false;
            advertisingAttributionReportEndpoint = DefaultAttributionReportEndpoint;
            return true;
        }
    }

    [ServiceIdentifyingType]
    public interface IApplicationMetadataService : ICoreService
    {
        string? StoreApplicationIdentifier { get; }
        string? GetPrivacyPolicyUrl();
        string? GetPrivacyPolicyUrl(bool mobileView);
        string? GetTermsOfServiceUrl();
        string? GetTermsOfServiceUrl(bool mobileView);
        LocalizedPrivacyPolicyUrls? GetLocalizedUrls();
    }

    /// <summary>Application facts: the package identifier and the privacy and terms pages in the device's language.</summary>
    public sealed class ApplicationMetadataService : CoreService, IApplicationMetadataService
    {
        public const string MobileLayoutQuery = "layout=mobile";

        /// <summary>
        /// Starts as an empty node and the Node setter turns null into a new one, so the address
        /// methods work before Initialize as well.
        /// </summary>
        ApplicationMetadataConfigNode node = new();

        public string? StoreApplicationIdentifier { get; private set; }

        /// <summary>The section read (tests hand one in before the service initializes).</summary>
        public ApplicationMetadataConfigNode Node { get => node; set => node = value ?? new ApplicationMetadataConfigNode(); }

        protected override void Initialize()
        {
            // Replaces any node set earlier. A missing configuration and a missing section both
            // lead to a node with default values.
            node = Core.Config?.GetConfigNode<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.ConfigKey) ?? new ApplicationMetadataConfigNode();
            node.UpgradeVersion();
            // Comes from the running application, not from the node's appStoreId, and is null
            // until this point.
            StoreApplicationIdentifier = Application.Identifier;
        }

        public string? GetPrivacyPolicyUrl() => GetPrivacyPolicyUrl(false);
        public string? GetPrivacyPolicyUrl(bool mobileView) => Pick(GetLocalizedUrls()?.privacyPolicyUrl, node.privacyPolicyUrl, mobileView);
        public string? GetTermsOfServiceUrl() => GetTermsOfServiceUrl(false);
        public string? GetTermsOfServiceUrl(bool mobileView) => Pick(GetLocalizedUrls()?.termsOfServiceUrl, node.termsOfServiceUrl, mobileView);

        public LocalizedPrivacyPolicyUrls? GetLocalizedUrls()
        {
            if (node.localizedUrls is null || node.localizedUrls.Count == 0) return null;
            // Only the language counts, not the country: de-AT and de-DE both look for "de".
            // Invariant lower-casing keeps the comparison independent of the current culture,
            // since Turkish rules would lower "I" to a dotless letter.
            var lang = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
            // The first match wins. Null entries and entries without a code compare as null and
            // are passed over.
            return node.localizedUrls.FirstOrDefault(u => string.Equals(u?.isoLanguageCode?.ToLowerInvariant(), lang, StringComparison.Ordinal));
        }

        static string? Pick(string? localized, string? own, bool mobileView)
        {
            // The choice is made for each address separately, so a language entry that only has a
            // privacy page still gets the general terms page.
            var url = !string.IsNullOrEmpty(localized) ? localized : own;
            return mobileView ? MobileView(url) : url;
        }

        /// <summary>The mobile layout of an address: "?layout=mobile", or "&amp;layout=mobile" when it already has a query.</summary>
        public static string MobileView(string? url)
        {
            url ??= "";
            return url + (url.Contains('?') ? "&" : "?") + MobileLayoutQuery;
        }
    }

    /// <summary>
    /// The device's culture and region, from the platform's default locale through the Java bridge
    /// (<c>java.util.Locale.getDefault()</c>, language and country joined by "-"), else the process's current culture.
    /// </summary>
    public static class SystemLocaleProvider
    {
        /// <summary>
        /// Doubles as the marker that loading is done. The value is kept, so a later change of the
        /// device's language is not noticed until ResetForTests clears it.
        /// </summary>
        static CultureInfo? culture;
        static RegionInfo? region;
        static readonly object gate = new();

        public static CultureInfo CultureInfo { get { Ensure(); return culture!; } }
        public static RegionInfo RegionInfo { get { Ensure(); return region!; } }

        static void Ensure()
        {
            // Callers that arrive together wait here, so the bridge is asked once and they all see
            // the same pair.
            lock (gate)
            {
                if (culture is not null) return;
                try
                {
                    using var cls = new AndroidJavaClass("java.util.Locale");
                    using var locale = cls.CallStatic<AndroidJavaObject>("getDefault");
                    var lang = locale.Call<string>("getLanguage") ?? "";
                    var country = locale.Call<string>("getCountry") ?? "";
                    // "de" and "AT" give "de-AT"; without a country the name is just "de".
                    var name = country.Length > 0 ? lang + "-" + country : lang;
                    culture = CultureInfo.GetCultureInfo(name);
                    // A country code that RegionInfo rejects throws ArgumentException after
                    // culture has already been set; the handler below then overwrites both fields,
                    // so they come from the same source.
                    region = country.Length > 0 ? new RegionInfo(country) : RegionOf(culture);
                }
                catch (Exception e) when (e is AndroidJavaException or CultureNotFoundException or ArgumentException or InvalidCastException or NullReferenceException)
                {
                    // The fallback is cached like a successful read, so the bridge is not tried
                    // again on the next access.
                    Log.Warning("The system locale could not be read through the platform bridge (" + e.Message + "); using the current culture");
                    culture = CultureInfo.CurrentCulture;
                    region = RegionOf(culture);
                }
            }
        }

        static RegionInfo RegionOf(CultureInfo c)
        {
            // A neutral culture such as "de" names no country, and the invariant culture has an
            // empty name. Neither identifies a region, so the process's current region is used.
            try { return c.IsNeutralCulture || c.Name.Length == 0 ? RegionInfo.CurrentRegion : new RegionInfo(c.Name); }
            catch (ArgumentException) { return RegionInfo.CurrentRegion; }
        }

        /// <summary>
        /// Takes the same lock as Ensure, so a reset cannot fall in the middle of a load; the next
        /// access reads the locale again.
        /// </summary>
        internal static void ResetForTests() { lock (gate) { culture = null; region = null; } }
    }
}
