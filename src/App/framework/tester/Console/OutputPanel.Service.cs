namespace Halcyra.TesterGUI;

// The overlay service the console follows: its visibility and its status line.
public sealed partial class OutputPanel
{
    void SubscribeToService() { }

    void UnsubscribeFromService() { }

    /// <summary>Shows a text in the overlay's status line while the overlay is visible.</summary>
    public void DisplayStatusViaService(string message) { }

    /// <summary>Follows the overlay: the console renders only while it is shown.</summary>
    void OnVisibilityChanged(bool visible) => isVisible = visible;
}
