/*
 * Checks the message table that maps a number to a chain of handlers: order, removal, and changes
 * made while a message is being delivered. Handlers append to _calls, so one list shows both who
 * ran and when. xUnit creates the class anew for each test, which gives each a fresh list and
 * World.
 */
using Engine;
using Game.Flow;

namespace Game.Tests.Data;

public class GameMsgTests : IDisposable
{
    private readonly List<string> _calls = new();

    private readonly World _world = World.Begin();

    public void Dispose() => _world.Dispose();

    private void A(object? s) => _calls.Add("A" + s);
    private void B(object? s) => _calls.Add("B" + s);

    [Fact]
    public void HandlersRunInOrderAndDuplicatesAreRemovedOneAtATime()
    {
        GameMsg.SendMessage(5, "x");
        GameMsg.AddMessage(5, A);
        GameMsg.AddMessage(5, B);
        GameMsg.AddMessage(5, A);
        GameMsg.SendMessage(5, 1);
        // Removes the last matching entry, leaving A before B; removing the first one would give
        // B2 before A2.
        GameMsg.RemoveMessage(5, A);
        GameMsg.RemoveMessage(5, (GameMsg.msgHandler)(_ => { }));
        GameMsg.SendMessage(5, 2);

        Assert.Equal(["A1", "B1", "A1", "A2", "B2"], _calls);
    }

    [Fact]
    public void RemovingWithoutAHandlerDropsTheWholeEntry()
    {
        // A null handler still creates an entry, and sending to it calls nothing.
        GameMsg.AddMessage(7, null);
        Assert.True(GameMsg.Messagelisteners.ContainsKey(7));
        GameMsg.SendMessage(7, 0);
        GameMsg.AddMessage(7, A);
        GameMsg.RemoveMessage(7, null);
        GameMsg.SendMessage(7, 1);
        GameMsg.AddMessage(7, B);
        GameMsg.SendMessage(7, 2);

        Assert.Equal(["B2"], _calls);
    }

    [Fact]
    public void HandlersMayChangeTheChainAndAFaultyOneDoesNotStopTheOthers()
    {
        GameMsg.msgHandler? once = null;
        // The nested send finishes before the outer one goes on, which is why A1 comes before B1.
        once = s => { _calls.Add("once" + s); GameMsg.RemoveMessage(9, once); GameMsg.SendMessage(10, s); };
        GameMsg.AddMessage(9, once);
        GameMsg.AddMessage(9, _ => throw new InvalidOperationException("view bug"));
        GameMsg.AddMessage(9, B);
        GameMsg.AddMessage(10, A);

        GameMsg.SendMessage(9, 1);
        GameMsg.SendMessage(9, 2);

        Assert.Equal(["once1", "A1", "B1", "B2"], _calls);
    }
}
