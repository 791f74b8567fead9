/*
 * Records what the runtime compiles by listening to its event source. The runtime calls both
 * overrides; the code that owns the listener switches On and reads Names, and nothing is recorded
 * while On is false.
 */
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Names of the methods the runtime compiles while it listens (to see what a first run still compiles).</summary>
internal sealed class JitWatch : EventListener
{
    public readonly List<string> Names = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On) return;
        // Matching by prefix also accepts names with a version suffix. Other events are kept as
        // "event ..." lines, so Names isn't purely methods.
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) { lock (Names) Names.Add("event " + e.EventName); return; }
        if (e.Payload == null || e.PayloadNames == null) return;
        string ns = "", name = "", sig = "";
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "MethodNamespace") ns = e.Payload[i]?.ToString() ?? "";
            else if (e.PayloadNames[i] == "MethodName") name = e.Payload[i]?.ToString() ?? "";
            else if (e.PayloadNames[i] == "MethodSignature") sig = e.Payload[i]?.ToString() ?? "";
        }
        // Events can arrive on several threads, so readers of Names need this lock too.
        lock (Names) Names.Add(ns + "::" + name + " " + sig);
    }
}
