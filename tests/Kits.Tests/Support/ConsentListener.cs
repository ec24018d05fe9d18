using System.Collections.Concurrent;
using System.Text.Json;
using Slingtruck.Kits.Consent;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Tests;

/// <summary>
/// The consent plug-in's listener as the game implements it, recording each answer with the thread it came on, and
/// the calls that reach the plug-in through the Java bridge as the game makes them.
/// </summary>
public sealed class ConsentListener() : AndroidJavaProxy(ConsentPlatform.ListenerInterface)
{
    public readonly record struct Answer(string Method, string Text, int Thread);

    readonly ConcurrentQueue<Answer> answers = new();
    public IReadOnlyList<Answer> Answers => answers.ToArray();

    public void ResponseReceived(string json) => answers.Enqueue(new("ResponseReceived", json, Environment.CurrentManagedThreadId));
    public void ResponseFailed(string message) => answers.Enqueue(new("ResponseFailed", message, Environment.CurrentManagedThreadId));

    static AndroidJavaObject Plugin()
    {
        ConsentPlatform.EnsureInstalled();
        using var cls = new AndroidJavaClass(ConsentPlatform.PluginClass);
        return cls.CallStatic<AndroidJavaObject>("getInstance");
    }

    public void ShowFirstLayer(bool force = false) => Plugin().Call("showFirstLayerIfNeeded", this, true, 0, force);
    public void ShowSecondLayer() => Plugin().Call("showSecondLayer", this, true);
    public static bool LayerShowing => Plugin().Call<bool>("isLayerShowing");

    /// <summary>Waits (real time, the answers come on worker threads) until <paramref name="count"/> answers arrived; false after 5 s.</summary>
    public bool WaitFor(int count) => SpinWait.SpinUntil(() => answers.Count >= count, TimeSpan.FromSeconds(5));

    /// <summary>An answer text as template id → status, and its shouldCollectConsent flag.</summary>
    public static (Dictionary<string, bool> consents, bool shouldCollect) Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var consents = doc.RootElement.GetProperty("consents").EnumerateArray()
            .ToDictionary(c => c.GetProperty("templateId").GetString()!, c => c.GetProperty("status").GetBoolean());
        return (consents, doc.RootElement.GetProperty("shouldCollectConsent").GetBoolean());
    }
}
