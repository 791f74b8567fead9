namespace Engine.Bridge;

/// <summary>The desktop implementation behind a "Java object": answers instance calls by method name.</summary>
public interface IJavaInstance
{
    /// <summary>Calls <paramref name="method"/>; throws <see cref="JavaException"/> for a method it does not have.</summary>
    object? Invoke(string method, object?[] args);
}
