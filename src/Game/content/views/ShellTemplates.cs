using Engine;

namespace Game.Content.Views;

/// <summary>Registers the pop-up backdrop and the two boxes of the shell.</summary>
public static class ShellTemplates
{
    public static void Register()
    {
        Templates.Register(LowBlurTemplate.Name, LowBlurTemplate.Build);
        Templates.Register(MsgBoxTemplate.Name, MsgBoxTemplate.Build);
        Templates.Register(QuitBoxTemplate.Name, QuitBoxTemplate.Build);
    }
}
