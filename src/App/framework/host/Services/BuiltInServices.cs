using Halcyra.Config;
using Halcyra.FilteredLoggerConfigurator;
using Halcyra.Host;
using Halcyra.Serialization.Json;
using Halcyra.States;
using Halcyra.UI;
using Slingtruck.Engine;

namespace Halcyra
{
    /// <summary>A section that can bring itself up to date with the current version of its defaults.</summary>
    public interface IVersionedConfigNode
    {
        /// <summary>Upgrades values of earlier versions; true when something changed.</summary>
        bool UpgradeVersion();
    }

    /// <summary>The "activityConfig" section.</summary>
    public sealed class ActivityConfig : ConfigNode
    {
        public const string ConfigKey = "activityConfig";
        public string activityStateKey = "activity";
        public override string Key => ConfigKey;
    }

    /// <summary>
    /// Enters and leaves an "activity" state of the state service. This program has no state service, so entering
    /// succeeds at once and the start-up only reads the section.
    /// </summary>
    [InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IStateService), typeof(IUIService))]
    public sealed class ActivityService : AsyncCoreService, IActivityService
    {
        ActivityConfig? node;
        int entered;

        public bool IsActivityEntered => entered > 0;
        public string ActivityStateKey => node?.activityStateKey ?? "activity";

        protected override void Initialize(Action<bool> callback)
        {
            node = Core.Config?.GetConfigNode<ActivityConfig>(ActivityConfig.ConfigKey) ?? new ActivityConfig();
            callback(true);
        }

        protected override void Deinitialize(Action callback)
        {
            entered = 0;
            callback();
        }

        public void EnterActivity(Action<bool>? callback = null)
        {
            if (Core.IsShuttingDown || Core.IsDeinitializing)
            {
                Log.Warning("Activity attempting to enter activity state while state machine is shutting down. This is a prohibited action.");
                callback?.Invoke(false);
                return;
            }
            if (Core.States is { IsInitialized: false })
            {
                Log.Info("Activity awaiting for state machine startup.");
            }
            if (entered > 0)
            {
                entered++;
                Log.InfoFormat("Activity was already entered. Raising entered state to '{0}'", entered);
                callback?.Invoke(true);
                return;
            }
            entered = 1;
            Log.Info("Activity Enter");
            callback?.Invoke(true);
        }

        public void ExitActivity(Action<bool>? callback = null)
        {
            bool result = entered > 0;
            if (entered > 0) entered--;
            Log.InfoFormat("Activity call exit callback with result '{0}'", result);
            callback?.Invoke(result);
        }
    }
}

namespace Halcyra.Input
{
    /// <summary>The "inputConfig" section.</summary>
    public sealed class InputConfig : ConfigNode
    {
        public const string ConfigKey = "inputConfig";
        public bool createEventSystem = true;
        public override string Key => ConfigKey;
    }

    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Halcyra.Input.InputService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IInputService : ICoreService
    {
        /// <summary>The persistent object that carries the user-interface event dispatcher, when the configuration asks for one.</summary>
        GameObject? EventSystem { get; }
    }

    /// <summary>Creates the persistent "Event System" object for the user interface when "inputConfig" asks for it.</summary>
    [InitializeAfterServices(typeof(ILoggerConfiguratorService))]
    public sealed class InputService : CoreService, IInputService
    {
        public const string EventSystemObjectName = "Event System";

        public GameObject? EventSystem { get; private set; }

        protected override void Initialize()
        {
            var node = Core.Config?.GetConfigNode<InputConfig>(InputConfig.ConfigKey) ?? new InputConfig();
            if (!node.createEventSystem) return;
            var go = new GameObject(EventSystemObjectName);
            EngineObject.DontDestroyOnLoad(go);
            EventSystem = go;
            Platform.HostFacilities.EventSystemInstaller?.Invoke(go);
        }

        protected override void Deinitialize()
        {
            if (EventSystem is not null && !EventSystem.IsDestroyed) EngineObject.Destroy(EventSystem);
            EventSystem = null;
        }
    }
}

namespace Halcyra.Assets
{
    /// <summary>One downloadable asset resource listed in "CoreAssets".</summary>
    public sealed class AssetResource
    {
        public string name = "";
        public string url = "";
        public string variant = "";
        public string hash = "";
    }

    /// <summary>The "CoreAssets" section: the downloadable asset resources.</summary>
    public sealed class AssetsConfigNode : ConfigNode
    {
        public const string ConfigKey = "CoreAssets";
        public List<AssetResource> resources = new();
        public override string Key => ConfigKey;

        public AssetResource? Find(string name)
        {
            var r = resources.FirstOrDefault(x => x.name == name);
            if (r is null) Log.Warning("Could not find resource named \"" + name + "\" in Assets config.");
            return r;
        }
    }

    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Halcyra.Assets.AssetsService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAssetsService : ICoreService
    {
        IReadOnlyList<string> Variants { get; }
        AssetResource? GetResource(string name);
    }

    /// <summary>Keeps the list of downloadable asset resources; no module of this program downloads through it.</summary>
    [RequiredServices(typeof(IFrameHostService))]
    public sealed class AssetsService : CoreService, IAssetsService
    {
        readonly Dictionary<string, AssetResource> cache = new(StringComparer.Ordinal);
        AssetsConfigNode? node;

        public IReadOnlyList<string> Variants { get; } = ["default"];

        protected override void Initialize()
        {
            node = Core.Config?.GetConfigNode<AssetsConfigNode>(AssetsConfigNode.ConfigKey) ?? new AssetsConfigNode();
            cache.Clear();
        }

        protected override void Deinitialize()
        {
            // Downloads would be cancelled here; none run in this program.
            cache.Clear();
        }

        public AssetResource? GetResource(string name)
        {
            if (cache.TryGetValue(name, out var r)) return r;
            r = node?.Find(name);
            if (r is not null) cache[name] = r;
            return r;
        }
    }
}
