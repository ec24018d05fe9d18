/*
 * Checks that a world installed through EngineSetup reads the settings file already lying in the
 * persistent data folder, and that a value set later is on disk once the world has quit and been
 * disposed. The data path outlives a single world, so the test sets it before Install and the
 * fixture puts it back afterwards.
 */
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>A program world gets the stored settings of the data folder and saves them when it quits.</summary>
[Collection(PlatformSerialCollection.Name)]
public sealed class SettingsProgramWiringTests : IDisposable
{
    readonly SettingsTempFolder dir = new();
    readonly string dataPath = Application.PersistentDataPath;

    public void Dispose()
    {
        Application.PersistentDataPath = dataPath;
        dir.Dispose();
    }

    [Fact]
    public void A_program_world_uses_the_data_folder_and_saves_on_quit()
    {
        File.WriteAllText(dir.SettingsFile, """{ "ints": { "SessionCount": 4 } }""");
        Application.PersistentDataPath = dir.Path;

        using (var world = new World("program"))
        {
            EngineSetup.Install(world);
            Assert.Equal(dir.SettingsFile, world.Settings.FilePath);
            Assert.Equal(4, PlayerPrefs.GetInt("SessionCount"));
            // With an interval this long the timed flush cannot be what stores the 5.
            world.GetModule<SettingsModule>().FlushInterval = 1e6;
            world.Step(1.0 / 60);
            PlayerPrefs.SetInt("SessionCount", 5);
            world.RunQuit();
        }
        Assert.Equal(5, new SettingsStore(dir.Path).GetInt("SessionCount"));
    }
}
