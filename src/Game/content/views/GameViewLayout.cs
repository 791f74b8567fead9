using System.Numerics;
using Engine;
using Game.Flow;

namespace Game.Content.Views;

/// <summary>
/// Arranges the game view for the canvas it is shown on: one column in a portrait window (panels at the
/// edges, the board and tray between them), two columns in a wide one (the board on the left, the panels
/// and the tray on the right). Runs only when the canvas size changes.
/// </summary>
public sealed class GameViewLayout : Component
{
    /// <summary>Canvas width from which the two-column arrangement is used.</summary>
    public const float WIDE_FROM = 2200f;

    public Node? boardBg;
    public Node? gameRect;
    public Node? effectRoot;
    public Node? spine;
    public GameCtrl? ctrl;
    private Vector2 _laidOutFor;

    public bool IsWide { get; private set; }

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (Node.Size != _laidOutFor) Apply();
    }

    public void Apply()
    {
        var size = Node.Size;
        _laidOutFor = size;
        float h = size.Y, w = size.X;
        float board = GameViewTemplate.BOARD;
        Vector2 boardAt, topAt, trayAt, bottomAt;
        IsWide = w >= WIDE_FROM;
        if (IsWide)
        {
            const float gap = 140, column = 1000;
            float total = board + gap + column;
            float bx = -total / 2 + board / 2, cx = total / 2 - column / 2;
            boardAt = new Vector2(bx, 0);
            topAt = new Vector2(cx, board / 2 - 130);
            trayAt = new Vector2(cx, -20);
            bottomAt = new Vector2(cx, -board / 2 + 90);
        }
        else
        {
            float top = h / 2, bottom = -h / 2;
            topAt = new Vector2(0, top - 175);
            bottomAt = new Vector2(0, bottom + 120);
            // Spare height (windows narrower than 9:16) goes evenly around the board and the tray.
            float spare = MathF.Max(0, h - 1920) / 3;
            boardAt = new Vector2(0, top - 360 - spare - board / 2);
            trayAt = new Vector2(0, (boardAt.Y - board / 2 + bottomAt.Y + 110) / 2);
        }
        Place("TopPanel", topAt);
        Place("ChipPanel", trayAt);
        Place("BottomPanel", bottomAt);
        SetPos(boardBg, boardAt);
        SetPos(gameRect, boardAt);
        SetPos(effectRoot, boardAt);
        SetPos(spine, boardAt);
        Place("LeftTop", boardAt + new Vector2(-board / 2, board / 2));
        // The board moved: the controller's cell mapping follows it.
        ctrl?.UpdateGeometry();
    }

    private void Place(string path, Vector2 at) => SetPos(Node.Find(path), at);

    private static void SetPos(Node? n, Vector2 at)
    {
        if (n != null) n.LocalPosition = new Vector3(at, n.LocalPosition.Z);
    }
}
