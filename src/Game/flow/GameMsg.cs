using Engine;
namespace Game.Flow;

/// <summary>
/// Process-wide message bus keyed by integer ids (in use: item ids). Decouples the item store, which announces
/// every counter change, from the views that show the counters. Main thread only.
/// </summary>
public static class GameMsg
{
    public delegate void msgHandler(object? sender);

    private static readonly WorldLocal<Dictionary<int, List<msgHandler>>> MessagelistenersW = new(() => new());
    public static Dictionary<int, List<msgHandler>> Messagelisteners => MessagelistenersW.Value;

    // Handlers may add or remove registrations while a message is delivered (a view closing itself from its
    // handler); the chain is copied into a reused buffer per nesting depth so delivery is stable and a
    // steady stream of messages allocates nothing.
    private static readonly WorldLocal<List<msgHandler[]>> SendBuffersW = new(() => new());
    private static List<msgHandler[]> SendBuffers => SendBuffersW.Value;
    private static readonly WorldLocal<int> SendDepthW = new();
    private static ref int _sendDepth => ref SendDepthW.Ref;

    // Views of an earlier test run must not hear the next one's messages.

    /// <summary>Registers <paramref name="handler"/> at the end of the id's chain; the same handler may be added twice.</summary>
    public static void AddMessage(int msgIndex, msgHandler? handler)
    {
        if (!Messagelisteners.TryGetValue(msgIndex, out var chain))
        {
            chain = new List<msgHandler>();
            Messagelisteners[msgIndex] = chain;
        }
        // A missing handler only creates the entry: a null in the chain would fail at delivery.
        if (handler != null) chain.Add(handler);
    }

    /// <summary>
    /// With a handler: removes its last registration (same target and method), keeping the entry.
    /// Without one: drops the whole entry.
    /// </summary>
    public static void RemoveMessage(int msgIndex, msgHandler? handler)
    {
        if (!Messagelisteners.TryGetValue(msgIndex, out var chain)) return;
        if (handler == null)
        {
            Messagelisteners.Remove(msgIndex);
            return;
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i] == handler)
            {
                chain.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Calls every handler of the id in the order of registration, synchronously, with <paramref name="sender"/>.</summary>
    public static void SendMessage(int msgIndex, object? sender)
    {
        if (!Messagelisteners.TryGetValue(msgIndex, out var chain) || chain.Count == 0) return;
        int count = chain.Count;
        int depth = _sendDepth;
        if (SendBuffers.Count <= depth) SendBuffers.Add(new msgHandler[Math.Max(4, count)]);
        var buffer = SendBuffers[depth];
        if (buffer.Length < count)
        {
            buffer = new msgHandler[Math.Max(count, buffer.Length * 2)];
            SendBuffers[depth] = buffer;
        }
        chain.CopyTo(buffer, 0);
        _sendDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The change being announced is already stored; one faulty view must neither stop the others
                // nor abort the store operation that posted the message half-way.
                try { buffer[i](sender); }
                catch (Exception e) { Engine.Log.Exception(e, "[E]: GameMsg handler of message " + msgIndex); }
            }
        }
        finally
        {
            Array.Clear(buffer, 0, count);
            _sendDepth--;
        }
    }
}

public static class GameMsgDef
{
    public enum EMsgDef
    {
        test = 0,
        gameScore = 1,
    }
}
