using Engine;
using Engine.UI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards;

/// <summary>A small recycling grid of rewards, sized to its content, whose cells can pop in, fly in or flash.</summary>
public sealed class RewardTableView : RewardGridBase<RewardCell, RewardData>
{
    public sealed class CellParam
    {
        public readonly RewardData rewardData;
        public CellParam(RewardData rewardData) => this.rewardData = rewardData;
    }

    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;

    public void ReloadData(IEnumerable<RewardData> rewards)
    {
        var list = rewards?.ToList() ?? new List<RewardData>();
        _cellParams.Clear();
        foreach (var r in list) _cellParams.Add(new CellParam(r));
        Reload(list.Count, string.Join(",", list.Select(r => $"{r.resourceType} {r.rewardId}x{r.amount}")), true);
    }

    protected override int rowCount => _cellParams.Count;

    protected override void FillCell(RewardCell cell, int index) => cell.UpdateCell(_cellParams[index].rewardData, _detail);
}

/// <summary>One reward of the grid; holding it shows the shared detail (not for abilities and store items).</summary>
public sealed class RewardCell : RewardGridCell
{
    RewardData _rewardData;

    public RewardData rewardData => _rewardData;

    public void UpdateCell(RewardData reward, RewardDetail detail)
    {
        _rewardData = reward;
        Fill(detail);
    }

    protected override void Draw()
    {
        if (_rewardData != null) _reward.SetData(_rewardData);
    }

    protected override bool FillDetail(RewardDetail detail)
    {
        if (_rewardData == null || _rewardData.resourceType is ResourceType.Ability or ResourceType.DirectPurchase) return false;
        detail.Setup(_rewardData);
        return true;
    }
}
