using Engine;

namespace Game.Content.Views;

/// <summary>Registers the home screen, its home page and the rating prompt.</summary>
public static class HomeTemplates
{
    public static void Register()
    {
        Templates.Register(MainViewTemplate.Name, MainViewTemplate.Build);
        Templates.Register(LoginViewTemplate.Name, LoginViewTemplate.Build);
        Templates.Register(PraiseViewTemplate.Name, PraiseViewTemplate.Build);
    }
}
