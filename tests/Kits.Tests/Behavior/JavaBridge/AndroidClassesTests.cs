/*
 * Checks the simulated Android classes through the same bridge calls that game code makes:
 * bundles, lists, strings, exceptions and the current activity. Wrappers are made by class name,
 * and each call is matched by its exact Java signature, so several checks depend on the C# type of
 * an argument or of the requested result. Results are then compared with what JavaAndroid or
 * SimulatedVibrator holds on the C# side.
 */
using Slingtruck.Kits.Java;
using Slingtruck.Kits.Vibrator;

namespace Slingtruck.Kits.Tests.Behavior;

/// <summary>The platform classes of the Java side, reached through the bridge as plug-ins and the game reach them.</summary>
public sealed class AndroidClassesTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    [Fact]
    public void A_bundle_keeps_each_typed_put_with_its_own_type_and_refuses_a_put_of_the_wrong_type()
    {
        using var bundle = new AndroidJavaObject(JavaAndroid.BundleClass);
        bundle.Call("putString", "s", "text");
        // A null text is stored as an entry with a null value, not skipped, which is why the size
        // below is seven.
        bundle.Call("putString", "none", null);
        bundle.Call("putBoolean", "b", true);
        bundle.Call("putInt", "i", 7);
        bundle.Call("putLong", "l", 7L);
        bundle.Call("putFloat", "f", 1.5f);
        bundle.Call("putDouble", "d", 2.5);
        var values = JavaAndroid.BundleContents(bundle.Instance!);
        Assert.Equal(new Dictionary<string, object?> { ["s"] = "text", ["none"] = null, ["b"] = true, ["i"] = 7, ["l"] = 7L, ["f"] = 1.5f, ["d"] = 2.5 }, values);
        // The int 7 and the long 7 look alike, so the type is checked on its own to show that
        // putLong did not narrow its value.
        Assert.IsType<long>(values["l"]);
        Assert.Equal(7, bundle.Call<int>("size"));

        // The argument 7L makes the bridge look for putInt with a long, written J in a Java
        // signature. No such overload exists, and the value is not converted to int.
        var wrong = Assert.Throws<AndroidJavaException>(() => bundle.Call("putInt", "x", 7L));
        Assert.Equal("java.lang.NoSuchMethodError", wrong.JavaClassName);
        Assert.Contains("(Ljava/lang/String;J)V", wrong.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lists_answer_size_and_get_and_string_arrays_cross_the_bridge_both_ways()
    {
        // The test registers its own class, so one static method can return a Java list and
        // another can take and return a string array.
        JavaVM.Register(new JavaClass("com.example.Texts")
            .Static("names", [], typeof(JavaInstance), (_, _) => JavaAndroid.NewList(["a", "b"]))
            .Static("reversed", [typeof(string[])], typeof(string[]), (_, a) => ((string[])a[0]!).Reverse().ToArray()));
        using var cls = new AndroidJavaClass("com.example.Texts");
        using var list = cls.CallStatic<AndroidJavaObject>("names");
        Assert.Equal(2, list.Call<int>("size"));
        // get answers an Object, as in Java: a text item is a java.lang.String object.
        using var second = list.Call<AndroidJavaObject>("get", 1);
        Assert.Equal("b", second.Call<string>("toString"));
        // The requested return type is part of the signature. get is declared to return Object, so
        // asking for a string directly finds no method.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidJavaException>(() => list.Call<string>("get", 1)).JavaClassName);
        // The list has two items, so index 2 is the first one out of range.
        var outside = Assert.Throws<AndroidJavaException>(() => list.Call<AndroidJavaObject>("get", 2));
        Assert.Equal("java.lang.IndexOutOfBoundsException", outside.JavaClassName);
        // The outer brackets wrap the array as one argument; passed bare, it would be spread into
        // three separate string arguments.
        Assert.Equal(["z", "y", "x"], cls.CallStatic<string[]>("reversed", [new[] { "x", "y", "z" }]));
    }

    [Fact]
    public void A_java_exception_made_from_a_java_string_carries_its_message()
    {
        using var text = new AndroidJavaObject(JavaAndroid.StringClass, "This is a test crash, ignore.");
        // The constructor receives a wrapped java.lang.String, not a C# string, so the bridge has
        // to unwrap it to find the message.
        using var e = new AndroidJavaObject(JavaAndroid.ExceptionClass, text);
        Assert.Equal("This is a test crash, ignore.", e.Call<string>("getMessage"));
        Assert.Equal("java.lang.Exception: This is a test crash, ignore.", e.Call<string>("toString"));
        Assert.Equal("This is a test crash, ignore.", text.Call<string>("toString"));
    }

    [Fact]
    public void The_one_activity_gives_display_metrics_and_the_vibrator_service()
    {
        KitsFile.Write(kw, """{"javaBridge": {"xdpi": 200, "ydpi": 300}}""");
        SimulatedVibrator.EnsureInstalled();
        JavaActivity.EnsureInstalled();  // a second installer finds the activity there and adds nothing
        using var player = new AndroidJavaClass(JavaActivity.PlayerClass);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var metrics = new AndroidJavaObject(JavaAndroid.DisplayMetricsClass);
        using var windowManager = activity.Call<AndroidJavaObject>("getWindowManager");
        using var display = windowManager.Call<AndroidJavaObject>("getDefaultDisplay");
        // As on Android, getMetrics returns nothing and fills the object it is given, so metrics
        // must exist before the call.
        display.Call("getMetrics", metrics);
        Assert.Equal((200f, 300f), (metrics.Get<float>("xdpi"), metrics.Get<float>("ydpi")));
        // The densities come from kits.json, while the pixel sizes follow the simulated screen.
        Assert.Equal((kw.World.Screen.Width, kw.World.Screen.Height), (metrics.Get<int>("widthPixels"), metrics.Get<int>("heightPixels")));

        using var vibrator = activity.Call<AndroidJavaObject>("getSystemService", "vibrator");
        // The L suffix matters, because the argument's type selects the Java overload.
        vibrator.Call("vibrate", 30L);
        Assert.Equal(["30"], SimulatedVibrator.Buzzes);
    }
}
