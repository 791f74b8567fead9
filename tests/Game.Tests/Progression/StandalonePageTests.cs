using Engine;
using Game.Progression;
using Game.Shell;

namespace Game.Tests.Progression;

public sealed class StandalonePageTests
{
    [Theory]
    [InlineData(ShopView.NAME)]
    [InlineData(TurntableView.NAME)]
    public void A_page_opened_on_its_own_shows_its_close_control_and_the_back_key_closes_it_alone(string name)
    {
        using var f = new EconomyFixture();
        f.Run(0.5f); // the board has loaded and is shown
        var page = StandalonePage.Open(name)!;
        f.Step(2);
        Assert.True(page.Find("CloseBtn")!.ActiveSelf);
        Assert.True(f.Ui.IsHaveView(name));

        Engine.Input.InjectBack();
        f.Step(2);
        Assert.True(page.IsDestroyed);
        Assert.False(f.Ui.IsHaveView(name));
        Assert.DoesNotContain(f.Ui.RootCanvas!.Children, c => c.Name == "blur" && !c.IsDestroyed); // no quit box

        // Hung inside another view (a pager's page), it has no close control.
        var holder = new Node("Pager", f.Ui.RootCanvas);
        var inner = Templates.Instantiate(name, holder)!;
        f.Step(2);
        Assert.False(inner.Find("CloseBtn")!.ActiveSelf);
    }
}
