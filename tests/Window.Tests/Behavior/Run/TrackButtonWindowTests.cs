namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The main menu's track-variant button in a real window: shown only in a level with variants, and a tap stores the next one.</summary>
public sealed class TrackButtonWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-tracks-").FullName;

    public TrackButtonWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // the booster's unlock step is done: its guide would dim the menu
    static string Settings(int level)
        => $$$"""{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "levelUnlocked_default": {{{level}}}, "currentLevel_default": {{{level}}}, "LevelNumber": {{{level}}}}, "floats": {}, "strings": {}}""";

    async Task<(Picture pic, string settings)> Menu(int level, string? input)
    {
        var shot = await ProgramRun.Screenshot(x.Display, dir, "lvl" + level, Settings(level), frames: 150, input);
        return (shot.Picture, File.ReadAllText(Path.Combine(shot.DataDir, "settings.json")));
    }

    static bool Purple((float r, float g, float b) c) => c.r > 140 && c.b > 200 && c.g < 130;

    [Fact]
    public async Task The_track_pill_shows_in_a_level_with_variants_and_a_tap_stores_the_next_one()
    {
        x.RequireDisplay();
        // level 4 lays out track variants: the purple pill stands under the level number; tapped, variant 1 is stored
        var (four, stored) = await Menu(4, "100 down 540 480\n103 up 540 480\n");
        var face = four.Mean(230, 240, 2); // the pill's left end, clear of its caption
        Assert.True(Purple(face), $"TRACK pill is {face}");
        Assert.Matches("\"currentTrack\":\\s*1\\b", stored);

        // level 6 has none: the same spot shows the scene behind the menu
        var (six, _) = await Menu(6, null);
        var spot = six.Mean(230, 240, 2);
        Assert.False(Purple(spot), $"a TRACK pill shows in level 6 ({spot})");
    }
}
