using System.Globalization;
using System.Reflection;
using System.Text;

namespace Slingtruck.Kits.Java;

/// <summary>A Java exception as the platform bridge raises it; <see cref="JavaClassName"/> is the Java type ("java.lang.NoSuchMethodError").</summary>
public sealed class AndroidJavaException : Exception
{
    public string JavaClassName { get; }
    public AndroidJavaException(string javaClassName, string message) : base(javaClassName + ": " + message) { JavaClassName = javaClassName; }
}

/// <summary>The body of a simulated Java method: the instance (none for static methods) and the converted arguments.</summary>
public delegate object? JavaMethodBody(JavaInstance? self, object?[] args);

/// <summary>One simulated Java method or constructor: a name, parameter types and a return type, as a JNI signature would fix them.</summary>
public sealed class JavaMethod
{
    public string Name { get; }
    public Type[] Parameters { get; }
    public Type Return { get; }
    public JavaMethodBody Body { get; }

    public JavaMethod(string name, Type[] parameters, Type returnType, JavaMethodBody body)
    {
        Name = name; Parameters = parameters; Return = returnType; Body = body;
    }

    public string Signature => JavaSignatures.Of(Parameters, Return);
}

/// <summary>The state of one simulated Java object: its class and a slot for whatever the class keeps.</summary>
public sealed class JavaInstance
{
    public JavaClass Class { get; }
    public object? State { get; set; }
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);
    public JavaInstance(JavaClass cls, object? state = null) { Class = cls; State = state; }
    public override string ToString() => Class.Name + "@" + GetHashCode().ToString("x", CultureInfo.InvariantCulture);
}

/// <summary>A simulated Java class: its Java name and its tables of constructors, methods and fields.</summary>
public sealed class JavaClass
{
    readonly List<JavaMethod> constructors = new();
    readonly List<JavaMethod> staticMethods = new();
    readonly List<JavaMethod> methods = new();
    readonly Dictionary<string, object?> staticFields = new(StringComparer.Ordinal);

    public string Name { get; }
    public JavaClass(string name) { Name = name; }

    public JavaClass Constructor(Type[] parameters, JavaMethodBody body) { lock (this) constructors.Add(new JavaMethod("<init>", parameters, typeof(void), body)); return this; }
    public JavaClass Static(string name, Type[] parameters, Type returnType, JavaMethodBody body) { lock (this) staticMethods.Add(new JavaMethod(name, parameters, returnType, body)); return this; }
    public JavaClass Method(string name, Type[] parameters, Type returnType, JavaMethodBody body) { lock (this) methods.Add(new JavaMethod(name, parameters, returnType, body)); return this; }
    public JavaClass StaticField(string name, object? value) { lock (this) staticFields[name] = value; return this; }

    internal JavaMethod? FindConstructor(object?[] args) { lock (this) return constructors.FirstOrDefault(c => JavaSignatures.Accepts(c.Parameters, args)); }
    internal JavaMethod? FindStatic(string name, object?[] args, Type returnType) { lock (this) return Find(staticMethods, name, args, returnType); }
    internal JavaMethod? FindMethod(string name, object?[] args, Type returnType) { lock (this) return Find(methods, name, args, returnType); }
    internal bool TryGetStaticField(string name, out object? value) { lock (this) return staticFields.TryGetValue(name, out value); }
    internal void SetStaticField(string name, object? value) { lock (this) staticFields[name] = value; }
    internal bool HasStaticField(string name) { lock (this) return staticFields.ContainsKey(name); }

    static JavaMethod? Find(List<JavaMethod> list, string name, object?[] args, Type returnType)
        => list.FirstOrDefault(m => m.Name == name && JavaSignatures.Accepts(m.Parameters, args) && JavaSignatures.ReturnMatches(m.Return, returnType));
}

/// <summary>JNI-style signatures, used to match calls and to word failures as the platform does.</summary>
public static class JavaSignatures
{
    public static string Of(IEnumerable<Type> parameters, Type returnType)
    {
        var sb = new StringBuilder("(");
        foreach (var p in parameters) sb.Append(Code(p));
        sb.Append(')').Append(Code(returnType));
        return sb.ToString();
    }

    public static string OfArgs(object?[] args, Type returnType) => Of(args.Select(a => a?.GetType() ?? typeof(object)), returnType);

    static string Code(Type t)
    {
        if (t == typeof(void)) return "V";
        if (t == typeof(bool)) return "Z";
        if (t == typeof(sbyte) || t == typeof(byte)) return "B";
        if (t == typeof(char)) return "C";
        if (t == typeof(short)) return "S";
        if (t == typeof(int)) return "I";
        if (t == typeof(long)) return "J";
        if (t == typeof(float)) return "F";
        if (t == typeof(double)) return "D";
        if (t == typeof(string)) return "Ljava/lang/String;";
        if (t.IsArray) return "[" + Code(t.GetElementType()!);
        return "Ljava/lang/Object;";
    }

    internal static bool Accepts(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var a = args[i];
            if (a is null) { if (p.IsValueType) return false; continue; }
            if (p == typeof(object)) continue;
            if (p == typeof(AndroidJavaObject) && a is AndroidJavaObject) continue;
            if (p == typeof(AndroidJavaProxy) && a is AndroidJavaProxy) continue;
            if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    internal static bool ReturnMatches(Type declared, Type asked)
    {
        if (asked == typeof(void) || asked == typeof(object)) return true;
        if (declared == asked) return true;
        if (asked == typeof(AndroidJavaObject)) return !declared.IsValueType && declared != typeof(void);
        return false;
    }
}

/// <summary>
/// The registry of simulated Java classes by Java name. Kits and later features register their classes here;
/// <c>java.util.Locale</c> is registered from the machine's culture. Process-wide and thread-safe: Java calls come
/// from any thread.
/// </summary>
public static class JavaVM
{
    static readonly Dictionary<string, JavaClass> classes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Exception> failures = new(StringComparer.Ordinal);
    static readonly List<string> calls = new();
    static bool builtInsRegistered;

    static void EnsureBuiltIns()
    {
        lock (classes)
        {
            if (builtInsRegistered) return;
            builtInsRegistered = true;
            RegisterLocked(JavaLocale.Create());
            foreach (var c in JavaAndroid.Create()) RegisterLocked(c);
        }
    }

    public static JavaClass Register(JavaClass cls)
    {
        EnsureBuiltIns();
        lock (classes) RegisterLocked(cls);
        return cls;
    }

    static void RegisterLocked(JavaClass cls) => classes[cls.Name] = cls;

    public static bool Unregister(string name) { EnsureBuiltIns(); lock (classes) return classes.Remove(name); }

    public static JavaClass? Find(string name) { EnsureBuiltIns(); lock (classes) return classes.TryGetValue(name, out var c) ? c : null; }

    internal static JavaClass FindOrThrow(string name)
        => Find(name) ?? throw new AndroidJavaException("java.lang.ClassNotFoundException", name);

    /// <summary>Makes calls of one method ("java.util.Locale.getDefault") raise the given error (tests inject platform faults).</summary>
    public static void FailOn(string className, string methodName, Exception error) { lock (failures) failures[className + "." + methodName] = error; }

    internal static void Record(string className, string method)
    {
        lock (failures)
        {
            calls.Add(className + "." + method);
            if (failures.TryGetValue(className + "." + method, out var e)) throw e;
        }
    }

    /// <summary>Every call made through the bridge, as "class.method", oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (failures) return calls.ToArray(); } }

    /// <summary>Back to the built-in classes only, no injected faults, no recorded calls (tests).</summary>
    public static void Reset()
    {
        lock (classes) { classes.Clear(); builtInsRegistered = false; }
        lock (failures) { failures.Clear(); calls.Clear(); }
    }
}

/// <summary>A handle to a Java object (or class, see <see cref="AndroidJavaClass"/>) through the bridge.</summary>
public partial class AndroidJavaObject : IDisposable
{
    protected readonly JavaClass cls;
    bool disposed;

    public JavaInstance? Instance { get; }
    public string ClassName => cls.Name;

    /// <summary>Creates a Java object with the constructor matching the arguments.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        cls = JavaVM.FindOrThrow(className);
        args ??= [];
        JavaVM.Record(className, "<init>");
        var ctor = cls.FindConstructor(args)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError", $"no constructor with signature '{JavaSignatures.OfArgs(args, typeof(void))}' in class L{className.Replace('.', '/')};");
        Instance = new JavaInstance(cls);
        ctor.Body(Instance, Unwrap(args));
    }

    protected AndroidJavaObject(JavaClass cls, JavaInstance? instance) { this.cls = cls; Instance = instance; }

    internal static AndroidJavaObject Wrap(JavaInstance inst) => new(inst.Class, inst);

    static object?[] Unwrap(object?[] args) => args.Select(a => a is AndroidJavaObject o && o is not AndroidJavaClass ? o.Instance : a).ToArray();

    void CheckLive() { if (disposed) throw new ObjectDisposedException(ClassName, "The Java object reference was released."); }

    static T Convert<T>(object? value)
    {
        if (value is JavaInstance ji) value = Wrap(ji);
        if (value is null) return default!;
        if (value is T t) return t;
        return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    public T Call<T>(string methodName, params object?[]? args) => Convert<T>(Invoke(methodName, args ?? [], typeof(T)));
    public void Call(string methodName, params object?[]? args) => Invoke(methodName, args ?? [], typeof(void));

    object? Invoke(string methodName, object?[] args, Type ret)
    {
        CheckLive();
        if (Instance is null) throw new AndroidJavaException("java.lang.NoSuchMethodError", $"no non-static method \"{methodName}\" on a class handle of {ClassName}");
        JavaVM.Record(ClassName, methodName);
        var m = cls.FindMethod(methodName, args, ret)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError", $"no non-static method with name='{methodName}' signature='{JavaSignatures.OfArgs(args, ret)}' in class L{ClassName.Replace('.', '/')};");
        return m.Body(Instance, Unwrap(args));
    }

    public T CallStatic<T>(string methodName, params object?[]? args) => Convert<T>(InvokeStatic(methodName, args ?? [], typeof(T)));
    public void CallStatic(string methodName, params object?[]? args) => InvokeStatic(methodName, args ?? [], typeof(void));

    object? InvokeStatic(string methodName, object?[] args, Type ret)
    {
        CheckLive();
        JavaVM.Record(ClassName, methodName);
        var m = cls.FindStatic(methodName, args, ret)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError", $"no static method with name='{methodName}' signature='{JavaSignatures.OfArgs(args, ret)}' in class L{ClassName.Replace('.', '/')};");
        return m.Body(null, Unwrap(args));
    }

    public T Get<T>(string fieldName)
    {
        CheckLive();
        if (Instance is null || !Instance.Fields.TryGetValue(fieldName, out var v))
            throw new AndroidJavaException("java.lang.NoSuchFieldError", $"no field with name='{fieldName}' in class L{ClassName.Replace('.', '/')};");
        return Convert<T>(v);
    }

    public void Set<T>(string fieldName, T value)
    {
        CheckLive();
        if (Instance is null) throw new AndroidJavaException("java.lang.NoSuchFieldError", $"no non-static field '{fieldName}' on a class handle");
        Instance.Fields[fieldName] = value;
    }

    public T GetStatic<T>(string fieldName)
    {
        CheckLive();
        if (!cls.TryGetStaticField(fieldName, out var v))
            throw new AndroidJavaException("java.lang.NoSuchFieldError", $"no static field with name='{fieldName}' in class L{ClassName.Replace('.', '/')};");
        return Convert<T>(v);
    }

    public void SetStatic<T>(string fieldName, T value)
    {
        CheckLive();
        if (!cls.HasStaticField(fieldName))
            throw new AndroidJavaException("java.lang.NoSuchFieldError", $"no static field with name='{fieldName}' in class L{ClassName.Replace('.', '/')};");
        cls.SetStaticField(fieldName, value);
    }

    public void Dispose()
    {
        disposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => Instance?.ToString() ?? ClassName;
}

/// <summary>A handle to a Java class, for static calls and fields. An unknown class fails with ClassNotFoundException.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(JavaVM.FindOrThrow(className), null) { }
}

/// <summary>
/// A Java interface implemented on the C# side. Simulated Java code calls it with <see cref="InvokeOnJavaThread"/>,
/// which runs the matching public method of the proxy (by name and argument count) on a worker thread, as the
/// platform calls back on its own threads.
/// </summary>
public abstract class AndroidJavaProxy
{
    public string JavaInterface { get; }
    protected AndroidJavaProxy(string javaInterface) { JavaInterface = javaInterface; }

    /// <summary>Calls a method of the interface on the calling thread; an unknown method fails as the platform would.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        var m = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length == args.Length && x.DeclaringType != typeof(AndroidJavaProxy));
        if (m is null)
            throw new AndroidJavaException("java.lang.NoSuchMethodError", $"No such proxy method: {GetType().Name}.{methodName}{JavaSignatures.OfArgs(args, typeof(void))} of interface {JavaInterface}");
        try { return m.Invoke(this, args.Select(a => a is JavaInstance ji ? AndroidJavaObject.WrapPublic(ji) : a).ToArray()); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
    }

    /// <summary>
    /// Calls back on a new worker thread, as <see cref="InvokeOnJavaThread"/>, and waits up to
    /// <paramref name="handOver"/> for that call to return; false when it did not return in time. The callback still
    /// runs on its own thread: the caller only waits for the hand-over, so that an answer the callback posts to the
    /// main thread lands on the same frame in every run (the same input gives the same run). A failing callback is logged.
    /// </summary>
    public bool InvokeOnJavaThreadAndWait(string methodName, TimeSpan handOver, params object?[] args)
    {
        var t = new Thread(() =>
        {
            try { Invoke(methodName, args); }
            catch (Exception e) { Slingtruck.Engine.Debug.LogWarning($"JavaBridge: {GetType().Name}.{methodName} of {JavaInterface} failed: {e.Message}"); }
        }) { IsBackground = true, Name = "JavaBridge-" + JavaInterface };
        t.Start();
        return t.Join(handOver);
    }

    /// <summary>Calls back on a new worker thread named like the platform's; the task ends when the call did.</summary>
    public Task InvokeOnJavaThread(string methodName, params object?[] args)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var t = new Thread(() =>
        {
            try { Invoke(methodName, args); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "JavaBridge-" + JavaInterface };
        t.Start();
        return done.Task;
    }
}

public partial class AndroidJavaObject
{
    /// <summary>A handle to a simulated instance (kits hand Java objects to proxies this way).</summary>
    public static AndroidJavaObject WrapPublic(JavaInstance instance) => Wrap(instance);
}
