namespace Engine.Bridge;

/// <summary>
/// A reference to a "Java object": made through a registered class's constructor, or wrapping an instance a
/// call returned. Instance calls go to the <see cref="IJavaInstance"/> behind it.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private IJavaInstance? _instance;

    public string ClassName { get; }

    /// <summary>The desktop implementation behind this reference.</summary>
    public IJavaInstance Instance => _instance ?? throw new ObjectDisposedException(ClassName);

    /// <summary>Constructs an object of <paramref name="className"/> with <paramref name="args"/>.</summary>
    public JavaObject(string className, params object?[]? args)
    {
        var def = JavaBridge.Find(className);
        var ctor = def.Ctor ?? throw JavaException.NoSuchMethod("<init>");
        var callArgs = JavaBridge.Args(args);
        IJavaInstance? made;
        try { made = ctor(callArgs); }
        catch (Exception e) { throw JavaException.FromBody(e); }
        _instance = made ?? throw new JavaException("java.lang.NullPointerException", className + ".<init> made no object");
        ClassName = def.ClassName;
    }

    public JavaObject(IJavaInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _instance = instance;
        ClassName = instance is JavaInstanceBase b ? b.ClassName : instance.GetType().Name;
    }

    public T Call<T>(string method, params object?[]? args) => JavaBridge.Convert<T>(Invoke(method, args), method);

    public void Call(string method, params object?[]? args) => Invoke(method, args);

    private object? Invoke(string method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var instance = Instance;
        try { return instance.Invoke(method, JavaBridge.Args(args)); }
        catch (Exception e) { throw JavaException.FromBody(e); }
    }

    /// <summary>Releases the reference; the object behind it is not affected (other references may share it).</summary>
    public void Dispose() => _instance = null;

    public override string ToString() => ClassName;
}
