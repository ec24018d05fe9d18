/*
 * Filters log messages and hands the accepted ones to the configured outputs. LoadConfigs asks the
 * loaders for configurations, and AddConfig and RemoveConfig edit a copy of the output list under
 * one lock before Publish swaps it in. Log takes no lock: it reads the current array once, asks
 * Accepts about each output and builds the text only after a yes. Category rules are matched
 * against the caller's namespace, which ComputeCategories finds by walking the stack. Failures of
 * loaders and outputs are reported through Debug instead of reaching the caller.
 */
using StackTrace = System.Diagnostics.StackTrace;
using System.Reflection;
using Halcyra.FilteredLogger.Config;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.FilteredLogger;

/// <summary>
/// The filtered logger behind <see cref="Log"/>: a list of outputs, each with a severity filter and optional
/// category rules (category = the calling type's namespace and its dotted prefixes) with a minimum priority.
/// The output list is replaced as a whole on change, so logging from other threads always sees a complete list.
/// </summary>
public sealed class Logger
{
    /// <summary>One output made from one configuration.</summary>
    public sealed class OutputConfiguration
    {
        public readonly ILoggerOutputConfig config;
        public readonly ILoggerOutput output;
        /// <summary>
        /// Holds the result of SortCategories, most specific rule first; Accepts relies on that
        /// order because it stops at the first match.
        /// </summary>
        public readonly CategoryConfig[] sortedCategories;

        internal OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, CategoryConfig[] sortedCategories)
        {
            this.config = config;
            this.output = output;
            this.sortedCategories = sortedCategories;
        }
    }

    /// <summary>
    /// Compared with the outermost type name of each stack frame in ComputeCategories, so that the
    /// logging classes are not taken for the caller.
    /// </summary>
    readonly string logClassName = typeof(Log).FullName!;
    readonly string loggerClassName = typeof(Logger).FullName!;
    /// <summary>
    /// The first configuration added whose config is a BuiltInOutputConfig. Read and written only
    /// while gate is held, so it needs no volatile.
    /// </summary>
    OutputConfiguration? builtInOutputConfiguration;
    volatile OutputConfiguration[] outputConfigurations = [];
    volatile OutputConfiguration? defaultOutputConfiguration;
    /// <summary>
    /// Serialises the writers, which copy, change and publish the list; without it two concurrent
    /// changes could lose one of them. Readers rely on the volatile fields instead.
    /// </summary>
    readonly object gate = new();

    /// <summary>
    /// While this is false no categories are computed, so category rules have no effect and
    /// TypeFilter alone decides.
    /// </summary>
    public bool AutogenerateCategories { get; set; }
    public OutputConfiguration? DefaultOutputConfiguration => defaultOutputConfiguration;
    public IReadOnlyList<OutputConfiguration> OutputConfigurations => outputConfigurations;

    /// <summary>Creates one instance of every output-configuration loader of the program and adds their configurations.</summary>
    internal void LoadConfigs()
    {
        var loaders = new List<ILoggerOutputConfigLoader>();
        foreach (var t in ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)))
        {
            // A loader whose constructor throws, or that has no usable constructor, is reported
            // and skipped so that the others still load. Reflection wraps a constructor's
            // exception, which is why the inner message is preferred.
            try
            {
                if (Activator.CreateInstance(t) is ILoggerOutputConfigLoader l) loaders.Add(l);
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                Debug.LogError($"Logger output loader {t.FullName} could not be created: {e.InnerException?.Message ?? e.Message}");
            }
        }
        if (loaders.Count == 0) loaders.Add(new BuiltInOutputConfigLoader());
        foreach (var l in loaders)
        {
            // Subscribed before Load runs, so a change raised during loading is handled too.
            l.LoggerOutputConfigChangedFrom += (now, old) =>
            {
                // The old configuration goes first; if both arguments are the same object,
                // AddConfig would otherwise refuse it as already loaded.
                if (old is not null) RemoveConfig(old);
                AddConfig(now);
            };
            AddConfig(l.Load());
            // One loader asking for categories turns them on for the whole logger; a later loader
            // answering false does not turn them off.
            if (l.AutogenerateCategories) AutogenerateCategories = true;
        }
    }

    public void AddConfig(ILoggerOutputConfig config)
    {
        lock (gate)
        {
            var list = outputConfigurations.ToList();
            // Configurations are told apart by reference, so two equal but separate objects give
            // two outputs.
            if (list.Any(o => ReferenceEquals(o.config, config)))
            {
                Debug.LogWarning("You are trying to load already loaded config.");
                return;
            }
            ILoggerOutput output;
            try
            {
                output = (ILoggerOutput)Activator.CreateInstance(config.OutputProviderType)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException or InvalidCastException or ArgumentException)
            {
                // The list has not been published yet, so returning here leaves the current
                // outputs as they were. A null OutputProviderType also ends here, as an
                // ArgumentException.
                Debug.LogError($"Logger output {config.OutputProviderType?.FullName} could not be created; its configuration is not used: {e.InnerException?.Message ?? e.Message}");
                return;
            }
            // The rules are copied into an array now: entries added to the config's category list
            // later are not seen, whereas TypeFilter is read again for each message.
            var made = new OutputConfiguration(config, output, SortCategories(config));
            if (config is BuiltInOutputConfig && builtInOutputConfiguration is null) builtInOutputConfiguration = made;
            if (config.DisableBuiltInOutput && builtInOutputConfiguration is not null) list.Remove(builtInOutputConfiguration);
            list.Add(made);
            // A config that asks to disable the built-in output removes it also when it is added after others.
            if (list.Any(o => o.config.DisableBuiltInOutput) && builtInOutputConfiguration is not null) list.Remove(builtInOutputConfiguration);
            Publish(list);
        }
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        lock (gate)
        {
            var list = outputConfigurations.ToList();
            list.RemoveAll(o => ReferenceEquals(o.config, config));
            if (ReferenceEquals(builtInOutputConfiguration?.config, config)) builtInOutputConfiguration = null;
            Publish(list);
        }
    }

    /// <summary>
    /// Must be called with gate held. The default is the first listed output that is not the
    /// built-in one, with the built-in one as fallback, or null when neither exists.
    /// </summary>
    void Publish(List<OutputConfiguration> list)
    {
        outputConfigurations = list.ToArray();
        defaultOutputConfiguration = list.FirstOrDefault(o => !ReferenceEquals(o, builtInOutputConfiguration)) ?? builtInOutputConfiguration;
    }

    static CategoryConfig[] SortCategories(ILoggerOutputConfig config)
    {
        var cats = config.Categories;
        if (cats is null || cats.Count == 0) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var unique = new List<CategoryConfig>();
        var duplicates = new List<string>();
        foreach (var c in cats)
        {
            // Null entries are dropped, and a null category counts as the empty one when looking
            // for duplicates.
            if (c is null) continue;
            if (seen.Add(c.category ?? "")) unique.Add(c);
            else duplicates.Add(c.category ?? "");
        }
        if (duplicates.Count > 0)
            Debug.LogWarning("Output config '" + config.GetType().Name + "' contains duplicate categories:" + string.Join(", ", duplicates)
                + "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
        // Most specific first: more dot-separated segments sort earlier; equal counts keep their order.
        return unique.Select((c, i) => (c, i))
            .OrderByDescending(x => Segments(x.c.category))
            .ThenBy(x => x.i)
            .Select(x => x.c)
            .ToArray();
    }

    /// <summary>
    /// Counts dots plus one: "A.B.C" gives 3 and "A" gives 1, while an empty category gives 0 and
    /// so sorts last.
    /// </summary>
    static int Segments(string? category) => string.IsNullOrEmpty(category) ? 0 : category.Count(ch => ch == '.') + 1;

    /// <summary>Whether the configuration made from <paramref name="config"/> (or the default one) would show a message.</summary>
    internal bool CanDisplay(ILoggerOutputConfig? config, uint priority, Severity severity)
    {
        // A config that is not in the current list finds nothing, and the answer is then false.
        var oc = config is null ? defaultOutputConfiguration : outputConfigurations.FirstOrDefault(o => ReferenceEquals(o.config, config));
        if (oc is null) return false;
        string[]? cats = null;
        bool computed = false;
        return Accepts(oc, priority, severity, ref cats, ref computed);
    }

    internal void Log(Severity severity, uint priority, EngineObject? context, bool hasContext, object? message, Func<string>? builder, MessageArgs args, bool formatted = false)
    {
        var list = outputConfigurations;
        // Shared by all outputs of this message through the ref parameters, so the costly stack
        // walk happens at most once, and not at all if no output gets as far as its rules.
        string[]? categories = null;
        bool computed = false;
        for (int i = 0; i < list.Length; i++)
        {
            var oc = list[i];
            if (!Accepts(oc, priority, severity, ref categories, ref computed)) continue;
            string text;
            if (builder is not null)
            {
                // The builder runs once for each accepting output, and a failure in it becomes the
                // message text so the caller's code is not interrupted.
                try { text = builder() ?? ""; }
                catch (Exception e) { text = "[log message builder failed: " + e.Message + "]"; }
            }
            else if (formatted) text = args.GetMessage();
            else text = message?.ToString() ?? "Null";
            try
            {
                // hasContext keeps a call that passed a null context apart from a call that passed
                // none.
                if (hasContext) oc.output.Log(text, priority, severity, context);
                else oc.output.Log(text, priority, severity);
            }
            catch (Exception e)
            {
                // Goes to Debug because logging it here would offer it to the failing output
                // again; the loop then continues with the next output.
                Debug.LogError("Logger output " + oc.output.GetType().Name + " failed: " + e.Message);
            }
        }
    }

    bool Accepts(OutputConfiguration oc, uint priority, Severity severity, ref string[]? categories, ref bool computed)
    {
        // Severity.None shares no bit with a filter, so it is rejected here.
        if ((oc.config.TypeFilter & severity) == 0) return false;
        var rules = oc.sortedCategories;
        if (rules.Length == 0) return true;
        if (AutogenerateCategories && !computed)
        {
            categories = ComputeCategories();
            computed = true;
        }
        // Without categories, for example for a caller in the global namespace, the rules are
        // skipped and the message passes.
        if (categories is null || categories.Length == 0) return true;
        CategoryConfig? rule = null;
        foreach (var r in rules)
        {
            // With rules "A.B" and "A", a caller in A.B.C has the categories A, A.B and A.B.C;
            // "A.B" is tried first and wins, and "A" is not consulted.
            if (Array.IndexOf(categories, r.category) >= 0) { rule = r; break; }
        }
        // Rules only restrict the categories they name; a message matching none of them passes.
        if (rule is null) return true;
        if ((rule.logTypeFilter & severity) == 0) return false;
        // The minimum is inclusive: with minimumPriority 5, priority 5 passes and 4 does not.
        return rule.minimumPriority <= priority;
    }

    /// <summary>The namespace of the first calling frame outside the logger, and each of its dotted prefixes.</summary>
    string[] ComputeCategories()
    {
        // Skips this method's own frame and asks for no file information, which is not needed
        // here.
        var trace = new StackTrace(1, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var t = trace.GetFrame(i)?.GetMethod()?.DeclaringType;
            if (t is null) continue;
            var outer = t;
            while (outer.DeclaringType is not null) outer = outer.DeclaringType; // lambdas and state machines live in nested types
            var name = outer.FullName;
            if (name == logClassName || name == loggerClassName) continue;
            var ns = outer.Namespace;
            if (string.IsNullOrEmpty(ns)) return [];
            var parts = ns.Split('.');
            var result = new string[parts.Length];
            // Joins the first p + 1 parts, so "A.B.C" gives "A", "A.B" and "A.B.C".
            for (int p = 0; p < parts.Length; p++) result[p] = string.Join('.', parts, 0, p + 1);
            return result;
        }
        return [];
    }
}
