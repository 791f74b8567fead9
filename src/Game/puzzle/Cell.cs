using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Puzzle;

/// <summary>
/// A background cell of the board with the block image lying over it. Showing and clearing a block goes
/// through here so the picture always follows the grid.
/// </summary>
public sealed class Cell : Component
{
    /// <summary>Delay per cell of distance in a wiped line.</summary>
    public const float WIPE_STEP = 0.065f;

    /// <summary>Wipe effects start this far above the block.</summary>
    public const float EFFECT_RAISE = 83f;

    public Image? img;
    public Image? childImg;
    public int x, y;
    private int _imageId;

    public int ImageId => _imageId;

    protected override void Start() => img ??= Node.GetComponent<Image>();

    private Image? Img => img ??= Node.GetComponent<Image>();

    public void SetXY(int nx, int ny)
    {
        x = nx;
        y = ny;
    }

    public void SetChildImg(Image image)
    {
        childImg = image;
        image.Enabled = false;
    }

    private int CheckerId => 1000 + (x + y) % 2;

    public void SetImage(int number, Sequence? sequence, int mark)
    {
        _imageId = number;
        if (number != 0)
        {
            if (childImg == null)
            {
                var found = Core.gameCtrl?.newCellChildImg(x, y);
                if (found == null)
                {
                    Log.Error("[E]:not new cell!!!");
                    return;
                }
                childImg = found;
                found.Node.WorldPosition = Node.WorldPosition;
                found.Sprite = ResourceMgr.GetIcon(number);
                found.SetNativeSize();
                found.Node.LocalScale = Vector3.One;
            }
            else
            {
                childImg.Sprite = ResourceMgr.GetIcon(number);
                childImg.Color = Color.White;
            }
            childImg.Enabled = true;
            return;
        }

        var block = childImg;
        if (block != null)
        {
            if (sequence != null)
            {
                float at = mark * WIPE_STEP;
                sequence.Insert(at, FadeOut());
                sequence.InsertCallback(at, _playWipeEffect);
            }
            else
            {
                FadeOut();
            }
            block.Material = null;
        }
        SetBackground(CheckerId);
    }

    // A block dropped here again while the wave is still on its way must not be faded by the old wipe, so
    // the fade only touches the image while the cell is still empty. The delegates are made with the cell, when
    // the board is built: a six-line wipe fades 48 blocks in one frame, the session's first one too.
    private readonly Func<float> _fadeGet;
    private readonly Action<float> _fadeSet;
    private readonly Action _playWipeEffect;

    public Cell()
    {
        _fadeGet = () => childImg?.Color.A ?? 0f;
        _fadeSet = a =>
        {
            var block = childImg;
            if (_imageId != 0 || block == null) return;
            block.Color = block.Color.WithAlpha(a);
            if (a <= 0f) block.Enabled = false;
        };
        _playWipeEffect = PlayWipeEffect;
    }

    private Tween FadeOut() => Tween.Pooled.To(_fadeGet, _fadeSet, 0f, 0.1f);

    private void PlayWipeEffect()
    {
        if (childImg == null) return;
        var p = childImg.Node.LocalPosition;
        AnimationMgr.Instance?.PlayAtPos(new Vector3(p.X, p.Y + EFFECT_RAISE, 0), -1);
    }

    private void SetBackground(int id)
    {
        var i = Img;
        if (i == null) return;
        i.Sprite = ResourceMgr.GetIcon(id);
        i.Color = Color.White;
    }

    /// <summary>Removes the block with a burst (bombs, the revive clear); the grid is the caller's.</summary>
    public void CleanChildImg(int imgId)
    {
        if (imgId == -1) imgId = _imageId != 0 ? _imageId : -1;
        if (childImg == null) return;
        var p = childImg.Node.LocalPosition;
        var at = new Vector3(p.X, p.Y + EFFECT_RAISE, 0);
        AnimationMgr.Instance?.PlayAtPos(at, imgId);
        AnimationMgr.Instance?.PlayAtPos(at, imgId);
        childImg.Enabled = false;
        childImg.Material = null;
    }

    public void SetGuideLight(bool state)
    {
        var i = Img;
        if (i == null) return;
        i.Sprite = state ? ResourceMgr.GetIcon("bg_046") : ResourceMgr.GetIcon(CheckerId);
    }

    public void SetBombPitchState(bool state)
    {
        if (childImg != null)
        {
            childImg.Color = state ? new Color(1, 1, 1, 0.5f) : Color.White;
            childImg.Node.LocalScale = state ? new Vector3(0.9f, 0.9f, 1) : Vector3.One;
        }
        SetGuideLight(state);
    }

    /// <summary>Paints one step of the board-clear sweep: a tinted glow while a &gt; 0, the checkerboard at 0.</summary>
    public void SetSweepAlpha(int a)
    {
        var i = Img;
        if (i == null) return;
        if (a > 0)
        {
            i.Sprite = ResourceMgr.GetIcon("bg_047");
            i.Color = new Color(1, 1, 1, a / 255f);
        }
        else
        {
            i.Sprite = ResourceMgr.GetIcon(CheckerId);
            i.Color = Color.White;
        }
    }
}
