using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>
/// The console section of "TesterGUIConfigNode": whether the console area shows, how many captured lines it keeps
/// (and how many it drops at once when full), how long a shown line may be, the colour presets and the
/// predefined filter texts of the console panel.
/// </summary>
public sealed class ConsoleConfiguration
{
    /// <summary>The console area is shown when the overlay opens.</summary>
    public bool showConsole = true;
    /// <summary>Lines kept; 0 or less keeps every line.</summary>
    public int bufferLength = 3000;
    /// <summary>Oldest lines dropped at once when the list has grown this far past <see cref="bufferLength"/>.</summary>
    public int bufferRemoveChunk = 100;
    /// <summary>Longest text shown for one line; a negative value shows every line whole.</summary>
    public int maxMessageLen = 300;

    public List<ColorFilterConfiguration> colorFilters = DefaultColorFilters();
    public List<string> predefinedFilters = DefaultPredefinedFilters();

    public static List<ColorFilterConfiguration> DefaultColorFilters() =>
    [
        new() { filterString = "MirelSelector", color = new Color(0.2f, 0.7f, 0.2f, 1f), enabled = false },
        new() { filterString = "Advertisements", color = new Color(0.6f, 0.4f, 0.8f, 1f), enabled = false },
        new() { filterString = "Host", color = new Color(0.8f, 0.2f, 0.7f, 1f), enabled = false },
        new() { filterString = "CrossPromotion", color = new Color(0.6f, 0.4f, 0.4f, 1f), enabled = false },
        new() { filterString = "the", color = new Color(0.6f, 0.7f, 0.4f, 1f), enabled = false },
    ];

    public static List<string> DefaultPredefinedFilters() => ["MirelSelector", "Advertisements", "CrossPromotion", "Host", "error"];
}

/// <summary>A colour preset of the console: lines containing <see cref="filterString"/> are drawn in <see cref="color"/> while it is enabled.</summary>
public sealed class ColorFilterConfiguration
{
    public string filterString = "MirelSelector";
    public Color color = new(0f, 1f, 0f, 1f);
    public bool enabled = true;
}
