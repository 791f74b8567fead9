using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// A Java instance made of a method table: <c>new JavaInstanceBase("java.io.File").Method("getAbsolutePath", _ => path)</c>,
/// or a subclass that fills the table in its constructor. A method not in the table fails like a missing Java method.
/// </summary>
public class JavaInstanceBase : IJavaInstance
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public string ClassName { get; }

    public JavaInstanceBase(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public JavaInstanceBase Method(string name, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        _methods[name] = body;
        return this;
    }

    public bool HasMethod(string name) => _methods.ContainsKey(name);

    public virtual object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body)) throw JavaException.NoSuchMethod(method);
        return body(args);
    }

    public override string ToString() => ClassName;
}
