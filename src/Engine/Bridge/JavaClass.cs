namespace Engine.Bridge;

/// <summary>
/// A handle on a Java class by its full name. Making one for a class that is not registered throws
/// "java.lang.ClassNotFoundException: name"; a missing static method or field throws NoSuchMethodError /
/// NoSuchFieldError; whatever the implementation throws arrives as a <see cref="JavaException"/>.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _def;

    public string ClassName => _def.ClassName;

    public JavaClass(string className)
    {
        _def = JavaBridge.Find(className);
    }

    public T CallStatic<T>(string method, params object?[]? args) =>
        JavaBridge.Convert<T>(Invoke(method, args), method);

    public void CallStatic(string method, params object?[]? args) => Invoke(method, args);

    public T GetStatic<T>(string field)
    {
        if (field == null || !_def.TryGetField(field, out var getter)) throw JavaException.NoSuchField(field ?? "null");
        object? value;
        try { value = getter(); }
        catch (Exception e) { throw JavaException.FromBody(e); }
        return JavaBridge.Convert<T>(value, field);
    }

    private object? Invoke(string method, object?[]? args)
    {
        if (method == null || !_def.TryGetStatic(method, out var body)) throw JavaException.NoSuchMethod(method ?? "null");
        return JavaBridge.Run(body, JavaBridge.Args(args));
    }

    public void Dispose() { }

    public override string ToString() => ClassName;
}
