using Halcyra.Utility;

namespace Halcyra.Advertisements;

/// <summary>
/// Finds the ad-unit kinds, controller classes, provider classes and selector classes of the program, in the order of
/// the framework's type list, followed by the classes a test has added through <see cref="AdvertisementsTestTypes"/>
/// (a test project's own classes are not part of the program's type list).
/// </summary>
public static class AdUnitDiscovery
{
    /// <summary>The order of the known kinds; others follow in the type list's order.</summary>
    static readonly Type[] knownKinds = [typeof(IInterstitialAdResult), typeof(IRewardedAdResult), typeof(IBannerAdResult), typeof(IAppOpenAdResult)];

    /// <summary>
    /// The interfaces derived from <see cref="IAdResult"/> that have a concrete controller class: interstitial,
    /// rewarded, banner, in that order, then any other kind.
    /// </summary>
    public static IReadOnlyList<Type> GetAdResultTypes()
    {
        var result = new List<Type>();
        foreach (var kind in ReflectionUtility.GetInheritingTypes(typeof(IAdResult), true, true))
            if (kind.IsInterface && GetControllerTypes(kind).Count > 0) result.Add(kind);
        return result.OrderBy(k => Array.IndexOf(knownKinds, k) is var i && i >= 0 ? i : knownKinds.Length).ToList();
    }

    /// <summary>The concrete controller classes for result kind <paramref name="resultType"/>.</summary>
    public static IReadOnlyList<Type> GetControllerTypes(Type resultType)
    {
        var controller = ControllerBaseFor(resultType);
        return Concat(ReflectionUtility.GetInheritingTypes(controller), AdvertisementsTestTypes.Controllers, controller);
    }

    /// <summary>The generic controller class the controllers of <paramref name="resultType"/> derive from.</summary>
    public static Type ControllerBaseFor(Type resultType) => typeof(AdUnitController<>).MakeGenericType(resultType);

    /// <summary>The concrete provider classes for result kind <paramref name="resultType"/>.</summary>
    public static IReadOnlyList<Type> GetProviderTypes(Type resultType)
    {
        var provider = typeof(IAdUnitProvider<>).MakeGenericType(resultType);
        var program = AdvertisementsTestTypes.ProgramProvidersLeftOut ? [] : ReflectionUtility.GetInheritingTypes(provider);
        return Concat(program, AdvertisementsTestTypes.Providers, provider);
    }

    /// <summary>True when any concrete class (of the program or added by a test) is a dummy provider.</summary>
    public static bool AnyDummyProviderType()
        => ReflectionUtility.GetInheritingTypes(typeof(IDummyProvider)).Count > 0
           || AdvertisementsTestTypes.Providers.Any(t => typeof(IDummyProvider).IsAssignableFrom(t));

    /// <summary>The selector classes: generic definitions with one type argument that implement <see cref="ISelectorMarker"/>.</summary>
    public static IReadOnlyList<Type> SelectorTypes()
    {
        var result = new List<Type>();
        foreach (var t in ReflectionUtility.GetInheritingTypes(typeof(ISelectorMarker)))
            if (t.IsGenericTypeDefinition && t.GetGenericArguments().Length == 1) result.Add(t);
        foreach (var t in AdvertisementsTestTypes.Selectors)
            if (!result.Contains(t)) result.Add(t);
        return result;
    }

    static IReadOnlyList<Type> Concat(IReadOnlyList<Type> program, IReadOnlyList<Type> added, Type baseType)
    {
        if (added.Count == 0) return program;
        var result = program.ToList();
        foreach (var t in added)
            if (!t.IsAbstract && !t.IsInterface && ReflectionUtility.InheritsOrImplements(t, baseType) && !result.Contains(t)) result.Add(t);
        return result;
    }
}

/// <summary>
/// Classes a test adds to the advertising module's discovery: providers, selectors and controllers defined in a test
/// project, which the program's type list cannot see. Empty in the program; tests clear it between runs.
/// </summary>
public static class AdvertisementsTestTypes
{
    static readonly object gate = new();
    static Type[] providers = [];
    static Type[] selectors = [];
    static Type[] controllers = [];

    public static IReadOnlyList<Type> Providers => Volatile.Read(ref providers);
    public static IReadOnlyList<Type> Selectors => Volatile.Read(ref selectors);
    public static IReadOnlyList<Type> Controllers => Volatile.Read(ref controllers);

    /// <summary>
    /// Set by a test whose units must see only the providers it added: the program's own providers (the mediation
    /// providers, the dummies) are then left out of discovery.
    /// </summary>
    public static bool ProgramProvidersLeftOut { get; set; }

    /// <summary>A provider class found after the program's own, in the order added; created with its parameterless constructor.</summary>
    public static void AddProvider(Type providerType) { lock (gate) providers = [.. providers, providerType]; }

    /// <summary>A selector class (a generic definition with one type argument) that configuration can name by its full name.</summary>
    public static void AddSelector(Type selectorDefinition) { lock (gate) selectors = [.. selectors, selectorDefinition]; }

    public static void AddController(Type controllerType) { lock (gate) controllers = [.. controllers, controllerType]; }

    public static void Clear() { lock (gate) { providers = []; selectors = []; controllers = []; ProgramProvidersLeftOut = false; } }
}
