/*
 * Collects module versions into a string dictionary and passes it to the attribution service
 * during initialization. The dictionary is built by a static method that needs no service, so it
 * can also be called on its own.
 */
using Halcyra.Attribution;
using Halcyra.ModuleInfo;

namespace Halcyra.BusinessLogic;

/// <summary>
/// Tells the attribution kit once per framework start which versions of the mediation, attribution and publisher
/// facade modules the build carries (from the module version list).
/// </summary>
[RequiredServices]
[InitializeAfterServices("Halcyra.Attribution.IAttributionService")]
public sealed class AttributionLogicService : CoreService
{
    const string ServiceName = nameof(AttributionLogicService);
    const string SendAdditionalData = "SendAdditionalData";

    IAttributionService? attributionService;

    protected override void Initialize()
    {
        attributionService = Core.GetService<IAttributionService>();
        // Without an attribution service the dictionary is not even built, so the module list
        // stays unread here.
        if (attributionService is null) return;
        Log.InfoFormat("{0} :: {1}", ServiceName, SendAdditionalData);
        attributionService.SetAdditionalData(GetAdditionalData());
    }

    protected override void Deinitialize() => attributionService = null;

    /// <summary>"ads" (mediation version), "af" (attribution version) and "mirel" (facade version and mediation tag).</summary>
    public static Dictionary<string, string> GetAdditionalData()
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var modules = CoreModuleInfo.Modules;
            // Decides both "ads" and the tag: "ironsource" wins when "applovin_max" is listed too.
            // With neither, "ads" is empty but the tag is still "AL".
            bool ironSource = modules.ContainsKey("ironsource");
            data["ads"] = ironSource ? VersionText(modules["ironsource"])
                : modules.TryGetValue("applovin_max", out var max) ? VersionText(max) : "";
            data["af"] = modules.TryGetValue("appsflyer_sdk", out var af) ? VersionText(af) : "";
            var tag = ironSource ? "IS" : "AL";
            // With "ironsource" listed, facade version 1.2.0 gives "1.2.0 IS", an empty version
            // gives " IS" with its leading space, and no facade gives "- IS".
            data["mirel"] = modules.TryGetValue("mirel_facade", out var facade)
                ? (string.IsNullOrEmpty(facade.version) ? "" : VersionText(facade)) + " " + tag
                : "- " + tag;
            Log.InfoFormat("{0} :: {1} :: mirel :: {2}", ServiceName, SendAdditionalData, data["mirel"]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Entries stored before the exception stay in the dictionary, so the caller may send a
            // partial or empty one.
            Log.ErrorFormat("{0} :: {1} :: Error while sending AppsFlyer Additional Metadata.\n{2}\n{3}", ServiceName, SendAdditionalData, e.Message, e.StackTrace);
        }
        return data;
    }

    static string VersionText(ModuleInfo.Data.CoreModuleData module) => module.Version.ToString();
}
