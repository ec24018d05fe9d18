using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>The tester overlay: shows and hides its document over the game and drives the frame-time counter.</summary>
public interface ITesterGUIService : ICoreService
{
    /// <summary>Called by the document handler once the document is ready: runs the show steps.</summary>
    void AttachToDocument(UIDocument document);
    /// <summary>Shows the overlay unless it is visible already.</summary>
    void Show();
    /// <summary>Hides the overlay and remembers that it is hidden.</summary>
    void Hide();
    /// <summary>Raised with true after the overlay was shown, false after it was hidden.</summary>
    Action<bool>? OnVisibilityChanged { get; set; }
    /// <summary>Raised after the overlay was hidden.</summary>
    Action? Hidden { get; set; }
    bool IsVisible { get; }
    void ShowFPSCounter();
    void HideFPSCounter();
    void PlaceFPSMarker(string description);
    /// <summary>Places the frame-time graph: x, y, width, height in shares of the screen, y from the top.</summary>
    void SetFPSPosition(Rect normalizedRect);
}
