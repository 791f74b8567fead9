/*
 * Unticks and labels the answer toggles at start, records ticks by answer number, and closes by
 * destroying nodes.
 */
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>The feedback box: five answers to tick; cancel and submit both close it, and nothing is sent.</summary>
public sealed class FeedBackView : Component
{
    public const string TemplateName = "FeedBackView";

    public List<Toggle> toggles = new();
    /// <summary>
    /// Keyed 1 to 5 by the OnChange handlers; an answer has no entry until its handler first runs.
    /// </summary>
    public Dictionary<int, bool> toggleSelect = new();

    protected override void Start()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var toggle = toggles[i];
            toggle.IsOn = false;
            var content = toggle.Node.Find("Content")?.GetComponent<Label>();
            if (content == null) continue;
            // Text keys count from 0: the first toggle takes "^feedback_0", the fifth
            // "^feedback_4".
            content.SetKey("^feedback_" + i);
            content.Refresh();
        }
    }

    public void OnChange1(bool on) => toggleSelect[1] = on;
    public void OnChange2(bool on) => toggleSelect[2] = on;
    public void OnChange3(bool on) => toggleSelect[3] = on;
    public void OnChange4(bool on) => toggleSelect[4] = on;
    public void OnChange5(bool on) => toggleSelect[5] = on;

    public void OnCancelClick() => Close();

    public void OnSubmitClick() => Close();

    /// <summary>
    /// Destroys the parent if there is one, taking its other children too; otherwise just this
    /// node.
    /// </summary>
    private void Close() => Node.Destroy(Node.Parent ?? Node);
}
