/*
 * Reads the list of installed framework modules from a JSON resource and answers questions about
 * their ids, versions and names. The first use of Modules loads and caches the records under a
 * lock, and Versions, ModulesSorted and HasKey all go through it. A missing or invalid resource is
 * logged and leaves an empty module list, which is cached as well, so it is not read again. The
 * push-notification record and interface at the end are a separate contract that the module code
 * does not use.
 */
using Halcyra.ModuleInfo.Data;
using Halcyra.Platform;
using Halcyra.Serialization.Json;

namespace Halcyra.ModuleInfo.Data
{
    /// <summary>One installed framework module: id, version text ("3.2.1" or "3.2.1/beta") and display name.</summary>
    public sealed class CoreModuleData
    {
        public string id = "";
        /// <summary>
        /// Kept as the raw text; Version and Stream parse it anew on each read, and both treat null
        /// as empty.
        /// </summary>
        public string version = "";
        public string displayName = "";

        /// <summary>The part of the version text before the first "/", as a version of two to four parts; 0.0.0 when it does not read.</summary>
        public Version Version
        {
            get
            {
                var text = version ?? "";
                int slash = text.IndexOf('/');
                var v = slash < 0 ? text : text[..slash];
                // "3.2.1/beta" is cut to "3.2.1" and parsed. A single number such as "3" is not a
                // valid System.Version and gives 0.0.0.
                return System.Version.TryParse(v, out var parsed) ? parsed : new Version(0, 0, 0);
            }
        }

        /// <summary>The release stream after the first "/" (up to the next one), or none without a "/".</summary>
        public string? Stream
        {
            get
            {
                var text = version ?? "";
                int slash = text.IndexOf('/');
                if (slash < 0) return null;
                var rest = text[(slash + 1)..];
                int next = rest.IndexOf('/');
                // "3.2.1/beta/x" gives "beta". A text ending in its only slash, such as "3.2.1/",
                // gives an empty string, not null.
                return next < 0 ? rest : rest[..next];
            }
        }

        public override string ToString() => $"{displayName} ({id}) {version}";
    }
}

namespace Halcyra.ModuleInfo
{
    /// <summary>The installed framework modules and their versions, read once from the resource "Core/CoreModuleVersions".</summary>
    public static class CoreModuleInfo
    {
        /// <summary>
        /// The resource path has no extension, unlike RelativeFilePath, which names the file on
        /// disk; the two have to be kept in step by hand.
        /// </summary>
        public const string ResourceLoadPath = "Core/CoreModuleVersions";
        public const string FileName = "CoreModuleVersions";
        public const string FileExtension = ".json";
        public static string RelativeFilePath => Path.Combine("resources", "Core", FileName + FileExtension);
        public static string FullFilePath => Path.Combine(Slingtruck.Engine.Application.ContentRoot, RelativeFilePath);

        static Dictionary<string, CoreModuleData>? modules;
        /// <summary>
        /// Derived from modules on first use and cached beside it, so the two must be cleared
        /// together.
        /// </summary>
        static Dictionary<string, string>? versions;
        static readonly object gate = new();

        public static IReadOnlyDictionary<string, CoreModuleData> Modules
        {
            get
            {
                lock (gate)
                {
                    if (modules is not null) return modules;
                    // Assigned before Load fills it, so a nested read of Modules on the same
                    // thread during loading gets this dictionary instead of starting a second
                    // load. Ids are compared ordinally, so case matters.
                    modules = new Dictionary<string, CoreModuleData>(StringComparer.Ordinal);
                    Load(modules);
                    return modules;
                }
            }
        }

        public static IReadOnlyDictionary<string, string> Versions
        {
            get
            {
                // Loads the modules if needed before versions is built. The values are the raw
                // version texts, including any stream part.
                var m = Modules;
                lock (gate) return versions ??= m.ToDictionary(kv => kv.Key, kv => kv.Value.version, StringComparer.Ordinal);
            }
        }

        /// <summary>
        /// Sorted by ordinal comparison of the display names, into a new array on each call.
        /// </summary>
        public static IReadOnlyList<CoreModuleData> ModulesSorted
            => Modules.Values.OrderBy(m => m.displayName ?? "", StringComparer.Ordinal).ToArray();

        /// <summary>
        /// Null is answered with false here because a dictionary lookup throws on a null key.
        /// </summary>
        public static bool HasKey(string moduleId) => moduleId is not null && Modules.ContainsKey(moduleId);

        static void Load(Dictionary<string, CoreModuleData> into)
        {
            var text = HostFacilities.Resources.LoadText(ResourceLoadPath);
            if (text is null)
            {
                Log.ErrorFormat("[{0}] Could not load resource {1}", nameof(CoreModuleInfo), ResourceLoadPath);
                return;
            }
            // An empty resource counts as no modules and, unlike a missing one, logs no error.
            if (text.Length == 0) return;
            List<CoreModuleData>? records;
            try { records = Json.DeserializeFromString<List<CoreModuleData>>(text); }
            catch (InvalidJsonFormatException e)
            {
                Log.ErrorFormat("[{0}] Resource {1} is not valid JSON: {2}", nameof(CoreModuleInfo), ResourceLoadPath, e.Message);
                return;
            }
            // JSON text "null" deserializes to null and is treated as an empty list.
            foreach (var r in records ?? [])
            {
                // Records without an id are skipped silently, since the id is the dictionary key.
                if (r is null || string.IsNullOrEmpty(r.id)) continue;
                // TryAdd leaves an existing entry in place, so the order of the records in the
                // resource decides which duplicate counts.
                if (!into.TryAdd(r.id, r))
                    Log.ErrorFormat("[{0}] Module '{1}' is listed twice in {2}; the first record is kept", nameof(CoreModuleInfo), r.id, ResourceLoadPath);
            }
        }

        internal static void ResetForTests()
        {
            // Clears both caches under the lock, so the next read loads the resource again.
            lock (gate) { modules = null; versions = null; }
        }
    }
}

namespace Halcyra.Plugins.PushNotifications
{
    /// <summary>A push-notification record of the push-notification plug-in contract.</summary>
    public sealed class Push
    {
        public string text = "";
        public string additionalData = "";
        public string when = "";
        public string type = "";
    }

    public interface IPushNotification
    {
        void Schedule(Push push);
        void CancelAll();
    }
}
