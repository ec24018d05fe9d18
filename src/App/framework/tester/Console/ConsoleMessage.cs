using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>
/// One captured console line: its text, the engine's log kind and its number in capture order. A value, so keeping
/// a line in the console's lists costs nothing beyond its text.
/// </summary>
public readonly struct ConsoleMessage
{
    public readonly string message;
    public readonly LogType type;
    public readonly int sequenceNumber;

    public ConsoleMessage(string message, LogType type, int sequenceNumber)
    {
        this.message = message ?? "";
        this.type = type;
        this.sequenceNumber = sequenceNumber;
    }

    public override string ToString() => message ?? "";
}
