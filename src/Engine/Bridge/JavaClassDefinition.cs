using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// A desktop implementation of a Java class, registered under its full Java name with
/// <see cref="JavaBridge.RegisterClass"/>: static methods, static fields and an optional constructor.
/// One body per name; a body receives the call's arguments as passed.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private volatile Func<object?[], IJavaInstance>? _constructor;

    public string ClassName { get; }

    public JavaClassDefinition(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public JavaClassDefinition Static(string method, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(body);
        _statics[method] = body;
        return this;
    }

    public JavaClassDefinition StaticField(string name, Func<object?> getter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(getter);
        _fields[name] = getter;
        return this;
    }

    public JavaClassDefinition Constructor(Func<object?[], IJavaInstance> ctor)
    {
        ArgumentNullException.ThrowIfNull(ctor);
        _constructor = ctor;
        return this;
    }

    internal bool TryGetStatic(string method, out Func<object?[], object?> body) => _statics.TryGetValue(method, out body!);
    internal bool TryGetField(string name, out Func<object?> getter) => _fields.TryGetValue(name, out getter!);
    internal Func<object?[], IJavaInstance>? Ctor => _constructor;
}
