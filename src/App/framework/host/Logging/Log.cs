/*
 * Gives the program one static entry point for log messages and creates the logger behind it on
 * first use. The public overloads of each severity reduce to three private paths: a plain message,
 * a builder that yields text on demand, and a format string with arguments. Each path fetches the
 * shared logger through Instance and passes on severity, priority and context. While the logger is
 * still being made, Instance returns null to calls from the creating thread, and these paths write
 * to the engine log instead. LogEvents forwards single strings to the same entry points.
 */
using Halcyra.FilteredLogger;
using Halcyra.FilteredLogger.Config;
using Slingtruck.Engine;

namespace Halcyra;

/// <summary>
/// The framework's log. Every member fixes a severity and hands the message to the one filtered logger, which
/// formats it (or calls the builder) only for outputs that accept it. Safe to call from any thread.
/// </summary>
public static class Log
{
    /// <summary>
    /// Used by the overloads that take no priority, so leaving the priority out is the same as
    /// passing 0.
    /// </summary>
    public const uint DefaultPriority = 0;

    /// <summary>
    /// Written under gate but read without it on the fast path, hence the Volatile reads and
    /// writes.
    /// </summary>
    static Logger? logger;
    /// <summary>
    /// Read and written only while gate is held. The lock lets its own thread in again, so a nested
    /// call from the creating thread is the one that sees 1; other threads wait at the lock and
    /// then get the finished logger.
    /// </summary>
    static int creating; // 1 while the logger is being made: calls made meanwhile go straight to the engine log
    static readonly object gate = new();

    /// <summary>True once the logger has been created.</summary>
    public static bool IsCreated => Volatile.Read(ref logger) is not null;

    internal static Logger? Instance
    {
        get
        {
            // Once the logger exists, a call costs one volatile read and takes no lock.
            var l = Volatile.Read(ref logger);
            if (l is not null) return l;
            lock (gate)
            {
                // Checked again inside the lock, since another thread may have finished the logger
                // while this one was waiting.
                if (logger is not null) return logger;
                // Reached when making the logger itself logs something. Returning null here stops
                // the nested call from making a second logger, and so from recursing without end.
                if (creating != 0) return null;
                creating = 1;
                try
                {
                    var made = new Logger();
                    // The configuration is loaded before the logger is published, so other threads
                    // cannot pick up one that has no outputs set up yet.
                    made.LoadConfigs();
                    Volatile.Write(ref logger, made);
                }
                finally { creating = 0; }
                // If the constructor or LoadConfigs throws, this line is not reached: the
                // exception goes to whoever logged, the finally block resets the marker, and the
                // next call tries again.
                return logger;
            }
        }
    }

    /// <summary>Drops the logger so that the next call creates it again (tests).</summary>
    internal static void ResetForTests()
    {
        // Taking the lock makes the reset wait for a creation running on another thread, instead
        // of being overwritten by it.
        lock (gate) Volatile.Write(ref logger, null);
    }

    /// <summary>
    /// Even reading this property creates the logger. During that creation a nested read gives
    /// false and a nested write is dropped.
    /// </summary>
    public static bool AutogenerateCategories
    {
        get => Instance?.AutogenerateCategories ?? false;
        set { var l = Instance; if (l is not null) l.AutogenerateCategories = value; }
    }

    /// <summary>
    /// Creates the logger if needed, so an output can be added before the first message. A call
    /// made from within the creation has no effect, because Instance is null then.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => Instance?.AddConfig(config);
    public static void RemoveConfig(ILoggerOutputConfig config) => Instance?.RemoveConfig(config);

    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(DefaultPriority, severity);
    /// <summary>
    /// The null output asks about the logger as a whole rather than one output. With no logger yet
    /// the answer is true, which matches Fallback: it writes every message unfiltered.
    /// </summary>
    public static bool CanDisplayLog(uint priority, Severity severity) => Instance?.CanDisplay(null, priority, severity) ?? true;
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) => CanDisplayLog(outputConfig, DefaultPriority, severity);
    /// <summary>
    /// The answer without a logger is false here, the opposite of the general question, since the
    /// fallback writes to the engine log and not to the given output.
    /// </summary>
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity) => Instance?.CanDisplay(outputConfig, priority, severity) ?? false;

    /// <summary>
    /// hasContext records that the caller used an overload with a context, so the logger can tell a
    /// context that was passed as null from one that was not passed.
    /// </summary>
    static void Message(Severity s, uint priority, EngineObject? context, object? message, bool hasContext = false)
    {
        var l = Instance;
        // The fallback prints the word Null for a null message, and also when ToString returns
        // null.
        if (l is null) { Fallback(s, message?.ToString() ?? "Null"); return; }
        l.Log(s, priority, context, hasContext, message, null, default);
    }

    /// <summary>
    /// The builder is handed on uncalled. On the fallback path it runs at once because nothing is
    /// filtered there, and a null builder gives an empty text.
    /// </summary>
    static void Built(Severity s, uint priority, EngineObject? context, Func<string> builder, bool hasContext = false)
    {
        var l = Instance;
        if (l is null) { Fallback(s, builder?.Invoke() ?? ""); return; }
        l.Log(s, priority, context, hasContext, null, builder, default);
    }

    static void Formatted(Severity s, uint priority, EngineObject? context, bool hasContext, MessageArgs args)
    {
        var l = Instance;
        if (l is null) { Fallback(s, args.GetMessage()); return; }
        // The formatted flag tells the logger that args carries the message; the other two paths
        // leave it off and pass a default MessageArgs. Message and builder are null on this path.
        l.Log(s, priority, context, hasContext, null, null, args, formatted: true);
    }

    /// <summary>Used while the logger is being made (a re-entrant call): the engine log, unfiltered.</summary>
    static void Fallback(Severity s, string text)
    {
        // Info and any severity without its own case go to the plain engine log, so no message is
        // lost for want of a match.
        switch (s)
        {
            case Severity.Warning: Debug.LogWarning(text); break;
            case Severity.Error: Debug.LogError(text); break;
            default: Debug.Log(text); break;
        }
    }

    // ---- Info ----
    public static void Info(object? message) => Message(Severity.Info, DefaultPriority, null, message);
    /// <summary>
    /// The type of the second argument picks the overload: Info("x", 5) sets the priority because
    /// the constant 5 converts to uint, while an int variable does not convert and needs a cast.
    /// </summary>
    public static void Info(object? message, uint priority) => Message(Severity.Info, priority, null, message);
    /// <summary>
    /// A literal null as second argument binds here, since null cannot become a uint, and so counts
    /// as a context that was given.
    /// </summary>
    public static void Info(object? message, EngineObject? context) => Message(Severity.Info, DefaultPriority, context, message, true);
    public static void Info(object? message, uint priority, EngineObject? context) => Message(Severity.Info, priority, context, message, true);
    /// <summary>
    /// Preferred over the object overload for lambdas. A bare null literal also lands here, because
    /// Func&lt;string&gt; is the more specific type.
    /// </summary>
    public static void Info(Func<string> builder) => Built(Severity.Info, DefaultPriority, null, builder);
    public static void Info(Func<string> builder, uint priority) => Built(Severity.Info, priority, null, builder);
    public static void Info(Func<string> builder, EngineObject? context) => Built(Severity.Info, DefaultPriority, context, builder, true);
    public static void Info(Func<string> builder, uint priority, EngineObject? context) => Built(Severity.Info, priority, context, builder, true);
    /// <summary>
    /// Takes calls with no arguments or with more than three. A string array passed alone is spread
    /// over the placeholders, because it converts to object[]; an int array does not and becomes
    /// the single argument of the next overload.
    /// </summary>
    public static void InfoFormat(string format, params object?[]? args) => Formatted(Severity.Info, DefaultPriority, null, false, new MessageArgs(format, args));
    /// <summary>
    /// The overloads with one to three arguments win over the params form, which spares the caller
    /// an argument array.
    /// </summary>
    public static void InfoFormat(string format, object? arg1) => Formatted(Severity.Info, DefaultPriority, null, false, new MessageArgs(format, arg1));
    public static void InfoFormat(string format, object? arg1, object? arg2) => Formatted(Severity.Info, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Info, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    /// <summary>
    /// A leading number is the priority and a number after the format is an argument: InfoFormat(2,
    /// "{0}", 7) has priority 2 and prints 7.
    /// </summary>
    public static void InfoFormat(uint priority, string format, params object?[]? args) => Formatted(Severity.Info, priority, null, false, new MessageArgs(format, args));
    public static void InfoFormat(uint priority, string format, object? arg1) => Formatted(Severity.Info, priority, null, false, new MessageArgs(format, arg1));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) => Formatted(Severity.Info, priority, null, false, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Info, priority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    /// <summary>
    /// The context comes before the format here, whereas Info takes it after the message.
    /// </summary>
    public static void InfoFormat(EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Info, DefaultPriority, context, true, new MessageArgs(format, args));
    public static void InfoFormat(EngineObject? context, string format, object? arg1) => Formatted(Severity.Info, DefaultPriority, context, true, new MessageArgs(format, arg1));
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Info, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Info, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2, arg3));
    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Info, priority, context, true, new MessageArgs(format, args));
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1) => Formatted(Severity.Info, priority, context, true, new MessageArgs(format, arg1));
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Info, priority, context, true, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Info, priority, context, true, new MessageArgs(format, arg1, arg2, arg3));

    // ---- Warning ----
    public static void Warning(object? message) => Message(Severity.Warning, DefaultPriority, null, message);
    /// <summary>
    /// The message expression is evaluated by the caller before any filtering, so an interpolated
    /// string is built even if no output accepts it. Use a builder overload where that cost
    /// matters.
    /// </summary>
    public static void Warning(object? message, uint priority) => Message(Severity.Warning, priority, null, message);
    public static void Warning(object? message, EngineObject? context) => Message(Severity.Warning, DefaultPriority, context, message, true);
    public static void Warning(object? message, uint priority, EngineObject? context) => Message(Severity.Warning, priority, context, message, true);
    /// <summary>
    /// The builder may run later than the caller expects or not at all, so it should not carry side
    /// effects that the program depends on.
    /// </summary>
    public static void Warning(Func<string> builder) => Built(Severity.Warning, DefaultPriority, null, builder);
    public static void Warning(Func<string> builder, uint priority) => Built(Severity.Warning, priority, null, builder);
    public static void Warning(Func<string> builder, EngineObject? context) => Built(Severity.Warning, DefaultPriority, context, builder, true);
    public static void Warning(Func<string> builder, uint priority, EngineObject? context) => Built(Severity.Warning, priority, context, builder, true);
    public static void WarningFormat(string format, params object?[]? args) => Formatted(Severity.Warning, DefaultPriority, null, false, new MessageArgs(format, args));
    /// <summary>
    /// An engine object placed after the format becomes arg1 and is printed as text; it is not
    /// treated as the context, and hasContext stays false.
    /// </summary>
    public static void WarningFormat(string format, object? arg1) => Formatted(Severity.Warning, DefaultPriority, null, false, new MessageArgs(format, arg1));
    public static void WarningFormat(string format, object? arg1, object? arg2) => Formatted(Severity.Warning, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Warning, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    public static void WarningFormat(uint priority, string format, params object?[]? args) => Formatted(Severity.Warning, priority, null, false, new MessageArgs(format, args));
    public static void WarningFormat(uint priority, string format, object? arg1) => Formatted(Severity.Warning, priority, null, false, new MessageArgs(format, arg1));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) => Formatted(Severity.Warning, priority, null, false, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Warning, priority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    public static void WarningFormat(EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Warning, DefaultPriority, context, true, new MessageArgs(format, args));
    public static void WarningFormat(EngineObject? context, string format, object? arg1) => Formatted(Severity.Warning, DefaultPriority, context, true, new MessageArgs(format, arg1));
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Warning, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Warning, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2, arg3));
    /// <summary>
    /// When both are given, the priority comes first, then the context, then the format.
    /// </summary>
    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Warning, priority, context, true, new MessageArgs(format, args));
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1) => Formatted(Severity.Warning, priority, context, true, new MessageArgs(format, arg1));
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Warning, priority, context, true, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Warning, priority, context, true, new MessageArgs(format, arg1, arg2, arg3));

    // ---- Error ----
    public static void Error(object? message) => Message(Severity.Error, DefaultPriority, null, message);
    public static void Error(object? message, uint priority) => Message(Severity.Error, priority, null, message);
    public static void Error(object? message, EngineObject? context) => Message(Severity.Error, DefaultPriority, context, message, true);
    public static void Error(object? message, uint priority, EngineObject? context) => Message(Severity.Error, priority, context, message, true);
    /// <summary>
    /// Filtering applies to errors as well, so even here the builder is called only if some output
    /// accepts the message.
    /// </summary>
    public static void Error(Func<string> builder) => Built(Severity.Error, DefaultPriority, null, builder);
    public static void Error(Func<string> builder, uint priority) => Built(Severity.Error, priority, null, builder);
    public static void Error(Func<string> builder, EngineObject? context) => Built(Severity.Error, DefaultPriority, context, builder, true);
    public static void Error(Func<string> builder, uint priority, EngineObject? context) => Built(Severity.Error, priority, context, builder, true);
    public static void ErrorFormat(string format, params object?[]? args) => Formatted(Severity.Error, DefaultPriority, null, false, new MessageArgs(format, args));
    /// <summary>
    /// A literal null in place of arg1 does not bind here but to the params overload, as a null
    /// array. Cast it to object to print a null argument.
    /// </summary>
    public static void ErrorFormat(string format, object? arg1) => Formatted(Severity.Error, DefaultPriority, null, false, new MessageArgs(format, arg1));
    /// <summary>
    /// CoreServiceInitializer.Report uses this form: the initializer fills {0} through its ToString
    /// and the word success or failure fills {1}.
    /// </summary>
    public static void ErrorFormat(string format, object? arg1, object? arg2) => Formatted(Severity.Error, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Error, DefaultPriority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(uint priority, string format, params object?[]? args) => Formatted(Severity.Error, priority, null, false, new MessageArgs(format, args));
    public static void ErrorFormat(uint priority, string format, object? arg1) => Formatted(Severity.Error, priority, null, false, new MessageArgs(format, arg1));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) => Formatted(Severity.Error, priority, null, false, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Error, priority, null, false, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Error, DefaultPriority, context, true, new MessageArgs(format, args));
    public static void ErrorFormat(EngineObject? context, string format, object? arg1) => Formatted(Severity.Error, DefaultPriority, context, true, new MessageArgs(format, arg1));
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Error, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Error, DefaultPriority, context, true, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[]? args) => Formatted(Severity.Error, priority, context, true, new MessageArgs(format, args));
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1) => Formatted(Severity.Error, priority, context, true, new MessageArgs(format, arg1));
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Formatted(Severity.Error, priority, context, true, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Formatted(Severity.Error, priority, context, true, new MessageArgs(format, arg1, arg2, arg3));
}

/// <summary>Small forwarders for places that can only bind a one-argument method (UI events and the like).</summary>
public static class LogEvents
{
    /// <summary>
    /// The parameter is typed as string, so the call binds to the object overload of Log, with
    /// priority 0 and no context, even when the value is null.
    /// </summary>
    public static void Info(string message) => Log.Info(message);
    public static void Warning(string message) => Log.Warning(message);
    public static void Error(string message) => Log.Error(message);
}
