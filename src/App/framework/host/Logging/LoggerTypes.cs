using System.Globalization;
using Halcyra.FilteredLogger.Config;
using Slingtruck.Engine;

namespace Halcyra
{
    /// <summary>Severities of the framework log, as a bit set so that filters can combine them.</summary>
    [Flags]
    public enum Severity
    {
        None = 0,
        Info = 1,
        Warning = 2,
        Error = 4,
        All = 7,
    }
}

namespace Halcyra.FilteredLogger
{
    /// <summary>
    /// A message with its format arguments, kept unformatted until an output accepts it.
    /// <see cref="argsCount"/> is 0 for plain text, 1 to 3 for single arguments and <see cref="ArrayCount"/> for an array.
    /// </summary>
    public readonly struct MessageArgs
    {
        public const short ArrayCount = short.MaxValue;

        public readonly string format;
        public readonly object? arg1, arg2, arg3;
        public readonly short argsCount;
        public readonly object?[]? parameters;

        public MessageArgs(string format) { this.format = format; arg1 = arg2 = arg3 = null; argsCount = 0; parameters = null; }
        public MessageArgs(string format, object? a1) { this.format = format; arg1 = a1; arg2 = arg3 = null; argsCount = 1; parameters = null; }
        public MessageArgs(string format, object? a1, object? a2) { this.format = format; arg1 = a1; arg2 = a2; arg3 = null; argsCount = 2; parameters = null; }
        public MessageArgs(string format, object? a1, object? a2, object? a3) { this.format = format; arg1 = a1; arg2 = a2; arg3 = a3; argsCount = 3; parameters = null; }
        public MessageArgs(string format, object?[]? args) { this.format = format; arg1 = arg2 = arg3 = null; argsCount = ArrayCount; parameters = args; }

        /// <summary>The formatted text (current culture). A format that does not fit its arguments gives the format text with a note instead of failing.</summary>
        public string GetMessage()
        {
            var f = format ?? "";
            try
            {
                return argsCount switch
                {
                    1 => string.Format(CultureInfo.CurrentCulture, f, arg1),
                    2 => string.Format(CultureInfo.CurrentCulture, f, arg1, arg2),
                    3 => string.Format(CultureInfo.CurrentCulture, f, arg1, arg2, arg3),
                    ArrayCount => string.Format(CultureInfo.CurrentCulture, f, parameters ?? []),
                    _ => f,
                };
            }
            catch (FormatException e)
            {
                return f + " [format error: " + e.Message + "]";
            }
        }
    }

    /// <summary>Where accepted messages go.</summary>
    public interface ILoggerOutput
    {
        void Log(string message, uint priority, Severity severity, EngineObject? context);
        void Log(string message, uint priority, Severity severity);
    }

    /// <summary>Writes to the engine log by severity (Info: information entry, Warning: warning, Error: error).</summary>
    public sealed class HostLogOutput : ILoggerOutput
    {
        public void Log(string message, uint priority, Severity severity, EngineObject? context)
        {
            if (context is null) { Log(message, priority, severity); return; }
            switch (severity)
            {
                case Severity.Info: Debug.Log(message, context); break;
                case Severity.Warning: Debug.LogWarning(message, context); break;
                case Severity.Error: Debug.LogError(message, context); break;
            }
        }

        public void Log(string message, uint priority, Severity severity)
        {
            switch (severity)
            {
                case Severity.Info: Debug.Log(message); break;
                case Severity.Warning: Debug.LogWarning(message); break;
                case Severity.Error: Debug.LogError(message); break;
            }
        }
    }

    /// <summary>Writes each accepted Info, Warning and Error message as one line to the process console.</summary>
    public sealed class ConsoleOutput : ILoggerOutput
    {
        static readonly object gate = new();

        public void Log(string message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);

        public void Log(string message, uint priority, Severity severity)
        {
            if (severity is not (Severity.Info or Severity.Warning or Severity.Error)) return;
            lock (gate) Console.Out.WriteLine(message);
        }
    }

    /// <summary>Supplies one output configuration to the logger, and may replace it later.</summary>
    public interface ILoggerOutputConfigLoader
    {
        event Action<ILoggerOutputConfig, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom;
        bool AutogenerateCategories { get; }
        ILoggerOutputConfig Load();
    }

    /// <summary>The shipped loader: the built-in configuration, which never changes.</summary>
    public sealed class BuiltInOutputConfigLoader : ILoggerOutputConfigLoader
    {
        readonly BuiltInOutputConfig config = new();

        public event Action<ILoggerOutputConfig, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom { add { } remove { } }
        public bool AutogenerateCategories => config.Categories is not null;
        public ILoggerOutputConfig Load() => config;
    }
}

namespace Halcyra.FilteredLogger.Config
{
    /// <summary>A filter rule for one category (a namespace or a dotted prefix of one).</summary>
    public sealed class CategoryConfig
    {
        public string category = "";
        public Severity logTypeFilter = (Severity)int.MaxValue;
        public uint minimumPriority;
        public bool readOnlyCategory;

        public CategoryConfig() { }
        public CategoryConfig(string category, Severity filter, uint minimumPriority = 0)
        {
            this.category = category;
            logTypeFilter = filter;
            this.minimumPriority = minimumPriority;
        }

        public static Severity EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError)
            => (logInfo ? Severity.Info : 0) | (logWarning ? Severity.Warning : 0) | (logError ? Severity.Error : 0);

        public static Severity EvaluateSeverityFilter(bool[] switches)
            => EvaluateSeverityFilter(switches.Length > 0 && switches[0], switches.Length > 1 && switches[1], switches.Length > 2 && switches[2]);

        public override string ToString() => category;
    }

    /// <summary>One output of the logger with its filter.</summary>
    public interface ILoggerOutputConfig
    {
        IReadOnlyList<CategoryConfig>? Categories { get; }
        Severity TypeFilter { get; }
        Type OutputProviderType { get; }
        bool DisableBuiltInOutput { get; }
    }

    /// <summary>The shipped output configuration: every severity to the engine log, without categories.</summary>
    public sealed class BuiltInOutputConfig : ILoggerOutputConfig
    {
        public Type outputProviderType = typeof(HostLogOutput);
        public Severity typeFilter = (Severity)int.MaxValue;
        public List<CategoryConfig>? categories;

        public IReadOnlyList<CategoryConfig>? Categories => categories;
        public Severity TypeFilter => typeFilter;
        public Type OutputProviderType => outputProviderType;
        public bool DisableBuiltInOutput => false;
    }
}
