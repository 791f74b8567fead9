using Engine.Bridge;

namespace Engine.Tests.Bridge;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Helper = "com.zandrik.puzzle.zandrik3d.Utility.ZKAppHelper";

    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose clear the registry
    /// before and after each one.
    /// </summary>
    public JavaBridgeTests() => JavaBridge.Clear();

    public void Dispose() => JavaBridge.Clear();

    private sealed class Counter : JavaInstanceBase
    {
        private int _value;

        public Counter(int start) : base("com.example.Counter")
        {
            _value = start;
            // The cast unboxes and accepts only an int; a string argument throws
            // InvalidCastException inside the implementation. Both delegates share the field of
            // this instance, so counters do not affect each other.
            Method("add", a => _value += (int)a[0]!);
            Method("get", _ => _value);
        }
    }

    [Fact]
    public void MissingClassMethodFieldAndConstructorFailLikeJava()
    {
        // Only one static method is registered, with no field and no constructor, so each lookup
        // below misses in its own way and must name its own Java error.
        JavaBridge.RegisterClass(new JavaClassDefinition(Helper).Static("showStoreRate", _ => null));

        var e = Assert.Throws<JavaException>(() => new JavaClass("android.os.Missing"));
        Assert.Equal(("java.lang.ClassNotFoundException", "java.lang.ClassNotFoundException: android.os.Missing"), (e.JavaClassName, e.Message));
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaObject("android.os.Missing")).JavaClassName);

        var helper = new JavaClass(Helper);
        e = Assert.Throws<JavaException>(() => helper.CallStatic<bool>("isInstallApp", "com.other"));
        Assert.Equal("java.lang.NoSuchMethodError: isInstallApp", e.Message);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => helper.GetStatic<int>("VERSION")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => new JavaObject(Helper)).JavaClassName);

        Assert.True(JavaBridge.UnregisterClass(Helper));
        Assert.False(JavaBridge.IsRegistered(Helper));
        Assert.Throws<JavaException>(() => new JavaClass(Helper));
    }

    [Fact]
    public void StaticCallPassesArgumentsAndConvertsTheResult()
    {
        object?[]? seen = null;
        // The delegate keeps the argument array it was given, so the test can compare what
        // arrived, including the second argument that the result ignores.
        JavaBridge.RegisterClass(new JavaClassDefinition(Helper)
            .Static("isInstallApp", a => { seen = a; return (string)a[0]! == "com.installed"; })
            .Static("elapsedRealtime", _ => 123456)
            .Static("name", _ => "desktop")
            .Static("nothing", _ => null)
            .StaticField("SDK_INT", () => 34));
        var cls = new JavaClass(Helper);

        Assert.True(cls.CallStatic<bool>("isInstallApp", "com.installed", true));
        Assert.Equal(["com.installed", true], seen!);
        Assert.False(cls.CallStatic<bool>("isInstallApp", "com.absent"));
        // The delegate returns an int, which widens to long and double on request. Asking for a
        // short fails further down, as 123456 is above 32767.
        Assert.Equal(123456L, cls.CallStatic<long>("elapsedRealtime"));
        Assert.Equal(123456.0, cls.CallStatic<double>("elapsedRealtime"));
        Assert.Equal(34L, cls.GetStatic<long>("SDK_INT"));
        Assert.Null(cls.CallStatic<string>("nothing"));

        cls.CallStatic("isInstallApp", null);   // a lone null is one null argument
        Assert.Equal([null], seen!);

        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => cls.CallStatic<int>("name")).JavaClassName);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => cls.CallStatic<short>("elapsedRealtime")).JavaClassName);
        // The same null result is fine for a string but has no int value, so it becomes a
        // NullPointerException instead of a silent 0.
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => cls.CallStatic<int>("nothing")).JavaClassName);
    }

    [Fact]
    public void ExceptionFromTheImplementationArrivesAsJavaException()
    {
        var inner = new ArgumentException("bad package");
        JavaBridge.RegisterClass(new JavaClassDefinition(Helper)
            .Static("showStore", _ => throw inner)
            .Static("openUrl", _ => throw new JavaException("android.content.ActivityNotFoundException", "no browser")));
        var cls = new JavaClass(Helper);

        var e = Assert.Throws<JavaException>(() => cls.CallStatic("showStore", "x", true));
        // A .NET ArgumentException is renamed to its Java counterpart and kept as the inner
        // exception. A JavaException thrown by the implementation keeps the class name it was
        // given.
        Assert.Equal("java.lang.IllegalArgumentException: bad package", e.Message);
        Assert.Same(inner, e.InnerException);
        Assert.Equal("android.content.ActivityNotFoundException: no browser",
            Assert.Throws<JavaException>(() => cls.CallStatic("openUrl", "https://x", true)).Message);
    }

    [Fact]
    public void ConstructedAndReturnedObjectsTakeInstanceCalls()
    {
        JavaBridge.RegisterClass(new JavaClassDefinition("com.example.Counter")
            .Constructor(a => new Counter((int)a[0]!))
            .Static("shared", _ => new Counter(100)));

        using var counter = new JavaObject("com.example.Counter", 5);
        counter.Call("add", 2);
        Assert.Equal(7, counter.Call<int>("get"));
        Assert.Equal("java.lang.NoSuchMethodError: reset", Assert.Throws<JavaException>(() => counter.Call("reset")).Message);
        // The failing cast is inside Counter, so it arrives as a RuntimeException;
        // ClassCastException is what a result of the wrong type gives.
        Assert.Equal("java.lang.RuntimeException", Assert.Throws<JavaException>(() => counter.Call("add", "two")).JavaClassName);

        // The delegate returns a bare Counter, and asking for a JavaObject wraps it so that it
        // takes instance calls like a constructed one.
        var shared = new JavaClass("com.example.Counter").CallStatic<JavaObject>("shared");
        Assert.Equal(100L, shared.Call<long>("get"));
        shared.Dispose();
        // Using a disposed wrapper is an error of the .NET caller, hence ObjectDisposedException
        // and not JavaException.
        Assert.Throws<ObjectDisposedException>(() => shared.Call<int>("get"));
    }

    [Fact]
    public void CurrentActivityFilesFolderChain()
    {
        var files = new JavaInstanceBase("java.io.File").Method("getAbsolutePath", _ => "/data/files");
        // Method returns the instance it was called on, which lets the definition be written
        // inline and passed straight to the wrapper.
        JavaBridge.CurrentActivity = new JavaObject(new JavaInstanceBase("android.app.Activity").Method("getFilesDir", _ => files));

        using var dir = JavaBridge.CurrentActivity.Call<JavaObject>("getFilesDir");
        Assert.Equal("/data/files", dir.Call<string>("getAbsolutePath"));
        Assert.Equal("java.io.File", dir.ClassName);
    }

    private sealed class AlertListener() : JavaProxy("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlertListener")
    {
        public readonly ManualResetEventSlim Called = new();
        public int Index = -1;
        public int ThreadId;

        /// <summary>
        /// Invoke finds this method by its exact name, so renaming it to C# style would break the
        /// callback.
        /// </summary>
        public void onAlertButtonPressed(int buttonIndex)
        {
            Index = buttonIndex;
            ThreadId = Environment.CurrentManagedThreadId;
            // Set comes last, so a test released by Called finds Index and ThreadId already
            // written.
            Called.Set();
        }
    }

    [Fact]
    public void ProxyIsCalledBackOnAnotherThreadWithTheArguments()
    {
        // The desktop alert answers later from its own worker thread, as the Java side would.
        JavaBridge.RegisterClass(new JavaClassDefinition("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlert")
            .Static("showAlert", a =>
            {
                var listener = (JavaProxy)a[3]!;
                var titles = (string[])a[2]!;
                // Two titles give index 1, passed as a long although the listener takes an int, so
                // Invoke has to convert it.
                new Thread(() => listener.Invoke("onAlertButtonPressed", [(long)(titles.Length - 1)])).Start();
                return null;
            }));
        var proxy = new AlertListener();

        new JavaClass("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlert")
            .CallStatic("showAlert", "Title", "Message", new[] { "OK", "Cancel" }, proxy);

        // The wait is bounded, so a callback that never comes fails the test instead of hanging
        // it.
        Assert.True(proxy.Called.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(1, proxy.Index);
        Assert.NotEqual(Environment.CurrentManagedThreadId, proxy.ThreadId);
    }

    [Fact]
    public void ProxyWithoutTheMethodOrArityFailsLikeJava()
    {
        var proxy = new AlertListener();
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => proxy.Invoke("onDismiss", [])).JavaClassName);
        Assert.Throws<JavaException>(() => proxy.Invoke("onAlertButtonPressed", []));
        // ToString exists on every .NET object, yet it must not be reachable as a Java callback.
        // The null in the next call is refused because the parameter is an int.
        Assert.Throws<JavaException>(() => proxy.Invoke("ToString", []));
        Assert.Throws<JavaException>(() => proxy.Invoke("onAlertButtonPressed", [null]));
    }
}
