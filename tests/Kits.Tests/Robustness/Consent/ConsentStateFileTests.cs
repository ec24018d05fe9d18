using Slingtruck.Kits.Consent;

namespace Slingtruck.Kits.Tests.Robustness.Consent;

/// <summary>A stored-decisions file that cannot be trusted asks for a new decision; it never breaks the ask.</summary>
public sealed class ConsentStateFileTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"consents": [true]}""")]
    [InlineData("""{"consents": {"42vRvlulK96R-F": true}}""")]   // a template without a decision
    public void A_bad_or_partial_file_means_a_new_decision(string file)
    {
        File.WriteAllText(Path.Combine(kw.DataDir, ConsentPlatform.StateFileName), file);
        KitsFile.Write(kw, """{"consent": {"answer": "granted"}}""");
        var l = new ConsentListener();
        l.ShowFirstLayer();
        kw.StepSeconds(0.6);
        Assert.True(l.WaitFor(1));
        var (consents, collect) = ConsentListener.Read(l.Answers[0].Text);
        Assert.True(collect);
        Assert.All(consents.Values, Assert.True);
        Assert.Contains("\"42vRvlulK96R-F\": true", File.ReadAllText(Path.Combine(kw.DataDir, ConsentPlatform.StateFileName)));
    }
}
