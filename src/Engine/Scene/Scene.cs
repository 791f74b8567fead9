namespace Engine;

/// <summary>A set of root nodes; one scene is active at a time, plus the persistent one.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<Node> Roots => RootList;
    public bool IsLoaded { get; internal set; }

    internal void AddRoot(Node n)
    {
        if (!RootList.Contains(n)) RootList.Add(n);
        n.SetSceneForRoot(this);
    }

    // From the end: a scene's teardown removes its roots last to first.
    internal void RemoveRoot(Node n)
    {
        int i = RootList.LastIndexOf(n);
        if (i >= 0) RootList.RemoveAt(i);
        SceneRenderer.Invalidate();
    }
    internal int RootIndexOf(Node n) => RootList.IndexOf(n);

    /// <summary>Finds a node by path from the roots, e.g. "Canvas/MainView".</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var hit = r.Find(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }
}
