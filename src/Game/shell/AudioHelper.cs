using Engine;

namespace Game.Shell;

/// <summary>Bind <see cref="PlayClick"/> to any control that should click.</summary>
public sealed class AudioHelper : Component
{
    public void PlayClick() => SoundBase.Instance?.PlayButtonClick();
}
