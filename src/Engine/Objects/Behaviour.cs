using System.Collections;

namespace Slingtruck.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. Game scripts derive from it and override what they need:
/// Awake (once, when the object is first active), OnEnable, Start (once, before the first Update), FixedUpdate, Update,
/// LateUpdate, OnDisable, OnDestroy, and the contact, pointer and application callbacks.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            gameObject?.world.Lifecycle.OnEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !IsDestroyed;

    internal BehaviourHooks hooks;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // Contact callbacks, raised after the physics step that found the change, on the objects of both colliders
    // (and of their rigid bodies). As on a phone engine they also reach disabled behaviours of active objects.
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }


    // Engine-side entry points; the callbacks themselves stay protected so scripts override them as 'protected override'.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeApplicationPause(bool p) => OnApplicationPause(p);
    internal void InvokeApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeCollisionStay(Collision c) => OnCollisionStay(c);
    internal void InvokeCollisionExit(Collision c) => OnCollisionExit(c);

    // ---- coroutines ----

    /// <summary>Starts a coroutine; its first step runs now. Returns null (with a log line) when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (gameObject is null || !gameObject.ActiveInHierarchy || IsDestroyed)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{Name}' is inactive.");
            return null;
        }
        return gameObject.world.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject?.world.Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) gameObject?.world.Coroutines.Stop(this, routine);
    }

    public void StopAllCoroutines() => gameObject?.world.Coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game time (scaled).</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) { Debug.LogWarning($"Invoke: method '{methodName}' not found on {GetType().Name}"); return; }
        StartCoroutine(InvokeRoutine(() => m.Invoke(this, null), delay));
    }

    static IEnumerator InvokeRoutine(Action action, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides; looked up once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
