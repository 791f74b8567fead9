/*
 * Pairs a callback, with or without an argument, with the delay that the base class counts down
 * before ZKThread runs it.
 */
namespace Zandrik3D;

public class ZKThreadAction : ZKThreadActionBase
{
    public Action? Action { get; set; }

    public ZKThreadAction(Action? action, float delayTime)
    {
        Action = action;
        // With 0.5 and frames of 0.2 seconds, the pumps leave 0.3, 0.1 and -0.1, so the third one
        // runs it.
        Delay = delayTime;
    }

    public override void Run() => Action?.Invoke();
}

public class ZKThreadAction<T> : ZKThreadActionBase
{
    public Action<T>? Action { get; set; }
    public T ParamObject { get; set; }

    public ZKThreadAction(Action<T>? action, T paramObject, float delayTime)
    {
        Action = action;
        ParamObject = paramObject;
        Delay = delayTime;
    }

    public override void Run() => Action?.Invoke(ParamObject);
}
