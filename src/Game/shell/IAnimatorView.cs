namespace Game.Shell;

/// <summary>A view with opening and closing animations (the pause view).</summary>
public interface IAnimatorView
{
    void OpenViewAni();
    void CloseViewAni();
}
