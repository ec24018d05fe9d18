namespace Halcyra.TesterGUI;

// The overlay service the console follows: its visibility and its status line.
public sealed partial class OutputPanel
{
    TesterGUIService? service;
    Action<bool>? visibilityHandler;

    /// <summary>The overlay service, looked up on first use.</summary>
    public TesterGUIService? Service => service ??= ConsoleHost.Service;

    void SubscribeToService()
    {
        var s = Service;
        if (s is null) return;
        visibilityHandler ??= OnVisibilityChanged;
        s.OnVisibilityChanged -= visibilityHandler;
        s.OnVisibilityChanged += visibilityHandler;
    }

    void UnsubscribeFromService()
    {
        if (service is not null && visibilityHandler is not null) service.OnVisibilityChanged -= visibilityHandler;
    }

    /// <summary>Shows a text in the overlay's status line while the overlay is visible.</summary>
    public void DisplayStatusViaService(string message)
    {
        var s = Service;
        if (s is not null && s.IsVisible) s.DisplayStatus(message);
    }

    /// <summary>Follows the overlay: the console renders only while it is shown.</summary>
    void OnVisibilityChanged(bool visible) => isVisible = visible;
}
