namespace Zandrik3D;

/// <summary>
/// A record that can be saved as a keyed document. Types loaded through <see cref="ZKKeyedArchiver"/> also need
/// a parameterless constructor: the archiver creates the object first and then calls <see cref="InitWithCoder"/>.
/// </summary>
public interface IZKCoding
{
    void EncodeWithCoder(ZKEncoder aCoder);

    void InitWithCoder(ZKDecoder aDecoder);
}

/// <summary>Convenience base for records that track whether they need saving.</summary>
public abstract class ZKCoding : IZKCoding
{
    private bool _isCoderNeed;

    public virtual bool IsCoderNeed
    {
        get => _isCoderNeed;
        set => _isCoderNeed = value;
    }

    public virtual void CoderCompleted() => IsCoderNeed = false;

    public virtual void DataChanged() => IsCoderNeed = true;

    public abstract void EncodeWithCoder(ZKEncoder aCoder);

    public abstract void InitWithCoder(ZKDecoder aDecoder);
}
