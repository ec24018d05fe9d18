using System.Collections;
using Halcyra.FilteredLoggerConfigurator;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.Host
{
    /// <summary>Per-frame, late-frame, pause, focus, quit and disable events, delayed calls and timed routines on the host object.</summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/frameHostServiceType", "Halcyra.Host.FrameHostService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IFrameHostService : ICoreService
    {
        event Action? FrameUpdate;
        event Action? LateFrameUpdate;
        event Action<bool>? ApplicationPause;
        event Action<bool>? ApplicationFocus;
        event Action? ApplicationQuit;
        event Action? Disable;
        void InvokeAfterRealtime(Action callback, float seconds);
        void InvokeAfter(Action callback, float seconds);
        void CancelInvokeAfter(Action callback);
        Coroutine? StartRoutine(IEnumerator routine);
        Coroutine? StartRoutine(IEnumerator routine, Action<IEnumerator> callback);
        void StopRoutine(IEnumerator routine);
    }

    /// <summary>A handler list that survives one handler throwing, and may change while it is being raised.</summary>
    internal sealed class HandlerList<T> where T : Delegate
    {
        T[] handlers = [];
        public void Add(T? h) { if (h is not null) lock (this) handlers = [.. handlers, h]; }
        public void Remove(T? h)
        {
            if (h is null) return;
            lock (this)
            {
                int i = Array.LastIndexOf(handlers, h);
                if (i < 0) return;
                var list = handlers.ToList();
                list.RemoveAt(i);
                handlers = list.ToArray();
            }
        }
        public T[] Snapshot => Volatile.Read(ref handlers);
        public int Count => Snapshot.Length;
    }

    /// <summary>
    /// The frame host: one persistent object "FrameHost" whose component turns the engine's frame and application
    /// callbacks into events, drains the main-thread queue after the per-frame event, and runs delayed calls and
    /// routines on the engine's coroutines.
    /// </summary>
    [InitializeAfterServices(typeof(ILoggerConfiguratorService))]
    [FormerlyKnownAs("Halcyra.IFrameHost")]
    public sealed class FrameHostService : CoreService, IFrameHostService
    {
        public const string HostObjectName = "FrameHost";

        FrameHostComponent? behaviour;
        readonly Dictionary<IEnumerator, Coroutine> callbackCoroutinesMap = new(ReferenceEqualityComparer.Instance);
        /// <summary>Pending delayed calls by callback, in call order (a cancel takes the latest).</summary>
        readonly Dictionary<Action, List<IEnumerator>> invokeAfterCallbackMap = new();

        readonly HandlerList<Action> frameUpdate = new(), lateFrameUpdate = new(), quit = new(), disable = new();
        readonly HandlerList<Action<bool>> pause = new(), focus = new();

        public FrameHostService()
        {
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        public FrameHostComponent? Behaviour => behaviour;

        public event Action? FrameUpdate { add => frameUpdate.Add(value); remove => frameUpdate.Remove(value); }
        public event Action? LateFrameUpdate { add => lateFrameUpdate.Add(value); remove => lateFrameUpdate.Remove(value); }
        public event Action<bool>? ApplicationPause { add => pause.Add(value); remove => pause.Remove(value); }
        public event Action<bool>? ApplicationFocus { add => focus.Add(value); remove => focus.Remove(value); }
        public event Action? ApplicationQuit { add => quit.Add(value); remove => quit.Remove(value); }
        public event Action? Disable { add => disable.Add(value); remove => disable.Remove(value); }

        protected override void Initialize()
        {
            var go = new GameObject(HostObjectName);
            behaviour = go.AddComponent<FrameHostComponent>();
            behaviour.Service = this;
            EngineObject.DontDestroyOnLoad(go);
        }

        protected override void Deinitialize()
        {
            var b = behaviour;
            behaviour = null;
            callbackCoroutinesMap.Clear();
            if (b is null || b.IsDestroyed) return;
            b.StopAllCoroutines();
            b.Service = null;
            EngineObject.Destroy(b.GameObject);
        }

        static void Raise(HandlerList<Action> list, string name)
        {
            foreach (var h in list.Snapshot)
            {
                try { h(); }
                catch (Exception e) { Log.Error($"A {name} handler of the frame host failed:\n{e}"); }
            }
        }

        static void Raise(HandlerList<Action<bool>> list, bool value, string name)
        {
            foreach (var h in list.Snapshot)
            {
                try { h(value); }
                catch (Exception e) { Log.Error($"A {name} handler of the frame host failed:\n{e}"); }
            }
        }

        internal void OnFrame()
        {
            Raise(frameUpdate, "FrameUpdate");
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        internal void OnLateFrame() => Raise(lateFrameUpdate, "LateFrameUpdate");
        internal void OnPause(bool paused) => Raise(pause, paused, "ApplicationPause");
        internal void OnFocus(bool focused) => Raise(focus, focused, "ApplicationFocus");
        internal void OnQuit() => Raise(quit, "ApplicationQuit");
        internal void OnDisabled() => Raise(disable, "Disable");

        // ---- delayed calls ----

        public void InvokeAfter(Action callback, float seconds) => Schedule(callback, seconds, realtime: false);
        public void InvokeAfterRealtime(Action callback, float seconds) => Schedule(callback, seconds, realtime: true);

        void Schedule(Action? callback, float seconds, bool realtime)
        {
            if (callback is null) return;
            var routine = WaitRoutine(seconds, realtime);
            if (!invokeAfterCallbackMap.TryGetValue(callback, out var pending)) invokeAfterCallbackMap[callback] = pending = new List<IEnumerator>();
            pending.Add(routine);
            StartRoutine(routine, done =>
            {
                RemoveRecord(callback, done);
                callback();
            });
        }

        void RemoveRecord(Action callback, IEnumerator routine)
        {
            if (!invokeAfterCallbackMap.TryGetValue(callback, out var pending)) return;
            pending.Remove(routine);
            if (pending.Count == 0) invokeAfterCallbackMap.Remove(callback);
        }

        /// <summary>
        /// Progress p grows by the frame's step over the delay each frame, starting in the frame of the call; the
        /// routine ends in the first later frame in which p is at least 1 (or not a number).
        /// </summary>
        static IEnumerator WaitRoutine(float seconds, bool realtime)
        {
            float p = 0f;
            p += Step(realtime) / seconds;
            yield return null;
            while (!(p >= 1f || float.IsNaN(p)))
            {
                p += Step(realtime) / seconds;
                yield return null;
            }
        }

        static float Step(bool realtime) => realtime ? Time.UnscaledDeltaTime : World.Current.Time.DeltaTime;

        /// <summary>
        /// Cancels the latest pending delayed call of this callback: a second call with the same callback takes the
        /// place of the first as the one a cancel stops, and the first still runs. A call that ran or was cancelled
        /// leaves the record, so a later cancel reaches the one pending before it.
        /// </summary>
        public void CancelInvokeAfter(Action callback)
        {
            if (callback is null || !invokeAfterCallbackMap.TryGetValue(callback, out var pending) || pending.Count == 0)
            {
                Log.Warning("Could not find delegate. Impossible to cancel invokation.");
                return;
            }
            var latest = pending[^1];
            RemoveRecord(callback, latest);
            StopRoutine(latest);
        }

        /// <summary>Number of pending delayed calls of a callback (tools and tests).</summary>
        public int PendingInvokes(Action callback) => invokeAfterCallbackMap.TryGetValue(callback, out var p) ? p.Count : 0;

        // ---- routines ----

        public Coroutine? StartRoutine(IEnumerator routine)
        {
            var b = behaviour;
            if (b is null || b.IsDestroyed || routine is null) return null;
            return b.StartCoroutine(routine);
        }

        public Coroutine? StartRoutine(IEnumerator routine, Action<IEnumerator> callback)
        {
            var b = behaviour;
            if (b is null || b.IsDestroyed || routine is null) return null;
            var wrapper = b.StartCoroutine(Wrap(routine, callback));
            if (wrapper is not null && !wrapper.IsDone) callbackCoroutinesMap[routine] = wrapper;
            return wrapper;
        }

        IEnumerator Wrap(IEnumerator routine, Action<IEnumerator> callback)
        {
            yield return routine;
            callbackCoroutinesMap.Remove(routine);
            callback?.Invoke(routine);
        }

        public void StopRoutine(IEnumerator routine)
        {
            var b = behaviour;
            if (b is null || b.IsDestroyed || routine is null) return;
            if (callbackCoroutinesMap.Remove(routine, out var wrapper)) b.StopCoroutine(wrapper);
            b.StopCoroutine(routine);
        }

        public void StopRoutine(Coroutine? handle)
        {
            var b = behaviour;
            if (b is null || b.IsDestroyed || handle is null) return;
            b.StopCoroutine(handle);
        }
    }

    /// <summary>The host object's component: the engine's callbacks become the frame host's events.</summary>
    public sealed class FrameHostComponent : Behaviour
    {
        internal FrameHostService? Service { get; set; }

        public event Action? FrameUpdate;
        public event Action? LateFrameUpdate;
        public event Action<bool>? ApplicationPause;
        public event Action<bool>? ApplicationFocus;
        public event Action? ApplicationQuit;
        public event Action? Disabled;

        protected override void OnEnable() => World.Current.GetModule<FrameHostModule>().Register(this);

        protected override void OnDisable()
        {
            World.CurrentOrNull?.FindModule<FrameHostModule>()?.Unregister(this);
            Disabled?.Invoke();
            Service?.OnDisabled();
        }

        /// <summary>The per-frame step: the per-frame event, then the main-thread queue.</summary>
        internal void RunFrame()
        {
            FrameUpdate?.Invoke();
            if (Service is not null) Service.OnFrame();
            else ThreadUtility.InvokeAwaitingCallbacks();
        }

        internal void RunLateFrame()
        {
            LateFrameUpdate?.Invoke();
            Service?.OnLateFrame();
        }

        protected override void OnApplicationPause(bool paused) { ApplicationPause?.Invoke(paused); Service?.OnPause(paused); }
        protected override void OnApplicationFocus(bool focused) { ApplicationFocus?.Invoke(focused); Service?.OnFocus(focused); }
        protected override void OnApplicationQuit() { ApplicationQuit?.Invoke(); Service?.OnQuit(); }
    }

    /// <summary>
    /// Raises the frame host's per-frame event after every component's Update and the routines of the frame, and its
    /// late-frame event after every LateUpdate.
    /// </summary>
    public sealed class FrameHostModule : WorldModule
    {
        readonly List<FrameHostComponent> hosts = new();
        FrameHostComponent[] buffer = [];

        public override int Order => -100;

        internal void Register(FrameHostComponent c) { if (!hosts.Contains(c)) hosts.Add(c); }
        internal void Unregister(FrameHostComponent c) => hosts.Remove(c);

        FrameHostComponent[] Live()
        {
            if (buffer.Length != hosts.Count) buffer = new FrameHostComponent[hosts.Count];
            hosts.CopyTo(buffer);
            return buffer;
        }

        protected override void PreLateUpdate()
        {
            if (hosts.Count == 0) return;
            foreach (var h in Live())
                if (h is not null && h.IsActiveAndEnabled) h.RunFrame();
        }

        protected override void PostLateUpdate()
        {
            if (hosts.Count == 0) return;
            foreach (var h in Live())
                if (h is not null && h.IsActiveAndEnabled) h.RunLateFrame();
        }
    }
}
