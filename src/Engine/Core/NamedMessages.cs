using System.Collections.Concurrent;
using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// Messages sent to an object by its name, as a native kit calls back into the game: "call method M of the object
/// named O with this text". <see cref="Send"/> may be called from any thread; the world delivers each message on its
/// main thread during the frame (after Update, the coroutines and the main-thread continuations, before LateUpdate),
/// in sending order, to every live component of the active object of that name (or path, "Root/Child") that has an
/// instance method of that name taking one text, or else taking nothing. Disabled behaviours receive it too.
/// <para>
/// A message sent while the delivery runs (from a handler) waits for the next frame. A message for an object that
/// does not exist or is inactive, or for a method none of its components has, is logged and dropped; a handler that
/// throws is logged and the object's other components still receive the message.
/// </para>
/// </summary>
public sealed class NamedMessages
{
    readonly record struct Message(string ObjectName, string MethodName, string? Argument);

    readonly World world;
    readonly ConcurrentQueue<Message> queue = new();
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo? method, bool takesText)> methodCache = new();

    internal NamedMessages(World world) { this.world = world; }

    /// <summary>Messages waiting for the next delivery.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues a call of <paramref name="methodName"/> on the object named <paramref name="objectName"/>; safe from any thread.</summary>
    public void Send(string objectName, string methodName, string? argument)
        => queue.Enqueue(new Message(objectName ?? "", methodName ?? "", argument));

    /// <summary>Delivers what was queued before this call, on the main thread.</summary>
    internal void Deliver()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var m); i++) DeliverOne(m);
    }

    void DeliverOne(Message m)
    {
        var target = m.ObjectName.Length == 0 ? null : world.FindByNameOrPath(m.ObjectName);
        if (target is null)
        {
            Debug.LogWarning($"Message '{m.MethodName}' for object '{m.ObjectName}' dropped: no active object of that name.");
            return;
        }
        bool reached = false;
        // Handlers may add components; those added during this delivery do not receive it.
        var snapshot = target.ComponentList.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed) continue;
            var (method, takesText) = Lookup(c.GetType(), m.MethodName);
            if (method is null) continue;
            reached = true;
            var owner = world.CurrentCallbackOwner;
            world.CurrentCallbackOwner = c as Behaviour;
            try { method.Invoke(c, takesText ? [m.Argument] : null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
            catch (Exception e) { Debug.LogException(e, c); }
            finally { world.CurrentCallbackOwner = owner; }
        }
        if (!reached)
            Debug.LogWarning($"Message '{m.MethodName}' for object '{m.ObjectName}' dropped: none of its components has a method '{m.MethodName}' taking one text or nothing.");
    }

    static (MethodInfo?, bool) Lookup(Type type, string name) => methodCache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var (t, n) = key;
        if (n.Length == 0) return (null, false);
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            var withText = k.GetMethod(n, flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (withText is not null) return (withText, true);
            var plain = k.GetMethod(n, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (plain is not null) return (plain, false);
        }
        return (null, false);
    });
}
