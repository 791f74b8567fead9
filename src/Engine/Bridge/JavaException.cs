namespace Engine.Bridge;

/// <summary>
/// A Java exception that crossed the bridge: <see cref="JavaClassName"/> is the Java exception class
/// (e.g. "java.lang.ClassNotFoundException") and the message reads the way Java prints it, "class: detail".
/// </summary>
public sealed class JavaException : Exception
{
    public string JavaClassName { get; }

    public JavaException(string javaClassName, string? detail = null, Exception? innerException = null)
        : base(string.IsNullOrEmpty(detail) ? javaClassName : javaClassName + ": " + detail, innerException)
    {
        JavaClassName = javaClassName;
    }

    internal static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);
    internal static JavaException NoSuchMethod(string method) => new("java.lang.NoSuchMethodError", method);
    internal static JavaException NoSuchField(string field) => new("java.lang.NoSuchFieldError", field);

    /// <summary>What a desktop implementation's failure looks like to the caller: a Java exception.</summary>
    internal static JavaException FromBody(Exception e) => e switch
    {
        JavaException je => je,
        ArgumentException => new JavaException("java.lang.IllegalArgumentException", e.Message, e),
        InvalidOperationException => new JavaException("java.lang.IllegalStateException", e.Message, e),
        NullReferenceException => new JavaException("java.lang.NullPointerException", e.Message, e),
        NotSupportedException or NotImplementedException => new JavaException("java.lang.UnsupportedOperationException", e.Message, e),
        _ => new JavaException("java.lang.RuntimeException", e.GetType().Name + ": " + e.Message, e),
    };
}
