using Slingtruck.Engine;

namespace Halcyra;

/// <summary>
/// The framework's switch for hard faults: <see cref="Throw"/> throws when the "diagnostics" node's
/// <c>throwExceptions</c> is set, and otherwise reports the fault to the engine log and returns. Until a start-up
/// has applied the node, faults are only reported.
/// </summary>
public static class Exceptions
{
    public const string ThrowExceptionsPropertyName = "throwExceptions";

    static volatile bool throwExceptions;
    static SmartProperty<string?>? throwExceptionsProperty;

    /// <summary>Raised with every fault that is reported instead of thrown.</summary>
    public static event Action<Exception>? WouldThrow;

    public static bool ThrowExceptions => throwExceptions;

    public static void Throw(Exception exception)
    {
        if (throwExceptions) throw exception;
        try { WouldThrow?.Invoke(exception); }
        catch (Exception e) { Debug.LogError("WouldThrow handler failed: " + e.Message); }
        Debug.LogError("Exception has not been thrown! " + exception);
    }

    /// <summary>Observes "throwExceptions" of the given "diagnostics" tree (true when absent) and applies it.</summary>
    public static void Initialize(PropertyTree? diagnostics)
    {
        Deinitialize();
        var p = diagnostics?.GetProperty(ThrowExceptionsPropertyName);
        if (p is null)
        {
            p = new SmartProperty<string?>("true");
        }
        throwExceptionsProperty = p;
        p.ValueChanged += OnValueChanged;
        Apply(p.Value);
    }

    public static void Deinitialize()
    {
        if (throwExceptionsProperty is not null) throwExceptionsProperty.ValueChanged -= OnValueChanged;
        throwExceptionsProperty = null;
    }

    static void OnValueChanged(string? value) => Apply(value);

    static void Apply(string? value) => throwExceptions = string.Equals(value?.ToLowerInvariant(), "true", StringComparison.Ordinal);

    internal static void ResetForTests()
    {
        Deinitialize();
        throwExceptions = false;
        WouldThrow = null;
    }

    /// <summary>Sets the switch directly (tests and tools).</summary>
    internal static void SetThrowExceptions(bool value) => throwExceptions = value;
}
