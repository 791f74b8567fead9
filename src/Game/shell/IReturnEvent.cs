namespace Game.Shell;

/// <summary>A listener of the back key.</summary>
public interface IReturnEvent
{
    /// <summary>True when the key was handled; the chain stops there.</summary>
    bool OnRetrunClick();
}
