using System.Globalization;
using Engine;

namespace Game.Progression;

/// <summary>One row of the trophy grid: three honors side by side.</summary>
public sealed class AchieveHonorView : Component
{
    public const string TEMPLATE_NAME = "AchieveHonorItem";
    public const int TROPHYNUM = 3;

    public readonly int[] honorIdList = new int[TROPHYNUM];
    public readonly TrophyPanelItem?[] TrophyPalTf = new TrophyPanelItem?[TROPHYNUM];
    private bool _init;

    public void Init()
    {
        if (_init) return;
        _init = true;
        InitTrophyPanel();
    }

    /// <summary>Row k holds the ids 3k − 2, 3k − 1 and 3k; <paramref name="firstId"/> is the first of them.</summary>
    public void InitHonorId(int firstId)
    {
        Init();
        for (int i = 0; i < TROPHYNUM; i++)
        {
            int id = firstId + i;
            honorIdList[i] = HonorConf.HasKey(id) ? id : 0;
            TrophyPalTf[i]?.SetHonorId(id);
        }
    }

    public void InitTrophyPanel()
    {
        for (int i = 0; i < TROPHYNUM; i++)
        {
            var slot = Node.Find("TrophyPanel" + i.ToString(CultureInfo.InvariantCulture));
            TrophyPalTf[i] = slot == null ? null : new TrophyPanelItem(slot);
        }
    }

    /// <summary>Refreshes the one trophy that shows <paramref name="targetId"/>.</summary>
    public void UpdateTrophyItem(int targetId)
    {
        for (int i = 0; i < TROPHYNUM; i++)
            if (honorIdList[i] == targetId) TrophyPalTf[i]?.SetTrophyItemView(targetId);
    }
}
