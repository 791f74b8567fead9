namespace Engine.Tests.Core;

public class GameRandomTests
{
    [Fact]
    public void SameSeedRepeatsTheSequenceAndValuesStayInRange()
    {
        static (int, float, float)[] Draw()
        {
            var list = new (int, float, float)[2000];
            for (int i = 0; i < list.Length; i++) list[i] = (GameRandom.Range(0, 7), GameRandom.Range(-2f, 3f), GameRandom.Value);
            return list;
        }

        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);
        Assert.Equal(first, Draw());

        Assert.All(first, d =>
        {
            Assert.InRange(d.Item1, 0, 6);
            Assert.InRange(d.Item2, -2f, 3f);
            Assert.InRange(d.Item3, 0f, 1f);
        });
        Assert.Equal(7, first.Select(d => d.Item1).Distinct().Count());
        Assert.Equal(5, GameRandom.Range(5, 5));
    }
}
