namespace Zandrik3D;

/// <summary>A unit of work queued for the main thread, waiting <see cref="Delay"/> real seconds first.</summary>
public abstract class ZKThreadActionBase
{
    private float _delay;

    /// <summary>Seconds still to wait.</summary>
    public virtual float Delay
    {
        get => _delay;
        set => _delay = value;
    }

    public virtual bool IsReadyToRun => Delay <= 0f;

    public abstract void Run();

    public virtual void UpdateDelay(float dt)
    {
        Delay = Delay - dt;
    }
}
