/*
 * Fills each built-in panel through PanelKit, without the overlay around it, and checks two
 * things: the rows it shows and what its controls do to the engine. The panels read the scene, the
 * application facts, the resources and the data folder, so a test sets these up before it calls
 * Fill. Effects are then read from the live objects, the log, the clipboard or the files on disk.
 */
using System.Numerics;
using Halcyra;
using Halcyra.ModuleInfo;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UIElements;
using Slingtruck.Kits.Java;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The overlay's built-in panels, filled as the overlay fills them and pressed as a tester presses them.</summary>
public sealed class BuiltInPanelTests : AppTest
{
    /// <summary>
    /// Gives the inspector one member for each case it handles. The ranged float, int and bool
    /// become controls, the string and the vector plain labels. Void methods without parameters
    /// become buttons, while Ammo returns a value and Aim takes one, so neither is listed.
    /// </summary>
    public sealed class Rig : Behaviour
    {
        [Range(1f, 5f)] public float power;
        public int count;
        public bool armed = true;
        public string label = "crate";
        public Vector3 offset;
        public int fired;
        public void Fire() => fired++;
        public void Reload() { }
        public int Ammo() => 3;
        public void Aim(float angle) { _ = angle; }
    }

    [Fact]
    public void The_inspector_lists_fields_then_actions_in_declaration_order_and_fills_an_object_once()
    {
        var root = new GameObject("Truck");
        var rig = root.AddComponent<Rig>();
        foreach (var n in new[] { "a", "b", "c" }) new GameObject(n).Transform.SetParent(root.Transform);
        var content = PanelKit.Fill(new BasicInspectorFoldout()).Content;

        var truck = PanelKit.Foldout(content, "Truck (3)");
        // A foldout's content is built on its first opening, so it is empty until then. Opening it
        // twice below must not double the rows.
        Assert.Equal(0, truck.contentContainer.childCount);
        truck.value = true;
        truck.value = false;
        truck.value = true;
        Assert.Equal(["toggle Active: True", "foldout [Components on Truck (2)]", "label Children:", "foldout - a (0)", "foldout - b (0)", "foldout - c (0)"],
            PanelKit.Rows(truck.contentContainer));

        var component = PanelKit.Foldout(truck, "[Rig] (Component)");
        // A number without a Range attribute gets a slider from 0 to 1, as count and fired show.
        Assert.Equal(["slider power 1..5", "slider count 0..1", "toggle armed True", "label label: crate", "label offset: <0, 0, 0>",
                "slider fired 0..1", "button Fire", "button Reload"],
            PanelKit.Rows(component.contentContainer));

        var sliders = component.contentContainer.Children().OfType<Slider>().ToArray();
        sliders[0].value = 3.5f;
        // An int field drops the fraction, so 0.9 leaves count at 0, which the tuple below
        // expects.
        sliders[1].value = 0.9f;
        component.contentContainer.Children().OfType<Toggle>().Single().value = false;
        PanelKit.Click(PanelKit.Button(component, "Fire"));
        Assert.Equal((3.5f, 0, false, 1), (rig.power, rig.count, rig.armed, rig.fired));

        // The first toggle in the object's own foldout is "Active", apart from the toggles of its
        // components.
        truck.contentContainer.Children().OfType<Toggle>().First().value = false;
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_inspector_gives_each_loaded_scene_its_own_foldout()
    {
        var scenes = world!.Scenes;
        // A new object goes into the active scene, so each scene is made active before its object
        // is created.
        scenes.SetActiveScene(scenes.CreateScene("First"));
        new GameObject("InFirst");
        scenes.SetActiveScene(scenes.CreateScene("Second"));
        new GameObject("InSecond");
        var content = PanelKit.Fill(new BasicInspectorFoldout()).Content;
        Assert.Equal(["foldout First", "foldout Second"], PanelKit.Rows(content));
        Assert.Equal(["foldout InFirst (0)"], PanelKit.Rows(PanelKit.Foldout(content, "First").contentContainer));
        Assert.Equal(["foldout InSecond (0)"], PanelKit.Rows(PanelKit.Foldout(content, "Second").contentContainer));
    }

    /// <summary>
    /// A store name adds an "Installer" row and null leaves that row out, with the order of the
    /// others unchanged.
    /// </summary>
    [Theory]
    [InlineData("com.android.vending")]
    [InlineData(null)]
    public void App_info_shows_region_language_platform_store_and_company_then_the_copiable_facts(string? installer)
    {
        Application.SystemRegion = "DE";
        Application.InstallerName = installer;
        Application.ConsoleLogPath = "/logs/player.log";
        var content = PanelKit.Fill(new BasicAppInfoFoldout()).Content;

        var expected = new List<string> { "Current region :DE", "System language :" + Application.SystemLanguage, "Platform: " + Application.Platform };
        if (installer is not null) expected.Add("Installer: " + installer);         // only when the installing store is known
        expected.Add("Company name: " + Application.CompanyName);
        // Only direct children are taken, so the labels nested inside the value boxes don't mix
        // with the plain ones.
        Assert.Equal(expected, content.Children().OfType<Label>().Select(l => l.text));

        // In a value box the first label is the name and the last the value; joined by "=" they
        // make one comparable text.
        var values = content.Children().Where(e => e.ClassListContains(UIStyles.valueBoxClass))
            .Select(b => { var l = b.Query<Label>().ToList(); return l[0].text + "=" + l[^1].text; });
        Assert.Equal([
                "Product Name=" + Application.ProductName, "Host Version=" + Application.EngineVersion,
                "Operating System=" + Application.OperatingSystemDescription, "Version:=" + Application.Version,
                "Persistent Data Path=" + Application.PersistentDataPath, "Console log path=/logs/player.log"],
            values);
    }

    [Fact]
    public void Module_versions_show_the_stream_unless_it_is_beta()
    {
        var resources = new FakeResources();
        // One entry for each form of version: beta stream, another stream, no stream, and text
        // that is not a version. They are out of order on purpose to test the sorting.
        resources.Texts[CoreModuleInfo.ResourceLoadPath] = """
            [{"id": "b.beta", "version": "2.3.1/beta", "displayName": "B"},
             {"id": "a.stable", "version": "2.3.1/stable", "displayName": "A"},
             {"id": "c.none", "version": "2.3.1", "displayName": "C"},
             {"id": "d.bad", "version": "next", "displayName": "D"}]
            """;
        // Set before Fill, which loads the module list from these resources.
        Halcyra.Platform.HostFacilities.Resources = resources;
        var content = PanelKit.Fill(new ModuleInfoFoldout()).Content;
        var values = content.Query<Label>().ToList().Select(l => l.text).ToList();
        // Beta is left off altogether, a missing stream leaves an empty place after the slash, and
        // the unreadable "next" becomes 0.0.0.
        foreach (var expected in new[] { "a.stable 2.3.1 / stable", "b.beta 2.3.1", "c.none 2.3.1 / ", "d.bad 0.0.0 / " })
            Assert.Contains(expected, values);

        PanelKit.Click(PanelKit.Button(content, "Copy versions to clipboard"));
        // The copied text uses display names where the rows use ids, and runs from A to D although
        // the file starts with B.
        Assert.Equal("Core Module Versions:\nA : 2.3.1 / stable\nB : 2.3.1\nC : 2.3.1 / \nD : 0.0.0 / \n", GUIUtility.systemCopyBuffer);
        Assert.Equal(1, CountLogs("Module versions Copied to clipboard:"));
    }

    [Fact]
    public void Clearing_the_data_folder_keeps_foreign_files_settings_and_the_lock_and_reports_a_missing_folder()
    {
        // Held for the whole test, so the lock file exists and is in use while the folder is
        // cleared.
        using var held = DataFolderLock.Acquire(DataDir);
        PlayerPrefs.SetInt("progress", 7);
        // Saving writes settings.json, one of the files that must survive.
        PlayerPrefs.Save();
        // The first three are names the program writes itself and are deleted, giving the "3
        // files" of the report; holiday.jpg is foreign and stays.
        foreach (var f in new[] { "lastPatch.json", "usercentrics.json", "Partial 26-03-05 14-07-09.log", "holiday.jpg" })
            File.WriteAllText(Path.Combine(DataDir, f), "x");
        var content = PanelKit.Fill(new CleanupFoldout()).Content;

        PanelKit.Confirm(content, "Clear Persistent Data Path");
        Assert.Equal([".lock", "holiday.jpg", "settings.json"], Directory.GetFiles(DataDir).Select(Path.GetFileName).Order());
        Assert.True(held.IsHeld);
        Assert.Equal(7, PlayerPrefs.GetInt("progress"));
        Assert.Contains(content.Query<Label>().ToList(), l => l.text == "Deleted 3 files of the program from " + DataDir);

        // Points the program at a folder that does not exist. The panel must log one error and not
        // throw.
        Application.PersistentDataPath = Path.Combine(DataDir, "gone");
        PanelKit.Confirm(PanelKit.Fill(new CleanupFoldout()).Content, "Clear Persistent Data Path");
        Assert.Equal(1, CountLogs("[TesterGUI] Could not clear the persistent data folder:", LogType.Error));
    }

    [Fact]
    public void Clearing_stored_settings_empties_the_store_and_its_file()
    {
        // One key of the game and one of the tester overlay, since the clean-up removes both
        // kinds.
        PlayerPrefs.SetInt("progress", 7);
        PlayerPrefs.SetString("TesterGuiPrefs_fpsOpacity", "0.3");
        PlayerPrefs.Save();
        PanelKit.Confirm(PanelKit.Fill(new CleanupFoldout()).Content, "Clear Stored Settings");
        Assert.False(PlayerPrefs.HasKey("progress"));
        Assert.False(PlayerPrefs.HasKey("TesterGuiPrefs_fpsOpacity"));
        // Checks the file as well as the memory, because keys left on disk would return at the
        // next start.
        Assert.DoesNotContain("progress", File.ReadAllText(Path.Combine(DataDir, "settings.json")));
        Assert.Equal(1, CountLogs("Stored settings deleted"));
    }

    [Fact]
    public void Quit_asks_the_host_to_quit_and_the_crash_test_goes_through_the_java_main_thread()
    {
        var content = PanelKit.Fill(new CleanupFoldout()).Content;
        // Cancel must leave the host untouched; only the confirmed press requests the quit.
        PanelKit.Click(PanelKit.Button(PanelKit.Foldout(content, "Quit"), "Cancel"));
        Assert.False(world!.QuitRequested);
        PanelKit.Confirm(content, "Quit");
        Assert.True(world.QuitRequested);

        // The real handler ends the process; a failing handler shows how far the crash test went.
        JavaVM.FailOn("java.lang.Thread", "getUncaughtExceptionHandler", new AndroidJavaException("java.lang.IllegalStateException", "no handler"));
        PanelKit.Confirm(content, "CrashTest");
        // The recorded calls show the route: first the main looper, then the thread's handler,
        // where the scripted exception stops the test and is logged as an error.
        Assert.Contains("android.os.Looper.getMainLooper", JavaVM.Calls);
        Assert.Contains("java.lang.Thread.getUncaughtExceptionHandler", JavaVM.Calls);
        Assert.Equal(1, CountLogs("[TesterGUI] Crash test:", LogType.Error));
    }

    [Fact]
    public void Time_presets_move_the_slider_silently_and_the_frame_rate_snaps_to_whole_numbers()
    {
        var panel = new TimeFoldout();
        var content = PanelKit.Fill(panel).Content;
        var sliders = content.Children().OfType<Slider>().ToArray();
        // The preset 4 puts the scale at 4 while the slider stays at 2. Had the slider raised its
        // change event, the scale would have fallen back to 2, and the label would carry a number.
        PanelKit.Click(PanelKit.Button(content, "Time Scale=4"));
        Assert.Equal((4f, 2f), (Time.TimeScale, sliders[0].value));
        Assert.Equal("Time scale:", content.Children().OfType<Label>().First().text);
        sliders[0].value = 1.5f;
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.Equal("Time scale: 1.5", content.Children().OfType<Label>().First().text);

        // The fraction is cut, not rounded, so 37.6 gives 37, and the slider itself is moved to
        // that whole number.
        sliders[1].value = 37.6f;
        Assert.Equal((37, 37f), (Application.TargetFrameRate, sliders[1].value));
        Assert.Equal("Target Frame Rate =37", content.Children().OfType<Label>().ElementAt(1).text);
    }

    /// <summary>
    /// Starts at 9, outside its range of 1 to 4, so that filling the panel has something to clamp.
    /// </summary>
    public sealed class Knob : Behaviour, ICustomParameter
    {
        public float value = 9f;
        public string ParameterName => "Grip";
        public float Value { get => value; set => this.value = value; }
        public Vector2 Range => new(1f, 4f);
    }

    [Fact]
    public void Custom_parameters_take_no_room_without_receivers_and_clamp_a_value_outside_the_range()
    {
        // No receiver exists yet, so the panel hides itself. The knob must be created before the
        // second Fill to be found.
        var empty = PanelKit.Fill(new CustomParameters()).Content;
        Assert.Equal(DisplayStyle.None, empty.style.display.value);

        var knob = new GameObject("Wheel").AddComponent<Knob>();
        var content = PanelKit.Fill(new CustomParameters()).Content;
        Assert.Equal(["label [Wheel] Grip", "slider  1..4"], PanelKit.Rows(content));
        // The clamp is written back to the component as soon as the panel is filled, before a
        // tester moves the slider.
        Assert.Equal(4f, knob.value);
        content.Children().OfType<Slider>().Single().value = 2.5f;
        Assert.Equal(2.5f, knob.value);
    }
}
