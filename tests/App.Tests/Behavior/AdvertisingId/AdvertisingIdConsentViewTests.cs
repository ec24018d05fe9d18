/*
 * Boots the app with a chosen limit flag and follows the automatic consent ask from the legal
 * answer to the advertising-identifier answer. Consent events are collected in one list in the
 * order they are raised, while the log shows when the plug-in was asked. Together they prove that
 * the questions run one after the other but that the change events come after both answers.
 */
using System.Diagnostics;
using Halcyra.AdvertisingId;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits;
using Slingtruck.Kits.AdvertisingId;
using Slingtruck.Kits.Consent;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The advertising-identifier view in the consent service's real automatic ask, on the shipped configuration.</summary>
public sealed class AdvertisingIdConsentViewTests : AppTest
{
    public AdvertisingIdConsentViewTests()
    {
        // The kits keep static state, so it is cleared before the test as well as after it.
        ConsentPlatform.Reset();
        AdvertisingIdPlugin.Reset();
        KitSettings.Reset();
    }

    public override void Dispose()
    {
        base.Dispose();
        ConsentPlatform.Reset();
        AdvertisingIdPlugin.Reset();
        KitSettings.Reset();
    }

    [Theory]
    [InlineData(false, ConsentStatus.Granted)]
    [InlineData(true, ConsentStatus.Denied)]
    public void The_automatic_ask_asks_the_advertising_identifier_after_the_legal_answer_and_applies_both_together(bool limit, ConsentStatus expected)
    {
        // Written before Boot, so that the switch is in place when the ask begins.
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), "{\"advertisingId\": {\"limitAdTracking\": " + (limit ? "true" : "false") + "}}");
        var events = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        Boot(s =>
        {
            var consent = Core.GetService<IConsentService>()!;
            consent.ConsentStatusChanged += (t, id, st) => events.Add($"{t} {st}" + (Environment.CurrentManagedThreadId == main ? "" : " off the main thread"));
            consent.ConsentChanged += t => events.Add("changed " + t);
        }, step: false);
        var consent = Core.GetService<IConsentService>()!;
        var clock = Stopwatch.StartNew();
        // Steps by wall clock with a wait of about 1 ms per pass, giving up after 5 s so that a
        // stuck ask fails the next assertion instead of hanging.
        while (!consent.DidAskForConsent(ConsentType.All) && clock.Elapsed.TotalSeconds < 5) { Step(); SpinWait.SpinUntil(() => false, 1); }

        Assert.True(consent.DidAskForConsent(ConsentType.All));
        // The plug-in is asked only once the legal answer came.
        var log = Logs.Select(l => l.Message).ToList();
        int legalAnswer = log.FindIndex(m => m.StartsWith("ConsentPlatform: first layer answered", StringComparison.Ordinal));
        int fetch = log.FindIndex(m => m.StartsWith("AdvertisingIdPlugin: fetchAdvertisingIdInfo", StringComparison.Ordinal));
        // Also fails when either message is missing, since FindIndex then gives -1.
        Assert.InRange(legalAnswer, 0, fetch - 1);
        Assert.Equal(1, AdvertisingIdPlugin.FetchCount);
        // One legal status event is expected per template, however many the platform offers.
        var legalAnswers = ConsentPlatform.Templates.Select(_ => "Legal Granted");
        Assert.Equal([.. legalAnswers, "AdvertisingIdentifier " + expected, "changed Legal", "changed AdvertisingIdentifier"], events);
        Assert.Equal([new Consent(ConsentType.AdvertisingIdentifier, expected)], consent.GetConsents(ConsentType.AdvertisingIdentifier));
        Assert.Equal(expected, Core.GetService<IAdvertisingIdService>()!.GetCachedConsentStatus());
    }
}
