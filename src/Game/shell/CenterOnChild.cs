using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// A scroll list that centres one child at a time: while it moves the nearest child is the centred one and the
/// others shrink with their distance; a released drag glides until it is slow, then snaps to the nearest child.
/// </summary>
public sealed class CenterOnChild : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SNAP_SPEED = 200f;
    public const float EMPTY_SIZE = 600f;

    /// <summary>0 horizontal list, 1 vertical list.</summary>
    public int Dir;
    public float ToCenterTime = 0.2f;
    public float CenterScale = 1f;
    public float UnCenterScale = 0.9f;
    public Action? BeginDragEvent;
    public Action? EndDragEvent;
    public Action? InitEndEvent;

    private ScrollView? _scrollView;
    private Node? _content;
    public readonly List<float> _childrenPos = new();
    public float _targetPos;
    public int _curCenterChildIndex = -1;

    private Tween? _snap;
    private Func<float>? _snapGet;
    private Action<float>? _snapSet;
    private Action? _snapDone, _snapKilled;
    private Action<Vector2>? _moving;
    private Coroutine? _glide;

    public int CurCenterChildIndex => _curCenterChildIndex;

    public Node? CurCenterChildItem =>
        _content != null && _curCenterChildIndex >= 0 && _curCenterChildIndex < _content.Children.Count ? _content.Children[_curCenterChildIndex] : null;

    protected override void Start() => Init();

    /// <summary>Computes the centring positions (again after the children changed).</summary>
    public void Init()
    {
        _scrollView = Node.GetComponent<ScrollView>();
        if (_scrollView == null)
        {
            Log.Error("[E]: CenterOnChild on '" + Node.Path + "' without a scroll view");
            return;
        }
        _content = _scrollView.Content;
        if (_content == null || _content.Children.Count == 0) return;
        _scrollView.MovementType = MovementType.Unrestricted;
        if (_moving == null)
        {
            _moving = ScrollMoving;
            _scrollView.OnValueChanged.AddListener(_moving);
        }
        _childrenPos.Clear();
        var layout = _content.GetComponent<LayoutGroup>();
        if (layout == null) Log.Error("[E]: CenterOnChild: the content of '" + Node.Path + "' has no layout group");
        int n = _content.Children.Count;
        if (Dir == 0)
        {
            float w = Node.Width;
            if (layout is HorizontalLayout h)
            {
                float p = w / 2 - GetChildItemWidth(0) / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++) _childrenPos.Add(p -= h.Spacing + GetChildItemWidth(i - 1) / 2 + GetChildItemWidth(i) / 2);
            }
            else if (layout is GridLayout g)
            {
                float p = w / 2 - g.CellSize.X / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++) _childrenPos.Add(p -= g.CellSize.X + g.Spacing.X);
            }
            else Log.Error("[E]: CenterOnChild: the horizontal list uses a vertical layout");
        }
        else
        {
            float hgt = Node.Height;
            if (layout is VerticalLayout v)
            {
                float p = GetChildItemHeight(0) / 2 - hgt / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++) _childrenPos.Add(p += v.Spacing + GetChildItemHeight(i - 1) / 2 + GetChildItemHeight(i) / 2);
            }
            else if (layout is GridLayout g)
            {
                float p = g.CellSize.Y / 2 - hgt / 2;
                _childrenPos.Add(p);
                for (int i = 1; i < n; i++) _childrenPos.Add(p += g.CellSize.Y + g.Spacing.Y);
            }
            else Log.Error("[E]: CenterOnChild: the vertical list uses a horizontal layout");
        }
        InitEndEvent?.Invoke();
    }

    public float GetChildItemWidth(int index) =>
        _content == null || _content.Children.Count == 0 ? EMPTY_SIZE : _content.Children[Math.Clamp(index, 0, _content.Children.Count - 1)].Width;

    public float GetChildItemHeight(int index) =>
        _content == null || _content.Children.Count == 0 ? EMPTY_SIZE : _content.Children[Math.Clamp(index, 0, _content.Children.Count - 1)].Height;

    private float ContentPos => _content == null ? 0 : Dir == 0 ? _content.LocalPosition.X : _content.LocalPosition.Y;

    private void SetContentPos(float p)
    {
        if (_content == null) return;
        var v = _content.LocalPosition;
        if (Dir == 0) v.X = p;
        else v.Y = p;
        _content.LocalPosition = v;
    }

    /// <summary>The nearest centring position to <paramref name="currentPos"/> and its index (−1 and 0 without any).</summary>
    public (int Index, float Pos) FindClosestChildPos(float currentPos)
    {
        if (_childrenPos.Count == 0) return (-1, 0);
        int index = 0;
        float best = MathF.Abs(_childrenPos[0] - currentPos);
        for (int i = 1; i < _childrenPos.Count; i++)
        {
            float d = MathF.Abs(_childrenPos[i] - currentPos);
            if (d >= best) break;
            best = d;
            index = i;
        }
        return (index, _childrenPos[index]);
    }

    /// <summary>The scroll view's value-changed handler.</summary>
    public void ScrollMoving(Vector2 position)
    {
        if (_childrenPos.Count == 0) return;
        (_curCenterChildIndex, _targetPos) = FindClosestChildPos(ContentPos);
        SetCellScale();
    }

    private void SetCellScale()
    {
        if (_content == null) return;
        var children = _content.Children;
        float a = (Dir == 0 ? Node.Width : Node.Height) / 2;
        float centre = Dir == 0 ? Node.WorldPosition.X : Node.WorldPosition.Y;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var item = c.GetComponent<ScrollItem>();
            if (Math.Abs(i - _curCenterChildIndex) > 1)
            {
                item?.SetShow(false, i);
                continue;
            }
            item?.SetShow(true, i);
            float d = MathF.Abs(centre - (Dir == 0 ? c.WorldPosition.X : c.WorldPosition.Y));
            float s = a > 0 ? MathF.Max(CenterScale + d * (UnCenterScale - CenterScale) / a, UnCenterScale) : CenterScale;
            c.LocalScale = new Vector3(s, s, 1);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _snap?.Kill();
        if (_glide != null) StopCoroutine(_glide);
        _glide = null;
        _curCenterChildIndex = -1;
        BeginDragEvent?.Invoke();
    }

    public void OnDrag(PointerEventData eventData) => ScrollMoving(default);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_glide != null) StopCoroutine(_glide);
        _glide = StartCoroutine(GlideThenSnap());
    }

    private IEnumerator GlideThenSnap()
    {
        if (_scrollView == null || _childrenPos.Count == 0) yield break;
        float first = _childrenPos[0], last = _childrenPos[^1];
        if (Dir == 1) (first, last) = (last, first);
        while (true)
        {
            float speed = MathF.Abs(Dir == 0 ? _scrollView.Velocity.X : _scrollView.Velocity.Y);
            float p = ContentPos;
            if (speed <= SNAP_SPEED || p > first || p < last) break;
            yield return null;
        }
        _glide = null;
        Snap();
    }

    private void Snap()
    {
        _scrollView?.StopMovement();
        (_curCenterChildIndex, _targetPos) = FindClosestChildPos(ContentPos);
        _snapGet ??= () => ContentPos;
        _snapSet ??= v => { SetContentPos(v); SetCellScale(); };
        _snapKilled ??= () => _snap = null;
        _snapDone ??= () =>
        {
            SetCellScale();
            EndDragEvent?.Invoke();
        };
        _snap?.Kill();
        _snap = Tween.Pooled.To(_snapGet, _snapSet, _targetPos, ToCenterTime).SetTarget(Node).OnComplete(_snapDone).OnKill(_snapKilled);
    }

    public void SetSelectIndex(int nIndex)
    {
        if (_content == null || nIndex < 0 || nIndex >= _childrenPos.Count) return;
        _curCenterChildIndex = nIndex;
        _targetPos = _childrenPos[nIndex];
        SetContentPos(_targetPos);
        var children = _content.Children;
        children[nIndex].LocalScale = Vector3.One;
        children[nIndex].GetComponent<ScrollItem>()?.SetShow(true, nIndex);
        for (int k = nIndex - 1; k <= nIndex + 1; k += 2)
        {
            if (k < 0 || k >= children.Count) continue;
            children[k].GetComponent<ScrollItem>()?.SetShow(true, k);
            children[k].LocalScale = new Vector3(UnCenterScale, UnCenterScale, 1);
        }
    }

    public void Clear()
    {
        if (_content == null) return;
        for (int i = 0; i < _content.Children.Count; i++) _content.Children[i].GetComponent<ScrollItem>()?.SetShow(false, i);
    }
}
