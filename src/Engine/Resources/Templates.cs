namespace Engine;

/// <summary>Progress of a template made "in the background": building waits a few frames, then runs.</summary>
public sealed class TemplateRequest : YieldInstruction
{
    internal TemplateRequest(string name) => Name = name;
    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The made template's root (a scene root until the caller places it), or null when unknown.</summary>
    public Node? Result { get; internal set; }
    public event Action<TemplateRequest>? Completed;
    internal void Finish() => Completed?.Invoke(this);
    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// View templates by name: builder functions that create a node tree. They stand in for prefabs, so a view is
/// "loaded" by name at once or over a few frames with a progress value.
/// </summary>
public static class Templates
{
    private static readonly WorldLocal<Dictionary<string, Func<Node>>> BuildersW = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, Func<Node>> Builders => BuildersW.Value;

    private static readonly WorldLocal<int> BackgroundFramesW = new(() => 4);
    /// <summary>Frames a background load takes before the template is built.</summary>
    public static int BackgroundFrames { get => BackgroundFramesW.Value; set => BackgroundFramesW.Value = value; }

    public static void Register(string name, Func<Node> builder) => Builders[name] = builder;
    public static bool Exists(string name) => Builders.ContainsKey(name);
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Builds the template under <paramref name="parent"/> (or as a root); null with an error when unknown.</summary>
    public static Node? Instantiate(string name, Node? parent = null)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"[E]: template '{name}' not found");
            return null;
        }
        Node root;
        try { root = build(); }
        catch (Exception e)
        {
            Log.Exception(e, $"building template '{name}'");
            return null;
        }
        root.ResourceName = name;
        if (parent != null) root.SetParent(parent);
        return root;
    }

    /// <summary>Builds the template after a few frames of progress; the caller places the result.</summary>
    public static TemplateRequest LoadAsync(string name)
    {
        var req = new TemplateRequest(name);
        Scheduler.StartCoroutine(null, LoadRoutine(req));
        return req;
    }

    private static System.Collections.IEnumerator LoadRoutine(TemplateRequest req)
    {
        int frames = Math.Max(1, BackgroundFrames);
        for (int i = 1; i <= frames; i++)
        {
            req.Progress = 0.9f * i / frames;
            yield return null;
        }
        var n = Instantiate(req.Name);
        req.Result = n;
        req.Progress = 1f;
        req.IsDone = true;
        req.Finish();
    }

}
