using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// The registry of desktop "Java classes". Services register implementations under the Java class names the
/// game calls; anything not registered fails the way a real bridge would (<see cref="JavaException"/>), so the
/// callers' guards are exercised. Safe to use from any thread.
/// </summary>
public static class JavaBridge
{
    private static readonly WorldLocal<ConcurrentDictionary<string, JavaClassDefinition>> ClassesW = new(() => new(StringComparer.Ordinal));
    private static ConcurrentDictionary<string, JavaClassDefinition> Classes => ClassesW.Value;
    private static readonly WorldLocal<JavaObject?> CurrentActivityW = new();
    private static ref JavaObject? _currentActivity => ref CurrentActivityW.Ref;

    /// <summary>The current activity; the desktop services install one ("getFilesDir" → "getAbsolutePath").</summary>
    public static JavaObject? CurrentActivity
    {
        get => Volatile.Read(ref _currentActivity);
        set => Volatile.Write(ref _currentActivity, value);
    }

    /// <summary>Registers <paramref name="def"/>, replacing an earlier class of the same name.</summary>
    public static void RegisterClass(JavaClassDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        Classes[def.ClassName] = def;
    }

    public static bool UnregisterClass(string name) => Classes.TryRemove(name, out _);

    /// <summary>Forgets every class and the current activity.</summary>
    public static void Clear()
    {
        Classes.Clear();
        CurrentActivity = null;
    }

    public static bool IsRegistered(string name) => name != null && Classes.ContainsKey(name);

    internal static JavaClassDefinition Find(string className)
    {
        if (className == null || !Classes.TryGetValue(className, out var def)) throw JavaException.ClassNotFound(className ?? "null");
        return def;
    }

    /// <summary>Runs a desktop implementation's body; whatever it throws reaches the caller as a Java exception.</summary>
    internal static object? Run(Func<object?[], object?> body, object?[] args)
    {
        try { return body(args); }
        catch (Exception e) { throw JavaException.FromBody(e); }
    }

    // `Call("m", null)` binds null to the params array itself; the caller meant one null argument.
    internal static object?[] Args(object?[]? args) => args ?? [null];

    /// <summary>Converts a call's result to what the caller asked for, as a bridge unmarshals a Java value.</summary>
    internal static T Convert<T>(object? value, string member)
    {
        if (value is T t) return t;

        var target = typeof(T);
        if (value == null)
        {
            if (!target.IsValueType || Nullable.GetUnderlyingType(target) != null) return default!;
            throw new JavaException("java.lang.NullPointerException", member + " returned null, expected " + target.Name);
        }

        if (target == typeof(JavaObject) && value is IJavaInstance instance) return (T)(object)new JavaObject(instance);

        var numeric = Nullable.GetUnderlyingType(target) ?? target;
        if (IsNumeric(numeric) && IsNumeric(value.GetType()))
        {
            try
            {
                return (T)System.Convert.ChangeType(value, numeric, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException e)
            {
                throw new JavaException("java.lang.ClassCastException", member + " returned " + value + ", out of range for " + numeric.Name, e);
            }
        }

        throw new JavaException("java.lang.ClassCastException", member + " returned " + value.GetType().Name + ", expected " + target.Name);
    }

    internal static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(float) || t == typeof(double) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);
}
