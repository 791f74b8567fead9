using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// A counter of one item (gold unless the layout says otherwise) that rolls to each new count over 0.4 s;
/// tapping it offers free gold.
/// </summary>
public sealed class CoinBarScript : Component
{
    public const float ROLL_SECONDS = 0.4f;

    public int id = G.ID_GOLD;
    public Label? countText;
    /// <summary>False where the bar sits on the gold pop-up itself.</summary>
    public bool opensGoldView = true;

    public int oldCount;
    public int newCount;
    public readonly GameMsg.msgHandler goldHandler;

    private int _shown;
    private float _rollTime = -1;
    private readonly char[] _digits = new char[12];

    public CoinBarScript() => goldHandler = _ => UpdateCount();

    /// <summary>The number on screen now.</summary>
    public int Shown => _shown;

    protected override void Start()
    {
        countText ??= Node.Find("CountText")?.GetComponent<Label>();
        GameMsg.AddMessage(id, goldHandler);
        oldCount = newCount = LocalDB.instance().GetItemCount(id);
        Show(newCount);
        Node.GetComponent<Button>()?.OnClick.AddListener(OnGoldBarClick);
    }

    protected override void OnDestroy() => GameMsg.RemoveMessage(id, goldHandler);

    public void UpdateCount()
    {
        newCount = LocalDB.instance().GetItemCount(id);
        // A second change while rolling rolls on from what is shown.
        if (_rollTime >= 0) oldCount = _shown;
        _rollTime = 0;
    }

    protected override void Update()
    {
        if (_rollTime < 0) return;
        _rollTime += Time.DeltaTime;
        if (_rollTime >= ROLL_SECONDS)
        {
            _rollTime = -1;
            oldCount = newCount;
            Show(newCount);
            return;
        }
        double k = _rollTime / ROLL_SECONDS;
        Show((int)Math.Floor(oldCount + (newCount - (double)oldCount) * k));
    }

    private void Show(int value)
    {
        _shown = value;
        if (countText == null) return;
        value.TryFormat(_digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        countText.SetText(_digits.AsSpan(0, n));
    }

    public void OnGoldBarClick()
    {
        if (!opensGoldView) return;
        UIMgr.instance()?.PopUp(GoldView.NAME);
    }
}
