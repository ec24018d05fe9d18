/*
 * Simulates the Java locale class for the bridge by building a JavaClass whose method bodies are
 * C# lambdas. JavaVM calls Create when it registers its built-in classes, and calls through the
 * bridge then run those lambdas. Constructors and getDefault store an immutable language and
 * country pair in the instance's State, which the getters read back through StateOf.
 */
using System.Globalization;

namespace Slingtruck.Kits.Java;

/// <summary>The simulated <c>java.util.Locale</c>: the default locale comes from the machine's current culture.</summary>
public static class JavaLocale
{
    public const string ClassName = "java.util.Locale";

    sealed record LocaleState(string Language, string Country);

    /// <summary>Overrides the default locale ("de", "DE"); none goes back to the machine's culture (tests).</summary>
    public static (string language, string country)? DefaultOverride { get; set; }

    /// <summary>
    /// Evaluated at each getDefault call, so a returned locale keeps its values when the culture or
    /// override changes later. Override values are used as given, without the case folding the
    /// constructors do.
    /// </summary>
    static LocaleState Default()
    {
        if (DefaultOverride is { } o) return new LocaleState(o.language, o.country);
        var c = CultureInfo.CurrentCulture;
        var lang = c.TwoLetterISOLanguageName;
        string country = "";
        // Neutral cultures such as "de" and the invariant culture name no region, so their country
        // stays empty.
        if (!c.IsNeutralCulture && c.Name.Length > 0)
        {
            try { country = new RegionInfo(c.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { country = ""; }
        }
        if (lang == "iv") lang = ""; // the invariant culture has no language, as Locale.ROOT
        return new LocaleState(lang, country);
    }

    /// <summary>
    /// An instance without a LocaleState reads as empty language and country, so its language tag
    /// is "und".
    /// </summary>
    static LocaleState StateOf(JavaInstance? self) => self?.State as LocaleState ?? new LocaleState("", "");

    internal static JavaClass Create()
    {
        var s = typeof(string);
        return new JavaClass(ClassName)
            .Constructor([s], (self, a) => { self!.State = new LocaleState(((string)a[0]!).ToLowerInvariant(), ""); return null; })
            .Constructor([s, s], (self, a) => { self!.State = new LocaleState(((string)a[0]!).ToLowerInvariant(), ((string)a[1]!).ToUpperInvariant()); return null; })
            .Static("getDefault", [], typeof(JavaInstance), (_, _) => new JavaInstance(Find(), Default()))
            .Method("getLanguage", [], s, (self, _) => StateOf(self).Language)
            .Method("getCountry", [], s, (self, _) => StateOf(self).Country)
            .Method("toString", [], s, (self, _) => { var st = StateOf(self); return st.Country.Length > 0 ? st.Language + "_" + st.Country : st.Language; })
            .Method("toLanguageTag", [], s, (self, _) =>
            {
                var st = StateOf(self);
                if (st.Language.Length == 0) return "und";
                return st.Country.Length > 0 ? st.Language + "-" + st.Country : st.Language;
            });
    }

    /// <summary>
    /// Looked up when getDefault runs, because the class is not yet registered while Create builds
    /// it.
    /// </summary>
    static JavaClass Find() => JavaVM.Find(ClassName) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException", ClassName);
}
