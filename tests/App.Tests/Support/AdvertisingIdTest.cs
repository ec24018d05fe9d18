using Halcyra.AdvertisingId;
using Halcyra.Privacy;
using Slingtruck.Kits;
using Slingtruck.Kits.AdvertisingId;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the advertising-id tests: the program world of <see cref="ConsentPlatformTest"/> (no automatic consent
/// ask), the advertising-id plug-in stand-in fresh, and the service's status events recorded with the thread they
/// came on.
/// </summary>
public abstract class AdvertisingIdTest : ConsentPlatformTest
{
    protected readonly List<(ConsentStatus status, int thread)> StatusEvents = new();
    protected readonly int MainThread = Environment.CurrentManagedThreadId;

    protected AdvertisingIdTest()
    {
        AdvertisingIdPlugin.Reset();
        Service.ConsentStatusChanged += s => { lock (StatusEvents) StatusEvents.Add((s, Environment.CurrentManagedThreadId)); };
    }

    protected static AdvertisingIdService Service => Assert.IsAssignableFrom<AdvertisingIdService>(Core.GetService<IAdvertisingIdService>());

    /// <summary>Writes the "advertisingId" section of kits.json.</summary>
    protected void AdIdSwitches(string section)
    {
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), "{\"advertisingId\": " + section + "}");
        KitSettings.Reset();
    }

    protected ConsentStatus[] Statuses { get { lock (StatusEvents) return StatusEvents.Select(e => e.status).ToArray(); } }

    /// <summary>The answer of a call that has ended without a fault.</summary>
    protected static AdvertisingIdInfo Done(Task<AdvertisingIdInfo> ask)
    {
        Assert.True(ask.IsCompletedSuccessfully, "the call has not ended, or it faulted: " + ask.Status);
        return ask.GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        base.Dispose();
        AdvertisingIdPlugin.Reset();
    }
}
