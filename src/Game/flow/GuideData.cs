using Engine;
using Game.Data;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Flow;

/// <summary>
/// The tutorial: which step runs (the item store's <see cref="LocalDB.guideId"/>, 0 when finished), the steps'
/// boards and practice props, the tutorial view, and the answers to the hooks the board asks at fixed points.
/// Steps advance in memory only; only the end is stored, so a tutorial left midway starts again at step 1.
/// </summary>
public sealed class GuideData
{
    public const string VIEW_TEMPLATE = "GuidePanel";
    /// <summary>The tutorial view draws above every view of the game.</summary>
    public const int VIEW_ORDER = 100;

    private static readonly WorldLocal<GuideData?> InstanceW = new();
    private static ref GuideData? _instance => ref InstanceW.Ref;


    public static GuideData Instance => _instance ??= new GuideData();

    /// <summary>The tutorial view, made once under the UI canvas.</summary>
    public Node? guideViewGo;
    public GuidePanel? guidePanel;

    private static LocalDB Db => LocalDB.instance();

    /// <summary>True until the tutorial has been finished once.</summary>
    public static bool IsDoGuiding() => Db.guideId > 0;

    /// <summary>The tutorial runs and is at step <paramref name="id"/>.</summary>
    public static bool IsDoGuideByKey(int id) => IsDoGuiding() && Db.guideId == id;

    /// <summary>Lays out a step: its practice prop, the view, its board and lit cells, the view's set-up.</summary>
    public static void DoGuideByKey(int id)
    {
        if (!IsStep(id))
        {
            Log.Error("[E]: GuideData.DoGuideByKey: no tutorial step " + id);
            return;
        }
        var db = Db;
        // The hooks test the step held here, so a step started by key (the first one) is the step that runs.
        // Steps advance in memory and only 0 is ever stored: another value held at the start came from a damaged store.
        if (db.guideId != id) Log.Warning("GuideData: tutorial step " + db.guideId + " held, step " + id + " starts");
        db.guideId = id;
        if (id == 5) db.GuideAddItemCount(G.IID_SMALL_BOMB, 1);
        else if (id == 2) db.GuideAddItemCount(G.IID_ROTATION, 1);

        var panel = Instance.ShowView();
        if (GuideDefine.guideRect.TryGetValue(id, out var board))
        {
            Log.Info("guideId" + id);
            Core.GuideSetRectCell(board);
        }
        if (GuideDefine.guideLight.TryGetValue(id, out var light)) Core.GuideSetLightCell(light);
        panel?.SetDataById(id);
    }

    private static bool IsStep(int id) => id == GuideDefine.nLastGuideId || GuideDefine.nextGuide.ContainsKey(id);

    /// <summary>Starts the running step again (a refused or cancelled move).</summary>
    public static void RePlayGuide()
    {
        if (!IsDoGuiding()) return;
        DoGuideByKey(Db.guideId);
    }

    public static void DoNextGuide()
    {
        if (!IsDoGuiding()) return;
        int id = Db.guideId;
        if (id == GuideDefine.nLastGuideId)
        {
            EndGuide();
            return;
        }
        if (!GuideDefine.nextGuide.TryGetValue(id, out int next))
        {
            Log.Error("[E]: GuideData.DoNextGuide: no step after " + id);
            return;
        }
        Db.guideId = next;
        DoGuideByKey(next);
    }

    /// <summary>The step's move was made: the finger stops, the layer opens, raised objects go back.</summary>
    public static void GuideClickSuc() => Instance.guidePanel?.GuideClickSuc();

    /// <summary>Stores the tutorial as finished, removes its view and saves the game it leaves.</summary>
    public static void EndGuide()
    {
        Db.GuideEndSave();
        var self = Instance;
        var go = self.guideViewGo;
        if (go != null && !go.IsDestroyed)
        {
            self.guidePanel?.GuideClickSuc();
            go.SetActive(false);
            Node.Destroy(go);
        }
        self.guideViewGo = null;
        self.guidePanel = null;
        Log.Info("EndGuide");
        // The practice points count from here on: a tutorial left midway leaves no best score behind.
        Core.Model.RaiseBest();
        Core.SaveGameData();
    }

    /// <summary>While the tutorial runs only the cell (4, 3) may be bombed.</summary>
    public static bool BombCondition(int x, int y) => x == 4 && y == 3;

    /// <summary>Whether a tray may be dealt: always outside the tutorial, and in it only at its last steps.</summary>
    public static bool IsGuideRankChip() => !IsDoGuiding() || Db.guideId == 6 || Db.guideId == 7;

    /// <summary>At the drop steps a drop must wipe a line to count; a counted drop completes the step's move.</summary>
    public static bool RemoveCellCondition(int wipeLine)
    {
        if (IsDoGuideByKey(1) || IsDoGuideByKey(4) || IsDoGuideByKey(6))
        {
            if (wipeLine == 0) return false;
            GuideClickSuc();
            return true;
        }
        return true;
    }

    private GuidePanel? ShowView()
    {
        if (guideViewGo == null || guideViewGo.IsDestroyed)
        {
            var canvas = UIMgr.instance()?.Node ?? SceneManager.Find(GameScene.UIRootName);
            if (canvas == null)
            {
                Log.Error("[E]: GuideData: no UI canvas for the tutorial view");
                return null;
            }
            guideViewGo = Templates.Instantiate(VIEW_TEMPLATE, canvas);
            if (guideViewGo == null)
            {
                Log.Error("[E]: GuideData: no '" + VIEW_TEMPLATE + "' template");
                return null;
            }
            guidePanel = guideViewGo.GetComponent<GuidePanel>();
            if (guidePanel == null) Log.Error("[E]: GuideData: the tutorial view has no GuidePanel");
        }
        guideViewGo.SetActive(true);
        var over = guideViewGo.GetComponent<CanvasOverride>() ?? guideViewGo.AddComponent(new CanvasOverride());
        over.Enabled = true;
        over.OverrideSorting = true;
        over.SortingOrder = VIEW_ORDER;
        return guidePanel;
    }
}
