namespace Game.Tests;

/// <summary>
/// Collection names for test classes that touch no process-wide state here (their work runs in a child
/// process, or on values of their own), so they may run beside the assembly's main collection.
/// </summary>
public static class SeparateProcess
{
    public const string WindowScenes = "window scenes in a child process";
}
