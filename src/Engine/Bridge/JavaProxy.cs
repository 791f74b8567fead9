using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Bridge;

/// <summary>
/// Base of an implementation of a Java interface on our side (a listener handed to a Java call). The other side
/// calls its methods by name through <see cref="Invoke"/>; by default that finds a public instance method of the
/// derived class with exactly that name and argument count.
/// <para>
/// Threads: the other side calls proxies back on ITS threads (a worker thread, the thread pool), never on the
/// main thread. A proxy method must therefore only hand its work over to the main thread (for example through
/// the main-thread dispatcher) and not touch game state directly.
/// </para>
/// </summary>
public abstract class JavaProxy
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodCache = new();

    public string JavaInterface { get; }

    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>
    /// Called by the other side (on its own thread). Throws "java.lang.NoSuchMethodError" when the proxy has no
    /// public method of that name taking that many arguments; an exception from the method itself passes through.
    /// </summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [];
        var candidates = MethodCache.GetOrAdd((GetType(), methodName), static key => FindMethods(key.Item1, key.Item2));
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length != args.Length) continue;
            var converted = ConvertArgs(parameters, args, methodName);
            try
            {
                return m.Invoke(this, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        throw JavaException.NoSuchMethod(JavaInterface + "." + methodName + " with " + args.Length + " argument(s)");
    }

    private static MethodInfo[] FindMethods(Type type, string name)
    {
        var list = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            // Only what the derived class offers, not object's or this base's own members.
            if (m.DeclaringType == typeof(object) || m.DeclaringType == typeof(JavaProxy)) continue;
            list.Add(m);
        }
        return list.ToArray();
    }

    // Java's int/long/boolean/String arrive as boxed values; adapt numbers to the declared parameter types.
    private static object?[] ConvertArgs(ParameterInfo[] parameters, object?[] args, string methodName)
    {
        object?[]? result = null;
        for (int i = 0; i < args.Length; i++)
        {
            var want = parameters[i].ParameterType;
            var arg = args[i];
            object? value = arg;
            if (arg == null)
            {
                if (want.IsValueType && Nullable.GetUnderlyingType(want) == null)
                    throw new JavaException("java.lang.IllegalArgumentException", methodName + ": null for a " + want.Name + " parameter");
            }
            else if (!want.IsInstanceOfType(arg))
            {
                var numeric = Nullable.GetUnderlyingType(want) ?? want;
                if (JavaBridge.IsNumeric(numeric) && JavaBridge.IsNumeric(arg.GetType()))
                {
                    try { value = System.Convert.ChangeType(arg, numeric, System.Globalization.CultureInfo.InvariantCulture); }
                    catch (OverflowException e)
                    {
                        throw new JavaException("java.lang.IllegalArgumentException", methodName + ": " + arg + " is out of range for " + numeric.Name, e);
                    }
                }
                else if (want == typeof(JavaObject) && arg is IJavaInstance inst)
                    value = new JavaObject(inst);
                else
                    throw new JavaException("java.lang.IllegalArgumentException",
                        methodName + ": argument " + i + " is " + arg.GetType().Name + ", expected " + want.Name);
            }
            if (!ReferenceEquals(value, arg))
            {
                result ??= (object?[])args.Clone();
                result[i] = value;
            }
        }
        return result ?? args;
    }
}
