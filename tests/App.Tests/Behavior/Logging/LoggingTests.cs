/*
 * Checks which log messages reach an output, and whether a reported fault is thrown or only
 * logged. LoggingTests adds a TestOutputConfig that sends accepted messages to RecordingOutput,
 * whose static list the tests then read under a lock; CountLogs covers what reached the engine
 * log. AdsCaller and CoreCaller exist for the namespaces they live in, since category rules look
 * at the calling namespace. ExceptionSwitchTests feeds a property tree to Exceptions and watches
 * whether Throw really throws.
 */
using System.Runtime.CompilerServices;
using Halcyra;
using Halcyra.FilteredLogger;
using Halcyra.FilteredLogger.Config;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Halcyra.Advertisements
{
    /// <summary>
    /// Has to stay in this namespace: moved elsewhere, its messages would no longer fall under the
    /// category rule of the filter test.
    /// </summary>
    internal static class AdsCaller
    {
        /// <summary>
        /// Keeps this method as a frame of its own on the call stack. If it were inlined into the
        /// test, the namespace that the rule is matched against could be lost.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Send(Severity s, string m, uint priority)
        {
            if (s == Severity.Warning) Log.Warning(m, priority);
            else if (s == Severity.Error) Log.Error(m, priority);
            else Log.Info(m, priority);
        }
    }
}

namespace Halcyra
{
    /// <summary>
    /// Sits in the parent namespace of the rule, to show that a rule covers its own namespace and
    /// not the one above it.
    /// </summary>
    internal static class CoreCaller
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Send(Severity s, string m, uint priority)
        {
            if (s == Severity.Warning) Log.Warning(m, priority);
            else if (s == Severity.Error) Log.Error(m, priority);
            else Log.Info(m, priority);
        }
    }
}

namespace Slingtruck.App.Tests.Behavior
{
    public sealed class RecordingOutput : ILoggerOutput
    {
        /// <summary>
        /// Static because the config names only the output's type, leaving a test without an
        /// instance to read from. Messages may come from several threads, so each access takes the
        /// lock.
        /// </summary>
        public static readonly List<(string message, Severity severity, uint priority)> Seen = new();
        public void Log(string message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);
        public void Log(string message, uint priority, Severity severity) { lock (Seen) Seen.Add((message, severity, priority)); }
    }

    public sealed class TestOutputConfig : ILoggerOutputConfig
    {
        /// <summary>
        /// Null, the default, means no category rules, so only the severity filter decides.
        /// </summary>
        public List<CategoryConfig>? categories;
        public Severity filter = Severity.All;
        public IReadOnlyList<CategoryConfig>? Categories => categories;
        public Severity TypeFilter => filter;
        public Type OutputProviderType => typeof(RecordingOutput);
        /// <summary>
        /// Turns off the built-in output while this config is loaded, which is why a filtered
        /// message must not appear in the engine log either.
        /// </summary>
        public bool DisableBuiltInOutput => true;
    }

    public sealed class LoggingTests : AppTest
    {
        public LoggingTests() { lock (RecordingOutput.Seen) RecordingOutput.Seen.Clear(); }

        [Theory]
        [InlineData("ads", Severity.Warning, 5u, false)]   // the rule's filter lets only errors through
        [InlineData("ads", Severity.Error, 1u, false)]     // below the rule's minimum priority
        [InlineData("ads", Severity.Error, 2u, true)]
        [InlineData("core", Severity.Warning, 0u, true)]   // "Halcyra" alone is not under the rule
        [InlineData("core", Severity.Info, 0u, true)]
        public void Category_rules_filter_by_the_calling_namespace_severity_and_priority(string caller, Severity severity, uint priority, bool shown)
        {
            // The rule needs both an error and a priority of at least 2. A warning at 5 fails on
            // severity, an error at 1 fails on priority, and an error at 2 just passes.
            Log.AddConfig(new TestOutputConfig { categories = [new CategoryConfig("Halcyra.Advertisements", Severity.Error, 2)] });
            Log.AutogenerateCategories = true;
            if (caller == "ads") Halcyra.Advertisements.AdsCaller.Send(severity, "msg", priority);
            else Halcyra.CoreCaller.Send(severity, "msg", priority);
            lock (RecordingOutput.Seen) Assert.Equal(shown ? 1 : 0, RecordingOutput.Seen.Count);
        }

        [Fact]
        public void The_shipped_configuration_writes_every_severity_to_the_engine_log()
        {
            Log.Info("an info");
            Log.Warning("a warning");
            Log.ErrorFormat("an {0} of {1}", "error", 3);
            Assert.Equal(1, CountLogs("an info", LogType.Log));
            Assert.Equal(1, CountLogs("a warning", LogType.Warning));
            Assert.Equal(1, CountLogs("an error of 3", LogType.Error));
        }

        [Fact]
        public void Messages_are_built_and_formatted_only_for_outputs_that_accept_them()
        {
            // Info is missing from the flags, and with the built-in output off no output is left
            // that would accept it.
            Log.AddConfig(new TestOutputConfig { filter = Severity.Warning | Severity.Error });
            bool built = false;
            // The delegate sets a flag when it runs, so the test can tell a message that was never
            // built from one that was built and dropped.
            Log.Info(() => { built = true; return "x"; });
            Log.InfoFormat("broken {0} {1} {7}", "one"); // would not format; must not fail either
            Assert.False(built);
            Assert.False(Log.CanDisplayLog(Severity.Info));
            Assert.True(Log.CanDisplayLog(Severity.Warning));
            lock (RecordingOutput.Seen) Assert.Empty(RecordingOutput.Seen);
            Assert.Equal(0, CountLogs("broken"));   // the built-in output was disabled by the added config
        }

        [Fact]
        public void A_format_that_does_not_fit_its_arguments_is_written_with_a_note_instead_of_failing()
        {
            Log.WarningFormat("value {0} and {3}", 1);
            // The unformatted text is kept and the note follows it, so the message is not lost
            // when an argument index such as 3 has no value.
            Assert.Equal(1, CountLogs("value {0} and {3} [format error", LogType.Warning));
        }

        [Fact]
        public void Adding_the_same_config_twice_keeps_one_output()
        {
            var cfg = new TestOutputConfig();
            Log.AddConfig(cfg);
            Log.AddConfig(cfg);
            Assert.Equal(1, CountLogs("You are trying to load already loaded config."));
            Log.Info("once");
            lock (RecordingOutput.Seen) Assert.Single(RecordingOutput.Seen);
        }

        [Fact]
        public void Logging_from_many_threads_while_configs_change_loses_nothing()
        {
            var cfg = new TestOutputConfig();
            Log.AddConfig(cfg);
            // Each thread has its own t and writes 250 messages, so four threads must leave 1000
            // entries in the list.
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 250; i++) Log.Info("t" + t); })).ToArray();
            foreach (var t in threads) t.Start();
            // Added without waiting for the threads, so the set of outputs can change while they
            // are still logging.
            Log.AddConfig(new BuiltInOutputConfig());
            foreach (var t in threads) t.Join();
            lock (RecordingOutput.Seen) Assert.Equal(1000, RecordingOutput.Seen.Count);
        }
    }

    public sealed class ExceptionSwitchTests : AppTest
    {
        [Fact]
        public void Before_the_start_up_applied_diagnostics_a_fault_is_reported_once_and_the_caller_goes_on()
        {
            var seen = new List<Exception>();
            Exceptions.WouldThrow += seen.Add;
            var fault = new ArgumentException("bad key");
            // Exceptions.Initialize has not been called in this test, so Throw returns after
            // raising WouldThrow and writing one error.
            Exceptions.Throw(fault);
            Assert.Same(fault, Assert.Single(seen));
            Assert.Equal(1, CountLogs("Exception has not been thrown! System.ArgumentException: bad key", LogType.Error));
        }

        /// <summary>
        /// Letter case does not matter. A word that is neither true nor false, such as "yes",
        /// counts as false and does not fall back to the default that an absent key gets.
        /// </summary>
        [Theory]
        [InlineData("true", true)]
        [InlineData("TRUE", true)]
        [InlineData("false", false)]
        [InlineData("yes", false)]
        [InlineData(null, true)] // absent: the default holds
        public void The_diagnostics_value_decides_whether_faults_throw(string? value, bool throws)
        {
            var tree = new PropertyTree();
            if (value is not null) tree.AddProperty("throwExceptions", value);
            Exceptions.Initialize(tree);
            var act = () => Exceptions.Throw(new InvalidOperationException("x"));
            if (throws) Assert.Throws<InvalidOperationException>(act);
            else act();
        }

        [Fact]
        public void A_change_of_the_observed_value_switches_at_once()
        {
            var tree = new PropertyTree();
            tree.AddProperty("throwExceptions", "true");
            Exceptions.Initialize(tree);
            // Only the property changes and Initialize is not called again, so the switch must be
            // following the property itself, not a value read once.
            tree.GetProperty("throwExceptions")!.Value = "false";
            Exceptions.Throw(new InvalidOperationException("x"));
            Assert.False(Exceptions.ThrowExceptions);
        }
    }
}
