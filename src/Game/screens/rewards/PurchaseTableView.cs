using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Rewards;

/// <summary>
/// The grid of what a purchase or a pass track contains, as grant rows. It behaves as the reward grid;
/// every row gets a cell.
/// </summary>
public sealed class PurchaseTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public readonly PurchaseData purchaseData;
        public CellParam(PurchaseData purchaseData) => this.purchaseData = purchaseData;
    }

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal PurchaseCell _cell;
    [SerializeField] internal RewardDetail _detail;
    [SerializeField] internal int _maxColumn = 5;
    [SerializeField] internal int _minColumn = 1;
    [SerializeField] internal int _maxRow = 2;
    [SerializeField] internal float _cellSize = 168f;
    readonly List<CellParam> _cellParams = new();

    public RectTransform root => _root;
    public RewardDetail detail => _detail;
    public IReadOnlyList<CellParam> cellParams => _cellParams;

    public void ReloadData(IEnumerable<PurchaseData> purchases)
    {
        dataSource = this;
        @delegate = this;
        var list = purchases?.ToList() ?? new List<PurchaseData>();
        Log.Info(string.Join(",", list.Select(p => $"{p.purchaseType} {p.purchaseID}x{p.amount}")));
        _cellParams.Clear();
        foreach (var p in list) _cellParams.Add(new CellParam(p));
        if (_root != null)
        {
            int n = list.Count;
            int fullRows = (n + _maxColumn - 1) / _maxColumn;
            _root.sizeDelta = new Vector2(_cellSize * ColumnsFor(n), _cellSize * Math.Min(_maxRow, fullRows));
        }
        ReloadData();
        if (_detail != null) _detail.gameObject.SetActive(false);
    }

    int ColumnsFor(int n) => Math.Max(_minColumn, Math.Min(_maxColumn, n));

    public void HideAllCells()
    {
        foreach (var cell in GetAllLoadedCells<PurchaseCell>()) cell.gameObject.SetActive(false);
    }

    public void ScaleLoad(int skip)
    {
        var cells = LoadedInOrder();
        cells.Reverse();
        for (int i = skip, k = 0; i < cells.Count; i++, k++)
        {
            cells[i].gameObject.SetActive(true);
            cells[i].ScaleLoad(0.1f * k);
        }
    }

    public void MoveLoad(Vector3 position, int skip)
    {
        var cells = LoadedInOrder();
        for (int i = skip, k = 0; i < cells.Count; i++, k++) cells[i].MoveLoad(transform, position, 0.1f * k);
    }

    public void FlashReload()
    {
        foreach (var cell in LoadedInOrder()) cell.FlashReload();
    }

    List<PurchaseCell> LoadedInOrder()
    {
        var cells = GetAllLoadedCells<PurchaseCell>();
        cells.Sort((a, b) => (a.index ?? 0).CompareTo(b.index ?? 0));
        return cells;
    }

    // Every row is shown: a track or a bundle lists all it grants.
    public int NumberOfCellsInTableView(UITableView tableView) => _cellParams.Count;
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => ColumnsFor(_cellParams.Count);
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<PurchaseCell>(index).UpdateCell(_cellParams[index].purchaseData, _detail);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }

    /// <summary>A grid centred at a position; detail is the shared pop-over (built when null).</summary>
    public static PurchaseTableView Build(Transform parent, Vector2 anchoredPosition, RewardDetail detail = null, float cellSize = 168f, int maxColumn = 5, int maxRow = 2)
    {
        var rt = ScreenKit.Rect("PurchaseTable", parent, new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, new Vector2(cellSize * maxColumn, cellSize));
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        viewport.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        var table = rt.gameObject.AddComponent<PurchaseTableView>();
        table._direction = UITableViewDirection.TopToBottom;
        table._root = rt;
        table._cellSize = cellSize;
        table._maxColumn = maxColumn;
        table._maxRow = maxRow;
        table._detail = detail ?? RewardWidgets.BuildDetail(parent);

        var cellRt = ScreenKit.Rect("PurchaseCell", rt, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(cellSize, cellSize));
        cellRt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var root = ScreenKit.Rect("Root", cellRt, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(cellSize - 8f, cellSize - 8f));
        var reward = RewardWidgets.BuildReward(root);
        var flash = ScreenKit.Image("Flash", root, new Color(1f, 1f, 0.85f, 0.75f), Resources.Load<Sprite>("rarity_frame_unknown"));
        flash.type = ImageType.Sliced;
        flash.raycastTarget = false;
        flash.gameObject.SetActive(false);
        var cell = cellRt.gameObject.AddComponent<PurchaseCell>();
        cell._root = root;
        cell._reward = reward;
        cell._flashEffect = flash.gameObject;
        cellRt.gameObject.SetActive(false);
        table._cell = cell;
        return table;
    }
}

/// <summary>One grant row of the purchase grid; holding it shows the shared detail.</summary>
public sealed class PurchaseCell : UITableViewCell, IPointerDownHandler, IPointerUpHandler
{
    public const float AnimationSeconds = 0.4f;

    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal GameObject _flashEffect;
    RewardDetail _detail;
    PurchaseData _purchaseData;
    RectTransform _rewardRectTransform;

    public Reward reward => _reward;
    public PurchaseData purchaseData => _purchaseData;

    protected override void Awake()
    {
        base.Awake();
        _rewardRectTransform = (RectTransform)_reward.transform;
    }

    public void UpdateCell(PurchaseData purchase, RewardDetail detail)
    {
        _rewardRectTransform ??= (RectTransform)_reward.transform;
        float h = _rewardRectTransform.rect.height;
        float s = h > 0f ? _root.rect.height / h : 1f;
        _rewardRectTransform.localScale = new Vector3(s, s, 1f);
        _purchaseData = purchase;
        _detail = detail;
        _flashEffect.SetActive(false);
        UpdateData();
    }

    public void UpdateData()
    {
        if (_purchaseData != null) _reward.SetData(_purchaseData);
        PutRootBack(_root.localScale.X);
    }

    void PutRootBack(float scale)
    {
        _root.SetParent(transform, false);
        _root.localPosition = Vector3.Zero;
        _root.anchoredPosition = Vector2.Zero;
        _root.localScale = new Vector3(scale, scale, 1f);
    }

    public void ScaleLoad(float delay)
    {
        _root.KillTweens();
        _root.localScale = Vector3.Zero;
        StartCoroutine(CoScaleLoad(delay));
    }

    IEnumerator CoScaleLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _root.localScale = new Vector3(1.5f, 1.5f, 1f);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(AnimationSeconds);
        _root.localScale = Vector3.One;
    }

    public void MoveLoad(Transform parent, Vector3 worldPosition, float delay)
    {
        _root.KillTweens();
        _root.SetParent(parent, true);
        _root.localScale = Vector3.Zero;
        _root.position = worldPosition;
        StartCoroutine(CoMoveLoad(delay));
    }

    IEnumerator CoMoveLoad(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        _root.TweenScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
        _root.TweenMove(transform.position, AnimationSeconds);
        yield return new WaitForSeconds(AnimationSeconds);
        _root.KillTweens();
        PutRootBack(1f);
    }

    public void FlashReload() => StartCoroutine(CoFlashReload());

    IEnumerator CoFlashReload()
    {
        _flashEffect.SetActive(true);
        yield return new WaitForSeconds(0.35f);
        UpdateData();
        yield return new WaitForSeconds(0.4f);
        _flashEffect.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_detail == null || _purchaseData == null) return;
        var at = _detail.transform.position;
        _detail.transform.position = new Vector3(at.X, transform.position.Y + 100f, transform.position.Z);
        _detail.gameObject.SetActive(true);
        _detail.Setup(_purchaseData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}

/// <summary>The detail text of a grant row.</summary>
public static class PurchaseDetail
{
    public static void Setup(this RewardDetail detail, PurchaseData purchase)
    {
        var master = UserDataEnvironment.master;
        if (detail._background != null) detail._background.SetRarity(RarityType.Normal);
        switch (purchase.purchaseType)
        {
            case PurchaseType.Gacha:
                SetIcon(detail, master.currency.Get("Gacha")?.sprite);
                detail._title.text = "";
                detail._description.text = "";
                break;
            case PurchaseType.Coin:
                SetCurrency(detail, master.currency.Get(ResourceType.Coin), purchase.amount);
                break;
            case PurchaseType.Diamond:
                SetCurrency(detail, master.currency.Get(ResourceType.Diamond), purchase.amount);
                break;
            case PurchaseType.Crystal:
                // A crystal grant names crystals, not the diamond it was once shown as.
                SetCurrency(detail, master.currency.Get(ResourceType.Crystal), purchase.amount);
                break;
            case PurchaseType.RandomGem:
                SetIcon(detail, master.currency.Get("RandomGem")?.sprite);
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_GEM_NAME"), purchase.amount);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_GEM_DESCRIPTION");
                break;
            case PurchaseType.Gem:
                detail.Setup(purchase.purchaseID);
                break;
            case PurchaseType.WeaponPiece:
                SetIcon(detail, master.currency.Get("WeaponPiece")?.sprite);
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_NAME"), purchase.amount, master.weapon.Get(purchase.purchaseID)?.name);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_DESCRIPTION");
                break;
            case PurchaseType.RandomWeaponPiece:
                SetIcon(detail, master.currency.Get("RandomWeaponPiece")?.sprite);
                detail._title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_WEAPON_PIECE_GEM_NAME"), purchase.amount);
                detail._description.text = LocalizationUtil.Localize("PURCHASE_TYPE_RANDOM_WEAPON_PIECE_DESCRIPTION");
                break;
            case PurchaseType.Shop:
            {
                var shop = master.shop.Get(purchase.purchaseID);
                if (shop != null && shop.purchaseType != PurchaseType.Gacha)
                {
                    Setup(detail, new PurchaseData { purchaseType = shop.purchaseType, purchaseID = shop.purchaseId, amount = shop.purchaseAmount });
                    break;
                }
                if (shop != null) SetIcon(detail, Resources.Load<Sprite>(shop.assetId ?? ""));
                detail._title.text = shop?.name ?? "";
                detail._description.text = shop?.description ?? "";
                break;
            }
            case PurchaseType.TrainingPack:
            {
                var pack = master.trainingPack.Get(purchase.purchaseID);
                SetIcon(detail, pack?.icon);
                detail._title.text = pack?.name ?? "";
                detail._description.text = LocalizationUtil.Localize("RESOURCE_TYPE_ENHANCEMENT_PACK_DESCRIPTION");
                break;
            }
            case PurchaseType.Pass:
            case PurchaseType.NoAds:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(purchase), purchase.purchaseType, null);
        }
    }

    static void SetCurrency(RewardDetail detail, CurrencyMasterData.Currency currency, long amount)
    {
        SetIcon(detail, currency?.sprite);
        detail._title.text = currency == null ? "" : string.Format(currency.name ?? "", amount);
        detail._description.text = currency?.description ?? "";
    }

    static void SetIcon(RewardDetail detail, Sprite sprite)
    {
        if (detail._icon != null) detail._icon.sprite = sprite;
    }
}
