using System.Collections.Concurrent;
using System.Diagnostics;

namespace Slingtruck.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>One message of the engine log.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type, World? World, int ThreadId);

/// <summary>
/// The engine log. Thread-safe: any thread may log. <see cref="MessageLogged"/> fires on the logging thread;
/// listeners that need the main thread subscribe through <see cref="World.MainThreadLog"/>, which delivers
/// every message (from any thread) in logging order during the frame.
/// </summary>
public static class Debug
{
    static readonly object consoleLock = new();

    /// <summary>Raised on the thread that logged, for every message.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>When false, messages are not written to the process console (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, null);
    public static void Log(object? message, EngineObject? context) => Write(message?.ToString() ?? "Null", LogType.Log, context);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogType.Warning, null);
    public static void LogWarning(object? message, EngineObject? context) => Write(message?.ToString() ?? "Null", LogType.Warning, context);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogType.Error, null);
    public static void LogError(object? message, EngineObject? context) => Write(message?.ToString() ?? "Null", LogType.Error, context);
    public static void LogFormat(string format, params object?[] args) => Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), LogType.Log, null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), LogType.Warning, null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), LogType.Error, null);

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        Write(exception.GetType().FullName + ": " + exception.Message, LogType.Exception, context, exception.StackTrace ?? "");
    }

    /// <summary>Logs a message of the given type; the general entry point the other helpers use.</summary>
    public static void Write(string message, LogType type, EngineObject? context = null, string? stackTrace = null)
    {
        var world = World.CurrentOrNull;
        var entry = new LogEntry(message, stackTrace ?? (type >= LogType.Error ? new StackTrace(2, false).ToString() : ""), type, world, Environment.CurrentManagedThreadId);
        if (WriteToConsole)
        {
            lock (consoleLock)
            {
                var prefix = type switch
                {
                    LogType.Warning => "[warn] ",
                    LogType.Error => "[error] ",
                    LogType.Exception => "[exception] ",
                    LogType.Assert => "[assert] ",
                    _ => "",
                };
                Console.Out.WriteLine(prefix + message);
                if (type == LogType.Exception && entry.StackTrace.Length > 0) Console.Out.WriteLine(entry.StackTrace);
            }
        }
        world?.EnqueueLog(entry);
        var listeners = MessageLogged;
        if (listeners is null) return;
        // Each listener on its own: a faulty one must never keep the message from the others. The list of listeners
        // is split once per change of the subscriptions, not per message.
        var split = splitListeners;
        if (!ReferenceEquals(split?.Of, listeners)) splitListeners = split = new SplitListeners(listeners);
        foreach (var listener in split!.Each)
        {
            try { ((Action<LogEntry>)listener)(entry); }
            catch (Exception e)
            {
                if (WriteToConsole) lock (consoleLock) Console.Error.WriteLine("[error] log listener threw: " + e.Message);
            }
        }
    }

    sealed class SplitListeners(Action<LogEntry> of)
    {
        public readonly Action<LogEntry> Of = of;
        public readonly Delegate[] Each = of.GetInvocationList();
    }

    static volatile SplitListeners? splitListeners;

    [Conditional("DEBUG")]
    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(message, LogType.Assert, null);
    }
}
