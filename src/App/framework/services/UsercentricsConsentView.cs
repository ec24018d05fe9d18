using Halcyra.Config;
using Halcyra.Privacy.Usercentrics.Configuration;
using Halcyra.Privacy.Usercentrics.Serialization;
using Halcyra.Serialization.Json;
using Halcyra.StoreVariants;
using Halcyra.Utility;
using Slingtruck.Kits.Consent;
using Slingtruck.Kits.Java;

namespace Halcyra.Privacy.Usercentrics.Configuration
{
    /// <summary>How the platform lays out its first layer.</summary>
    public enum UsercentricsPopupLayout { Default = 0, Sheet = 1, BottomPopup = 2, CenterPopup = 3, Fullscreen = 4 }

    public enum UsercentricsLoggerLevel { None = 0, Error = 1, Warning = 2, Debug = 3 }

    /// <summary>The "usercentrics" section: the consent platform's settings; read again for every call of the bridge.</summary>
    public sealed class UsercentricsConfigNode : ConfigNode
    {
        public const string ConfigKey = "usercentrics";

        /// <summary>The platform settings identifier; not passed by the bridge.</summary>
        public string settingsId = "";
        /// <summary>The platform rule set, imported per store variant; not passed by the bridge.</summary>
        [ImportedId("usercentrics_rule_set_id")] public string ruleSetId = "";
        /// <summary>Passed to the plug-in's re-initialization.</summary>
        public string alternativeRuleSetId = "";
        /// <summary>Passed to the first layer as a 32-bit integer.</summary>
        public UsercentricsPopupLayout popupLayout = UsercentricsPopupLayout.Default;
        /// <summary>Asks the plug-in to pause the game while a layer shows.</summary>
        public bool shouldPauseHost = true;
        /// <summary>Not passed by the bridge.</summary>
        public UsercentricsLoggerLevel loggerLevel = UsercentricsLoggerLevel.None;
        /// <summary>Show the first layer even when no decision is needed.</summary>
        public bool forcePopupDisplay;

        public override string Key => ConfigKey;
    }
}

namespace Halcyra.Privacy.Usercentrics.Serialization
{
    /// <summary>The platform's decision for one service template.</summary>
    public sealed class UsercentricsConsent
    {
        public string templateId = "";
        public bool status;
    }

    /// <summary>The plug-in's answer: the decision for every template it manages, and whether it still had to collect one.</summary>
    public sealed class UsercentricsConsentResult
    {
        public List<UsercentricsConsent> consents = new();
        public bool shouldCollectConsent;
    }
}

namespace Halcyra.Privacy.Usercentrics
{
    /// <summary>
    /// The legal consent view over the Usercentrics consent-management platform: <see cref="Show"/> asks the
    /// platform's first layer (shown only when a decision is needed), <see cref="ShowLegalConsentManagement"/> its
    /// second layer; every template decision of the answer becomes a <see cref="ConsentType.Legal"/> consent with the
    /// template identifier as service identifier. One request at a time per instance; the request has no time limit.
    /// </summary>
    public sealed class UsercentricsConsentView : IConsentView, IConsentPresentingView
    {
        const string BusyShow = "UsercentricsConsentView is unable to show consent view, this instance is already busy showing another view.";
        const string BusyManagement = "UsercentricsConsentView is unable to show consent management view, this instance is already busy showing another view.";

        readonly Lazy<UsercentricsNativeProxyWrapper> lazyNativeProxy = new(CreateNativeProxy);
        TaskCompletionSource<ConsentViewResult>? taskCompletionSource;

        public ConsentType SupportedConsentTypes => ConsentType.Legal;

        /// <summary>True while this view waits on an answer and the platform has a layer on screen.</summary>
        public bool IsPresenting => taskCompletionSource is not null && lazyNativeProxy.IsValueCreated && lazyNativeProxy.Value.IsShowingLayer();

        public Task<ConsentViewResult> Show()
            => Request("Show", BusyShow, (bridge, done) => bridge.ShowFirstLayerIfNeeded(done));

        public Task<ConsentViewResult> ShowLegalConsentManagement()
            => Request("ShowConsentManagement", BusyManagement, (bridge, done) => bridge.ShowSecondLayer(done));

        /// <summary>Asks the platform to re-initialize with the configured alternative rule set; no answer is expected.</summary>
        public void ReinitializeConsent()
        {
            Log.InfoFormat("{0}::ReinitializeConsent", GetType().Name);
            lazyNativeProxy.Value.ReinitializeConsent();
        }

        async Task<ConsentViewResult> Request(string operation, string busy, Action<UsercentricsNativeProxyWrapper, Action<ConsentViewResult>> ask)
        {
            Log.InfoFormat("{0}::{1}", GetType().Name, operation);
            if (taskCompletionSource is not null)
            {
                Log.Error(busy);
                return new ConsentViewResult(Array.Empty<Consent>());
            }
            // Continuations run later on the main thread, never inside the bridge's answer.
            var pending = new TaskCompletionSource<ConsentViewResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            taskCompletionSource = pending;
            try
            {
                ask(lazyNativeProxy.Value, result =>
                {
                    // Answers for a request that has already ended (a second answer, a late one) are ignored.
                    if (ReferenceEquals(taskCompletionSource, pending)) pending.TrySetResult(result);
                });
                return await pending.Task;
            }
            finally
            {
                if (ReferenceEquals(taskCompletionSource, pending)) taskCompletionSource = null;
            }
        }

        /// <summary>The platform bridge: the first concrete class derived from <see cref="UsercentricsNativeProxyWrapper"/>, made without arguments.</summary>
        static UsercentricsNativeProxyWrapper CreateNativeProxy()
        {
            var type = ReflectionUtility.GetInheritingTypes(typeof(UsercentricsNativeProxyWrapper)).FirstOrDefault()
                ?? throw new InvalidOperationException("No implementation of " + nameof(UsercentricsNativeProxyWrapper) + " exists on this platform.");
            return (UsercentricsNativeProxyWrapper)ReflectionUtility.CreateInstance(type, [])!;
        }
    }

    /// <summary>The platform bridge of the legal consent view; each show request is answered once through its callback.</summary>
    public abstract class UsercentricsNativeProxyWrapper
    {
        public abstract void ShowFirstLayerIfNeeded(Action<ConsentViewResult> callback);
        public abstract void ShowSecondLayer(Action<ConsentViewResult> callback);
        public abstract void ReinitializeConsent();
        /// <summary>Whether the platform has one of its layers on screen now.</summary>
        public abstract bool IsShowingLayer();
    }

    /// <summary>The Android bridge: forwards every operation to its <see cref="AndroidUsercentricsNativeProxy"/>.</summary>
    public sealed class AndroidUsercentricsNativeProxyWrapper : UsercentricsNativeProxyWrapper
    {
        readonly AndroidUsercentricsNativeProxy nativeProxy = new();

        public override void ShowFirstLayerIfNeeded(Action<ConsentViewResult> callback)
        {
            Log.InfoFormat("{0}::ShowFirstLayerIfNeeded", GetType().Name);
            nativeProxy.ShowFirstLayerIfNeeded(callback);
        }

        public override void ShowSecondLayer(Action<ConsentViewResult> callback)
        {
            Log.InfoFormat("{0}::ShowSecondLayer", GetType().Name);
            nativeProxy.ShowSecondLayer(callback);
        }

        public override void ReinitializeConsent()
        {
            Log.InfoFormat("{0}::ReinitializeConsent", GetType().Name);
            nativeProxy.ReinitializeConsent();
        }

        public override bool IsShowingLayer() => nativeProxy.IsShowingLayer();
    }

    /// <summary>
    /// The Java interface <c>com.halcyra.privacy.usercentrics.hostproxy.HostProxyListener</c>, implemented here: it
    /// carries the calls to the plug-in's Java class and receives its two answers, which arrive on a Java thread and
    /// are handled on the main thread only.
    /// </summary>
    public sealed class AndroidUsercentricsNativeProxy : AndroidJavaProxy
    {
        public const string JavaClassName = "com.halcyra.privacy.usercentrics.CoreUsercentrics";
        public const string ListenerInterfaceName = "com.halcyra.privacy.usercentrics.hostproxy.HostProxyListener";

        /// <summary>The callback of the latest show request (kept until replaced).</summary>
        Action<ConsentViewResult>? showCallback;

        public AndroidUsercentricsNativeProxy() : base(ListenerInterfaceName) { }

        static UsercentricsConfigNode Node()
            => Core.Config?.GetConfigNode<UsercentricsConfigNode>(UsercentricsConfigNode.ConfigKey) ?? new UsercentricsConfigNode();

        /// <summary>Calls the plug-in object, from a freshly opened handle of its class that is released afterwards.</summary>
        static T WithPlugin<T>(Func<AndroidJavaObject, T> call)
        {
            ConsentPlatform.EnsureInstalled();
            using var cls = new AndroidJavaClass(JavaClassName);
            using var plugin = cls.CallStatic<AndroidJavaObject>("getInstance");
            return call(plugin);
        }

        public void ShowFirstLayerIfNeeded(Action<ConsentViewResult> callback)
        {
            Log.InfoFormat("{0}::{1}", nameof(AndroidUsercentricsNativeProxy), "ShowFirstLayerIfNeeded");
            var node = Node();
            showCallback = callback;
            WithPlugin<object?>(p => { p.Call("showFirstLayerIfNeeded", this, node.shouldPauseHost, (int)node.popupLayout, node.forcePopupDisplay); return null; });
        }

        public void ShowSecondLayer(Action<ConsentViewResult> callback)
        {
            Log.InfoFormat("{0}::{1}", nameof(AndroidUsercentricsNativeProxy), "ShowSecondLayer");
            var node = Node();
            showCallback = callback;
            WithPlugin<object?>(p => { p.Call("showSecondLayer", this, node.shouldPauseHost); return null; });
        }

        public void ReinitializeConsent()
        {
            Log.InfoFormat("{0}::{1}", nameof(AndroidUsercentricsNativeProxy), "ReinitializeConsent");
            var node = Node();
            WithPlugin<object?>(p => { p.Call("reinitialize", node.alternativeRuleSetId ?? ""); return null; });
        }

        /// <summary>The plug-in object kept for <see cref="IsShowingLayer"/>, which whoever waits on the view may ask every frame.</summary>
        AndroidJavaObject? layerProbe;

        public bool IsShowingLayer()
        {
            try
            {
                if (layerProbe is null)
                {
                    ConsentPlatform.EnsureInstalled();
                    using var cls = new AndroidJavaClass(JavaClassName);
                    layerProbe = cls.CallStatic<AndroidJavaObject>("getInstance");
                }
                return layerProbe.Call<bool>("isLayerShowing");
            }
            catch (Exception e) when (e is AndroidJavaException or ObjectDisposedException)
            {
                layerProbe = null;
                return false;
            }
        }

        // ---- the listener: called by the plug-in on one of its own threads ----

        public void ResponseReceived(string responseJsonString) => ThreadUtility.ExecuteOnMainThread(() => OnResponseReceived(responseJsonString));

        public void ResponseFailed(string errorMessage) => ThreadUtility.ExecuteOnMainThread(() => OnResponseFailed(errorMessage));

        void OnResponseReceived(string? json)
        {
            Log.InfoFormat("{0}::{1}", nameof(AndroidUsercentricsNativeProxy), "OnResponseReceived");
            Log.Info(json ?? "");
            ConsentViewResult result;
            try
            {
                result = Map(json);
            }
            catch (Exception e)
            {
                // An answer that does not read is a failed ask, reported like a platform failure, never a lost exception.
                Log.ErrorFormat("{0}::{1} The answer could not be read: {2}", nameof(AndroidUsercentricsNativeProxy), "OnResponseReceived", e.Message);
                result = new ConsentViewResult("The consent platform's answer could not be read: " + e.Message);
            }
            showCallback?.Invoke(result);
        }

        void OnResponseFailed(string? errorMessage)
        {
            Log.ErrorFormat("{0}::{1} Error message: {2}", nameof(AndroidUsercentricsNativeProxy), "OnResponseFailed", errorMessage);
            // A failure is a failed result even when the platform gives no words for it.
            var error = string.IsNullOrEmpty(errorMessage) ? "The consent platform failed without a message." : errorMessage;
            showCallback?.Invoke(new ConsentViewResult(error));
        }

        /// <summary>The answer as legal consents, in the platform's order; throws when it is not an answer of the platform's form.</summary>
        static ConsentViewResult Map(string? json)
        {
            if (string.IsNullOrWhiteSpace(json)) throw new FormatException("the answer is empty");
            // The reader fills what fits and skips the rest; an answer of another shape must not pass for an empty one.
            var tree = Json.GetPropertyTreeFromJson(json);
            if (tree.HasSequentialLayout) throw new FormatException("the answer is not a JSON object");
            if (tree.PropertyTrees.TryGetValue("consents", out var listTree) ? !listTree.HasSequentialLayout
                : tree.Properties.TryGetValue("consents", out var scalar) && scalar.Value is not null)
                throw new FormatException("\"consents\" is not a list");
            if (listTree is not null)
            {
                if (listTree.Properties.Count > 0) throw new FormatException("a consent is not an object");
                foreach (var element in listTree.PropertyTrees.Values)
                    if (element.GetProperty("status")?.Value is not { } flag
                        || !(flag.Equals("true", StringComparison.OrdinalIgnoreCase) || flag.Equals("false", StringComparison.OrdinalIgnoreCase)))
                        throw new FormatException("a consent's status is not true or false");
            }
            var answer = Json.DeserializeFromString<UsercentricsConsentResult>(json) ?? throw new FormatException("the answer is not a JSON object");
            var list = answer.consents ?? new List<UsercentricsConsent>();
            Log.InfoFormat("shouldCollectConsent: {0} count: {1}", answer.shouldCollectConsent, list.Count);
            var consents = new List<Consent>(list.Count);
            foreach (var c in list)
            {
                if (c is null || string.IsNullOrEmpty(c.templateId)) throw new FormatException("a consent has no template id");
                consents.Add(new Consent(ConsentType.Legal, c.templateId, c.status ? ConsentStatus.Granted : ConsentStatus.Denied));
            }
            return new ConsentViewResult(consents);
        }
    }
}
