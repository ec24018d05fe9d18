/*
 * Checks the static Application class: the facts it reports, where saved data goes, which
 * addresses OpenURL passes on and what Vibrate records. Because those settings are static, the
 * constructor clears the recordings and routes launches into a list, and Dispose restores the
 * saved settings after each case. The TestWorld makes a world current and captures the log that
 * the tests search for warnings.
 */
namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in it can change
/// the static settings in the middle of a test.
/// </summary>
[Collection(PlatformSerialCollection.Name)]
public sealed class PlatformApplicationTests : IDisposable
{
    readonly TestWorld tw = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// test touched anything.
    /// </summary>
    readonly bool wasWindowed = Application.IsWindowed, wasScripted = Application.IsScripted;
    readonly string dataPath = Application.PersistentDataPath;
    readonly string dataFolderName = Application.DataFolderName;
    readonly List<Uri> launched = new();

    public PlatformApplicationTests()
    {
        Application.ResetRecorded();
        Application.DesktopOpener = launched.Add;
    }

    public void Dispose()
    {
        // Dropping the delegate keeps later launches from landing in this finished instance's
        // list.
        Application.DesktopOpener = null;
        Application.IsWindowed = wasWindowed;
        Application.IsScripted = wasScripted;
        Application.PersistentDataPath = dataPath;
        Application.DataFolderName = dataFolderName;
        Application.ResetRecorded();
        tw.Dispose();
    }

    [Fact]
    public void Facts_describe_a_desktop_program()
    {
        Assert.False(string.IsNullOrWhiteSpace(Application.ProductName));
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", Application.Identifier);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.Version);
        Assert.False(Application.IsMobilePlatform);
        Assert.False(Application.IsEditor);
        Assert.True(Application.IsPlaying); // a world exists on this thread
        // A bare language code such as "en" passes; a culture name such as "en-US" does not.
        Assert.Matches("^[a-z]{2,3}$", Application.SystemLanguage);
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void The_data_folder_is_the_XDG_data_home_unless_overridden()
    {
        Application.DataFolderName = "slingtruck";
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty variable counts as unset, so both cases give .local/share under the user's
            // home.
            string home = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
            Assert.Equal(Path.Combine(home, "slingtruck"), Application.DefaultDataPath());
        }
        // A rejected name must leave the previous one in place, which the check after the loop
        // confirms. The backslash is refused on Linux too, where it is not a separator.
        foreach (var bad in new[] { "", " ", "a/b", "..", "a\\b" })
            Assert.Throws<ArgumentException>(() => Application.DataFolderName = bad);
        Assert.Equal("slingtruck", Application.DataFolderName);
        Application.PersistentDataPath = "relative/data";
        Assert.Equal(Path.GetFullPath("relative/data"), Application.PersistentDataPath);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void OpenURL_records_and_logs_but_launches_nothing_headless_or_scripted(bool windowed, bool scripted)
    {
        // The rows cover three of the four combinations; the fourth, windowed and unscripted, is
        // the one that launches and has its own test.
        Application.IsWindowed = windowed;
        Application.IsScripted = scripted;
        Application.OpenURL("https://example.com/privacy?lang=en");
        Assert.Equal(["https://example.com/privacy?lang=en"], Application.OpenedUrls);
        Assert.Contains("OpenURL: https://example.com/privacy?lang=en", tw.Messages);
        Assert.Empty(launched);
    }

    [Fact]
    public void OpenURL_hands_the_address_to_the_desktop_only_in_the_windowed_unscripted_program()
    {
        Application.IsWindowed = true;
        Application.IsScripted = false;
        Application.OpenURL("http://127.0.0.1:8080/rate us");
        // AbsoluteUri escapes the space as %20 and keeps the port, since 8080 is not the default
        // for http.
        Assert.Equal("http://127.0.0.1:8080/rate%20us", Assert.Single(launched).AbsoluteUri);
        // An exception from the opener must end as a warning; if it escaped OpenURL, the next call
        // would fail the test.
        Application.DesktopOpener = _ => throw new InvalidOperationException("no browser");
        Application.OpenURL("https://example.com/");
        Assert.Contains(tw.Logs, l => l.Type == LogType.Warning && l.Message.Contains("no browser"));
    }

    /// <summary>
    /// On Linux .NET parses a rooted path such as /usr/bin/xterm as an absolute file address, so
    /// the scheme has to be checked as well as the syntax.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://details?id=com.halcyra.slingtruck")]
    [InlineData("ftp://example.com/")]
    [InlineData("not a url")]
    [InlineData("")]
    public void OpenURL_refuses_anything_but_web_addresses(string url)
    {
        // In this mode a good address would launch, so an empty list shows that the address itself
        // was refused.
        Application.IsWindowed = true;
        Application.IsScripted = false;
        Application.OpenURL(url);
        Assert.Empty(Application.OpenedUrls);
        Assert.Empty(launched);
        Assert.Equal(LogType.Warning, Assert.Single(tw.Logs).Type);
    }

    [Fact]
    public void Vibrate_records_and_logs()
    {
        Application.Vibrate();
        Application.Vibrate(50);
        Application.Vibrate(-1);
        // The call without an argument is recorded as 400, and -1 leaves only a warning: three
        // calls, two entries.
        Assert.Equal([400L, 50L], Application.Vibrations);
        Assert.Equal(2, tw.CountLogs("Haptics: vibrate"));
        Assert.Single(tw.Logs, l => l.Type == LogType.Warning);
    }
}
