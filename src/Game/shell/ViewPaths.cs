using Engine;

namespace Game.Shell;

/// <summary>
/// Script paths under the UI canvas: as the game writes them ("Game/BottomPanel/Reset"), or starting with the
/// resource name of an open view or pop-up wherever it hangs ("ReviveView/Image/ReviveBtn" under its backdrop,
/// "ShopView/AdBgImg/Watch" inside the home pager).
/// </summary>
public static class ViewPaths
{
    /// <summary>The UI canvas: the view manager's, or on the splash the splash's own.</summary>
    public static Node? Canvas => UIMgr.instance()?.RootCanvas ?? SceneManager.ActiveScene?.Find(GameScene.UIRootName);

    public static Node? Resolve(string path)
    {
        var canvas = Canvas;
        if (canvas == null) return null;
        var direct = canvas.Find(path);
        if (direct is { ActiveInHierarchy: true }) return direct;
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        var view = FindOpenView(canvas, head);
        if (view == null) return direct;
        return slash < 0 ? view : view.Find(path[(slash + 1)..]) ?? direct;
    }

    /// <summary>The topmost active node made from the named template (the last one in drawing order).</summary>
    public static Node? FindOpenView(Node root, string resourceName)
    {
        Node? found = null;
        Visit(root, resourceName, ref found);
        return found;
    }

    private static void Visit(Node n, string name, ref Node? found)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.ResourceName == name) found = n;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], name, ref found);
    }

    /// <summary>
    /// The resource names of the open views and pop-ups, bottom to top: the active template roots hanging
    /// directly under the canvas or under a pop-up's backdrop.
    /// </summary>
    public static void CollectOpenViews(List<string> into)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var children = canvas.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy) continue;
            if (c.ResourceName is { } name && name != UIMgr.LOW_BLUR)
            {
                into.Add(name);
                continue;
            }
            // a pop-up box sits on its backdrop
            var inner = c.Children;
            for (int j = 0; j < inner.Count; j++)
                if (inner[j].ActiveInHierarchy && inner[j].ResourceName is { } box) into.Add(box);
        }
    }
}
