using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Progression;

/// <summary>
/// Coins ("icon_007") flying along cubic Bezier paths and vanishing at the end. The coin objects are made once
/// and reused, and each flight is evaluated by hand, so a shower makes no garbage.
/// </summary>
public sealed class CoinFlight
{
    public const string COIN_SPRITE = "icon_007";

    private readonly Node[] _coins;
    private readonly Image[] _images;
    private readonly Sprite? _coinSprite;
    private readonly float[] _time;
    private readonly Vector3[] _path; // four points per coin
    private readonly float _duration;
    private readonly Ease _ease;

    public CoinFlight(Node parent, int capacity, Vector2 size, float duration, Ease ease)
    {
        _coins = new Node[capacity];
        _images = new Image[capacity];
        _time = new float[capacity];
        _path = new Vector3[capacity * 4];
        _duration = duration;
        _ease = ease;
        _coinSprite = Game.Puzzle.ResourceMgr.GetIcon(COIN_SPRITE);
        for (int i = 0; i < capacity; i++)
        {
            var n = new Node("FlyCoin", parent) { Size = size };
            _images[i] = n.AddComponent(new Image(_coinSprite) { RaycastTarget = false, PreserveAspect = true });
            n.SetActive(false);
            _coins[i] = n;
            _time[i] = -1;
        }
    }

    /// <summary>Coins in the air.</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _time.Length; i++) if (_time[i] >= 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Sends a coin (or the given sprite) from <paramref name="from"/> over two control points to
    /// <paramref name="to"/>, all local points of the parent; false when every coin is in the air.
    /// </summary>
    public bool Launch(Vector3 from, Vector3 c1, Vector3 c2, Vector3 to, Sprite? sprite = null)
    {
        for (int i = 0; i < _coins.Length; i++)
        {
            if (_time[i] >= 0) continue;
            _path[i * 4] = from;
            _path[i * 4 + 1] = c1;
            _path[i * 4 + 2] = c2;
            _path[i * 4 + 3] = to;
            _time[i] = 0;
            var n = _coins[i];
            _images[i].Sprite = sprite ?? _coinSprite;
            n.LocalPosition = from;
            n.SetAsLastSibling();
            n.SetActive(true);
            return true;
        }
        return false;
    }

    public void Tick(float dt)
    {
        for (int i = 0; i < _coins.Length; i++)
        {
            if (_time[i] < 0) continue;
            float t = _time[i] + dt;
            var n = _coins[i];
            if (t >= _duration)
            {
                _time[i] = -1;
                n.SetActive(false);
                continue;
            }
            _time[i] = t;
            float u = EaseFunctions.Evaluate(_ease, t / _duration);
            n.LocalPosition = BezierPath.Cubic(_path[i * 4], _path[i * 4 + 1], _path[i * 4 + 2], _path[i * 4 + 3], u);
        }
    }

    /// <summary>Every coin out of the air at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < _coins.Length; i++)
        {
            _time[i] = -1;
            if (!_coins[i].IsDestroyed) _coins[i].SetActive(false);
        }
    }
}

/// <summary>
/// "ButtonJelly": a quick squash and stretch of a node's scale, back to its own scale at the end. Evaluated by
/// hand each frame.
/// </summary>
public struct JellyPlayer
{
    public const float SECONDS = 0.5f;

    private Node? _node;
    private Vector3 _base;
    private float _time;

    public readonly bool IsPlaying => _node != null;

    public void Play(Node? node)
    {
        if (node == null) return;
        if (_node != null && !_node.IsDestroyed) _node.LocalScale = _base;
        _node = node;
        _base = node.LocalScale;
        _time = 0;
    }

    public void Tick(float dt)
    {
        if (_node == null) return;
        if (_node.IsDestroyed)
        {
            _node = null;
            return;
        }
        _time += dt;
        if (_time >= SECONDS)
        {
            _node.LocalScale = _base;
            _node = null;
            return;
        }
        // a damped wobble: wide and flat, then tall and thin, settling
        float k = _time / SECONDS;
        float wobble = MathF.Sin(k * MathF.PI * 3f) * (1f - k) * 0.22f;
        _node.LocalScale = new Vector3(_base.X * (1 + wobble), _base.Y * (1 - wobble), _base.Z);
    }
}
