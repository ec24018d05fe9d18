using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// The desktop clipboard: the system clipboard of the window (through Raylib) while a window is open, an in-process
/// one otherwise (headless runs and tests), so copy and paste behave alike in both hosts.
/// </summary>
public static class Clipboard
{
    static string local = "";
    static readonly object gate = new();

    public static string text
    {
        get
        {
            if (Gpu.Available)
            {
                try { return RL.GetClipboardText_() ?? ""; }
                catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning($"Clipboard: the system clipboard could not be read ({e.Message})"); }
            }
            lock (gate) return local;
        }
        set
        {
            value ??= "";
            lock (gate) local = value;
            if (!Gpu.Available) return;
            try { RL.SetClipboardText(value); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning($"Clipboard: the system clipboard could not be written ({e.Message})"); }
        }
    }
}

/// <summary>The immediate-mode helpers' clipboard entry, in the shape game code calls it.</summary>
public static class GUIUtility
{
    public static string systemCopyBuffer { get => Clipboard.text; set => Clipboard.text = value; }
}
