using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// A carousel on a scroll view: after a drag the list glides until it slows down, then snaps the nearest child
/// to the middle; the centred child is full size and its neighbours shrink with their distance from it.
/// </summary>
public sealed class CenterOnChild : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Below this speed (units per second) a released list stops gliding and snaps.</summary>
    public const float SNAP_SPEED = 200f;
    /// <summary>The size a child reports when the content has none.</summary>
    public const float DEFAULT_ITEM_SIZE = 600f;

    /// <summary>0: a horizontal list; 1: a vertical one.</summary>
    public int Dir;
    public float ToCenterTime = 0.2f;
    public float CenterScale = 1f;
    public float UnCenterScale = 0.9f;
    public Action? BeginDragEvent;
    public Action? EndDragEvent;
    public Action? InitEndEvent;

    private ScrollView? _scrollView;
    private Node? _content;
    private readonly List<float> _childrenPos = new();
    private float _targetPos;
    private int _curCenterChildIndex = -1;
    private Coroutine? _snap;
    private Tween? _move;
    private readonly Action<Vector2> _onScroll;
    private readonly Action _onMoveStep;

    public CenterOnChild()
    {
        _onScroll = ScrollMoving;
        _onMoveStep = SetCellScale;
    }

    public int CurCenterChildIndex => _curCenterChildIndex;
    public float TargetPos => _targetPos;
    public IReadOnlyList<float> ChildrenPos => _childrenPos;

    /// <summary>The centred child, or null while none is.</summary>
    public Node? CurCenterChildItem =>
        _content != null && _curCenterChildIndex >= 0 && _curCenterChildIndex < _content.ChildCount
            ? _content.GetChild(_curCenterChildIndex) : null;

    protected override void Start() => Init();

    /// <summary>
    /// Binds to the scroll view and computes the centring positions; a list filled after start (the grade
    /// carousel fills its badges when it opens) calls it again once its children are in.
    /// </summary>
    public void Init()
    {
        if (_scrollView == null)
        {
            _scrollView = GetComponent<ScrollView>();
            if (_scrollView == null)
            {
                Log.Error("[E]: CenterOnChild: no scroll view on " + Node.Path);
                return;
            }
            _scrollView.MovementType = MovementType.Unrestricted;
            _scrollView.OnValueChanged.AddListener(_onScroll);
        }
        _content = _scrollView.Content;
        if (_content == null || _content.ChildCount == 0) return;
        ComputePositions();
        InitEndEvent?.Invoke();
    }

    protected override void OnDestroy()
    {
        _scrollView?.OnValueChanged.RemoveListener(_onScroll);
        _move?.Kill();
    }

    /// <summary>For each child, the content position that puts it in the middle of the view.</summary>
    public void ComputePositions()
    {
        _childrenPos.Clear();
        if (_scrollView == null || _content == null) return;
        var layout = _content.GetComponent<LayoutGroup>();
        if (layout == null) Log.Error("[E]: CenterOnChild: the content of " + Node.Path + " has no layout group");
        int n = _content.ChildCount;
        if (n == 0) return;
        var view = (_scrollView.Viewport ?? Node).Size;
        if (Dir == 0)
        {
            float w = view.X;
            if (layout is HorizontalLayout h)
            {
                float p = w / 2 - GetChildItemWidth(0) / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++)
                {
                    p -= h.Spacing + GetChildItemWidth(i - 1) / 2 + GetChildItemWidth(i) / 2;
                    _childrenPos.Add(p);
                }
            }
            else if (layout is GridLayout g)
            {
                float c = g.CellSize.X;
                float p = w / 2 - c / 2;
                for (int i = 0; i < n; i++, p -= c + g.Spacing.X) _childrenPos.Add(p);
            }
            else Log.Error("[E]: CenterOnChild: the horizontal list " + Node.Path + " uses a vertical layout");
        }
        else
        {
            float hgt = view.Y;
            if (layout is VerticalLayout v)
            {
                float p = GetChildItemHeight(0) / 2 - hgt / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++)
                {
                    p += v.Spacing + GetChildItemHeight(i - 1) / 2 + GetChildItemHeight(i) / 2;
                    _childrenPos.Add(p);
                }
            }
            else if (layout is GridLayout g)
            {
                float c = g.CellSize.Y;
                float p = c / 2 - hgt / 2;
                for (int i = 0; i < n; i++, p += c + g.Spacing.Y) _childrenPos.Add(p);
            }
            else Log.Error("[E]: CenterOnChild: the vertical list " + Node.Path + " uses a horizontal layout");
        }
    }

    public float GetChildItemWidth(int index) =>
        _content == null || _content.ChildCount == 0 ? DEFAULT_ITEM_SIZE : _content.GetChild(index).Size.X;

    public float GetChildItemHeight(int index) =>
        _content == null || _content.ChildCount == 0 ? DEFAULT_ITEM_SIZE : _content.GetChild(index).Size.Y;

    private float ContentPos => _content == null ? 0 : Dir == 0 ? _content.LocalPosition.X : _content.LocalPosition.Y;

    /// <summary>
    /// The nearest centring position to <paramref name="currentPos"/>: walks from the first while the distance keeps
    /// shrinking (the first wins a tie); index −1 and position 0 when there are none.
    /// </summary>
    public (float Pos, int Index) FindClosestChildPos(float currentPos)
    {
        if (_childrenPos.Count == 0) return (0, -1);
        int index = 0;
        float best = MathF.Abs(_childrenPos[0] - currentPos);
        for (int i = 1; i < _childrenPos.Count; i++)
        {
            float d = MathF.Abs(_childrenPos[i] - currentPos);
            if (d >= best) break;
            best = d;
            index = i;
        }
        return (_childrenPos[index], index);
    }

    /// <summary>The scroll view's value-changed handler.</summary>
    public void ScrollMoving(Vector2 position)
    {
        (_targetPos, _curCenterChildIndex) = FindClosestChildPos(ContentPos);
        SetCellScale();
    }

    /// <summary>Shows the centred child and its neighbours, sized by their distance from the middle.</summary>
    public void SetCellScale()
    {
        if (_content == null) return;
        float a = (Dir == 0 ? Node.Size.X : Node.Size.Y) / 2;
        float content = ContentPos;
        for (int i = 0; i < _content.ChildCount; i++)
        {
            var child = _content.GetChild(i);
            var item = child.GetComponent<ScrollItem>();
            if (Math.Abs(i - _curCenterChildIndex) > 1)
            {
                item?.SetShow(false, i);
                continue;
            }
            item?.SetShow(true, i);
            float local = Dir == 0 ? child.LocalPosition.X : child.LocalPosition.Y;
            float d = MathF.Abs(a - content - local);
            float s = a > 0 ? MathF.Max(CenterScale + d * (UnCenterScale - CenterScale) / a, UnCenterScale) : CenterScale;
            child.LocalScale = new Vector3(s, s, 1);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _move?.Kill();
        _move = null;
        if (_snap != null) StopCoroutine(_snap);
        _snap = null;
        _curCenterChildIndex = -1;
        BeginDragEvent?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        (_targetPos, _curCenterChildIndex) = FindClosestChildPos(ContentPos);
        SetCellScale();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_snap != null) StopCoroutine(_snap);
        _snap = StartCoroutine(SnapWhenSlow());
    }

    private IEnumerator SnapWhenSlow()
    {
        if (_childrenPos.Count == 0 || _scrollView == null || _content == null) yield break;
        float first = _childrenPos[0], last = _childrenPos[^1];
        while (true)
        {
            float speed = MathF.Abs(Dir == 0 ? _scrollView.Velocity.X : _scrollView.Velocity.Y);
            float p = ContentPos;
            // Gliding inside the list: let it slow down first; outside the ends it snaps back at once.
            if (!(speed > SNAP_SPEED && first >= p && p >= last)) break;
            yield return null;
        }
        _snap = null;
        _scrollView.StopMovement();
        (_targetPos, _curCenterChildIndex) = FindClosestChildPos(ContentPos);
        var content = _content;
        _move = (Dir == 0 ? content.MoveXTo(_targetPos, ToCenterTime) : content.MoveYTo(_targetPos, ToCenterTime))
            .OnUpdate(_onMoveStep)
            .OnComplete(OnSnapped);
    }

    private void OnSnapped()
    {
        _move = null;
        SetCellScale();
        EndDragEvent?.Invoke();
    }

    /// <summary>Puts the child at <paramref name="nIndex"/> in the middle at once; indexes outside the list are ignored.</summary>
    public void SetSelectIndex(int nIndex)
    {
        if (_content == null || nIndex < 0 || nIndex >= _childrenPos.Count || nIndex >= _content.ChildCount) return;
        _curCenterChildIndex = nIndex;
        _targetPos = _childrenPos[nIndex];
        var p = _content.LocalPosition;
        if (Dir == 0) p.X = _targetPos;
        else p.Y = _targetPos;
        _content.LocalPosition = p;
        var chosen = _content.GetChild(nIndex);
        chosen.LocalScale = Vector3.One;
        chosen.GetComponent<ScrollItem>()?.SetShow(true, nIndex);
        for (int i = nIndex - 1; i <= nIndex + 1; i += 2)
        {
            if (i < 0 || i >= _content.ChildCount) continue;
            var n = _content.GetChild(i);
            n.GetComponent<ScrollItem>()?.SetShow(true, i);
            n.LocalScale = new Vector3(UnCenterScale, UnCenterScale, 1);
        }
    }

    /// <summary>Every child out of view.</summary>
    public void Clear()
    {
        if (_content == null) return;
        for (int i = 0; i < _content.ChildCount; i++) _content.GetChild(i).GetComponent<ScrollItem>()?.SetShow(false, i);
    }
}
