/*
 * Tests the Java bridge itself: class lookup, signature matching, registered classes with fields
 * and injected faults, and callbacks from Java into C#. Test code goes through AndroidJavaClass
 * and AndroidJavaObject, which resolve names against the classes registered in JavaVM. That
 * registry, its call log and the locale override are static, so they are reset around each test
 * and the tests share one collection.
 */
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Tests.Behavior;

/// <summary>The Java bridge registry is process-wide: these tests run one at a time and reset it.</summary>
[Collection("java bridge")]
public sealed class JavaBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every case and clears what
    /// another test class may have left; Dispose then clears up for whoever comes next.
    /// </summary>
    public JavaBridgeTests() { JavaVM.Reset(); JavaLocale.DefaultOverride = null; }
    public void Dispose() { JavaVM.Reset(); JavaLocale.DefaultOverride = null; }

    [Theory]
    [InlineData("de", "AT", "de_AT", "de-AT")]
    [InlineData("en", "", "en", "en")]
    public void The_default_locale_answers_its_language_country_and_tags(string lang, string country, string text, string tag)
    {
        // The text form joins the parts with an underscore and the tag with a hyphen, as in de_AT
        // and de-AT. An empty country also drops the separator, giving plain en.
        JavaLocale.DefaultOverride = (lang, country);
        using var cls = new AndroidJavaClass("java.util.Locale");
        using var locale = cls.CallStatic<AndroidJavaObject>("getDefault");
        Assert.Equal(lang, locale.Call<string>("getLanguage"));
        Assert.Equal(country, locale.Call<string>("getCountry"));
        Assert.Equal(text, locale.Call<string>("toString"));
        Assert.Equal(tag, locale.Call<string>("toLanguageTag"));
        // The log holds calls in the order they were made, with class and method name. Looking up
        // the class adds no entry.
        Assert.Equal(["java.util.Locale.getDefault", "java.util.Locale.getLanguage", "java.util.Locale.getCountry", "java.util.Locale.toString", "java.util.Locale.toLanguageTag"], JavaVM.Calls);
    }

    [Fact]
    public void Without_an_override_the_default_locale_follows_the_current_culture()
    {
        using var locale = new AndroidJavaClass("java.util.Locale").CallStatic<AndroidJavaObject>("getDefault");
        // The invariant culture reports its language as iv, which the kit answers as an empty
        // language.
        Assert.Equal(System.Globalization.CultureInfo.CurrentCulture.TwoLetterISOLanguageName is "iv" ? "" : System.Globalization.CultureInfo.CurrentCulture.TwoLetterISOLanguageName,
            locale.Call<string>("getLanguage"));
    }

    [Fact]
    public void Objects_are_made_with_the_constructor_matching_their_arguments()
    {
        // The constructor normalises case: FR becomes the language fr and ca the country CA.
        using var fr = new AndroidJavaObject("java.util.Locale", "FR", "ca");
        Assert.Equal("fr_CA", fr.Call<string>("toString"));
        using var lang = new AndroidJavaObject("java.util.Locale", "it");
        Assert.Equal("it", lang.Call<string>("toLanguageTag"));
        var e = Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("java.util.Locale", 5));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
        Assert.Contains("signature '(I)V'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_classes_methods_signatures_and_fields_fail_as_the_platform_does()
    {
        var missing = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Nope"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Nope", missing.Message);
        using var cls = new AndroidJavaClass("java.util.Locale");
        // The searched signature is built from the arguments and the requested return type, so
        // asking for a string puts Ljava/lang/String; in the message.
        var noMethod = Assert.Throws<AndroidJavaException>(() => cls.CallStatic<string>("getNope"));
        Assert.Equal("java.lang.NoSuchMethodError: no static method with name='getNope' signature='()Ljava/lang/String;' in class Ljava/util/Locale;", noMethod.Message);
        // getDefault exists but returns a Locale; asking for an int searches for another signature
        // and fails just like an unknown name.
        var wrongReturn = Assert.Throws<AndroidJavaException>(() => cls.CallStatic<int>("getDefault"));
        Assert.Contains("signature='()I'", wrongReturn.Message, StringComparison.Ordinal);
        using var locale = cls.CallStatic<AndroidJavaObject>("getDefault");
        Assert.Throws<AndroidJavaException>(() => locale.Call<string>("getLanguage", 1));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<AndroidJavaException>(() => cls.GetStatic<int>("ROOT")).JavaClassName);
        // Disposing early makes the next call fail on the C# side with ObjectDisposedException,
        // not with a Java error. The using declaration disposes the object again at the end of the
        // test, so Dispose has to accept a second call.
        locale.Dispose();
        Assert.Throws<ObjectDisposedException>(() => locale.Call<string>("getLanguage"));
    }

    [Fact]
    public void Registered_classes_answer_static_and_instance_calls_and_fields_and_injected_faults()
    {
        // Each handler gets the instance and its arguments. The constructor puts its argument in
        // State, and next raises and returns it, so an object made with 10 answers 11 and then 12.
        // Static handlers ignore the instance.
        JavaVM.Register(new JavaClass("com.example.Counter")
            .StaticField("LIMIT", 3)
            .Constructor([typeof(int)], (self, a) => { self!.State = (int)a[0]!; return null; })
            .Method("next", [], typeof(int), (self, _) => { var n = (int)self!.State! + 1; self.State = n; return n; })
            .Static("twice", [typeof(long)], typeof(long), (_, a) => (long)a[0]! * 2));
        using var c = new AndroidJavaObject("com.example.Counter", 10);
        Assert.Equal(11, c.Call<int>("next"));
        Assert.Equal(12, c.Call<int>("next"));
        using var cls = new AndroidJavaClass("com.example.Counter");
        Assert.Equal(3, cls.GetStatic<int>("LIMIT"));
        Assert.Equal(8L, cls.CallStatic<long>("twice", 4L));
        // The class declares no field called name; setting it on the instance is enough for Get to
        // find it.
        c.Set("name", "n");
        Assert.Equal("n", c.Get<string>("name"));
        // The fault is injected after the object was made and used, and it still takes effect on
        // that object's next call.
        JavaVM.FailOn("com.example.Counter", "next", new AndroidJavaException("java.lang.IllegalStateException", "injected"));
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<AndroidJavaException>(() => c.Call<int>("next")).JavaClassName);
    }

    sealed class Listener : AndroidJavaProxy
    {
        /// <summary>
        /// The callback completes this from a worker thread. Running continuations asynchronously
        /// keeps the waiting test from resuming inside the callback, on the stack of SetResult.
        /// </summary>
        public readonly TaskCompletionSource<(string value, int thread)> Got = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Listener() : base("com.example.Callback") { }
        public void onResult(string value) => Got.SetResult((value, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task Java_interfaces_implemented_here_are_called_back_on_a_worker_thread()
    {
        var listener = new Listener();
        await listener.InvokeOnJavaThread("onResult", "ok");
        var (value, thread) = await listener.Got.Task;
        Assert.Equal("ok", value);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The task returned by InvokeOnJavaThread carries the failure, so a missing callback
        // method reaches the awaiting caller instead of being lost on the worker thread.
        var e = await Assert.ThrowsAsync<AndroidJavaException>(() => listener.InvokeOnJavaThread("onMissing"));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClassName);
    }
}
