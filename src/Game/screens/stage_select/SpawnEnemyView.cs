using System.Numerics;
using Engine;
using Quibel;
using Engine.UI;
using Localization;
using Game.AppRoot;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.StageSelect;

/// <summary>The panel listing the kinds of enemy a stage sends.</summary>
public sealed class SpawnEnemyView : MonoBehaviour
{
    [SerializeField] internal Button _closeButton;
    [SerializeField] internal SpawnEnemyTableView _spawnEnemyTableView;

    public SpawnEnemyTableView tableView => _spawnEnemyTableView;

    public void ReloadData(int stageNumber, Action closeAction)
    {
        _spawnEnemyTableView.ReloadData(stageNumber);
        _closeButton.onClick.RemoveAllListeners();
        _closeButton.onClick.AddListener(() =>
        {
            SoundManager.Instance?.PlaySe("click3");
            closeAction?.Invoke();
        });
    }
}

/// <summary>The grid of enemy portraits of one stage, its own data source and delegate.</summary>
public sealed class SpawnEnemyTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public int enemyId { get; }
        public bool isBoss { get; }
        public CellParam(int enemyId, bool isBoss) { this.enemyId = enemyId; this.isBoss = isBoss; }
    }

    [SerializeField] internal SpawnEnemyCell _cell;
    [SerializeField] internal SpawnEnemyDetail _spawnEnemyDetail;
    readonly List<CellParam> _cellParams = new();
    [SerializeField] internal int _column = 5;
    [SerializeField] internal float _cellSize = 200f;
    int _selectedEnemyId;

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public int selectedEnemyId => _selectedEnemyId;
    public SpawnEnemyDetail detail => _spawnEnemyDetail;

    public void ReloadData(int stageNumber)
    {
        dataSource = this;
        @delegate = this;
        var master = AppService.masterData;
        var rows = master.level.list;
        int count = rows.Count;
        int stageId = rows[((stageNumber - 1) % count + count) % count].id;
        var waves = master.wave.GetStageData(stageId)?.waves ?? new();
        _cellParams.Clear();
        foreach (var id in waves.Select(w => w.enemyId).Distinct())
            _cellParams.Add(new CellParam(id, waves.Any(w => w.enemyId == id && w.boss)));
        _spawnEnemyDetail.gameObject.SetActive(false);
        ReloadData();
    }

    public void ShowDetail(SpawnEnemyCell cell, int enemyId, bool isBoss)
    {
        SoundManager.Instance?.PlaySe("click3");
        _selectedEnemyId = enemyId;
        foreach (var c in GetAllLoadedCells<SpawnEnemyCell>()) c.SetSelected(enemyId);
        _spawnEnemyDetail.gameObject.SetActive(true);
        _spawnEnemyDetail.Setup(enemyId, isBoss);
    }

    // Every kind the stage sends, bosses included (the gem slot limit once capped this and hid late bosses).
    public int NumberOfCellsInTableView(UITableView tableView) => _cellParams.Count;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _column;
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var param = _cellParams[index];
        GetLoadedCell<SpawnEnemyCell>(index).UpdateCell(param.enemyId, _selectedEnemyId, param.isBoss, ShowDetail);
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One enemy portrait, built from the enemy's battle template.</summary>
public sealed class SpawnEnemyCell : UITableViewCell
{
    [SerializeField] internal Button _showDetail;
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Vector2 _centerOffset = Vector2.Zero;
    [SerializeField] internal Vector2 _sizeOffset = Vector2.Zero;
    [SerializeField] internal Image _selected;
    [SerializeField] internal Image _bg;
    [SerializeField] internal Sprite _bgNormal;
    [SerializeField] internal Sprite _bgBoss;
    [SerializeField] internal Image _boss;
    int _enemyId;

    public int enemyId => _enemyId;
    public RectTransform root => _root;
    public bool selected => _selected.enabled;
    public bool bossShown => _boss.gameObject.activeSelf;

    public void UpdateCell(int enemyId, int selectedEnemyId, bool isBoss, Action<SpawnEnemyCell, int, bool> onClickDetail)
    {
        _enemyId = enemyId;
        ClearPortrait();
        var enemy = AppService.masterData.enemy.Get(enemyId);
        // The battle builds its enemy templates on first use; the list asks the same factory.
        var template = enemy == null || string.IsNullOrEmpty(enemy.assetId) ? null : Game.Battle.BattleObjectTemplates.EnsureEnemy(enemy.assetId);
        if (template != null) ConvertToImageAndReparent(template, _root);
        _showDetail.onClick.RemoveAllListeners();
        _showDetail.onClick.AddListener(() => onClickDetail?.Invoke(this, enemyId, isBoss));
        SetSelected(selectedEnemyId);
        _boss.gameObject.SetActive(isBoss);
        _bg.sprite = isBoss ? _bgBoss : _bgNormal;
    }

    public void SetSelected(int enemyId) => _selected.enabled = enemyId == _enemyId;

    void ClearPortrait()
    {
        if (_root == null) return;
        for (int i = _root.childCount - 1; i >= 0; i--) Destroy(_root.GetChild(i).gameObject);
        _root.localScale = Vector3.One;
    }

    protected override void OnDisable() => ClearPortrait();

    /// <summary>
    /// Makes UI images of every sprite the template draws, in drawing order, under root, then centres and
    /// scales them into the cell.
    /// </summary>
    public void ConvertToImageAndReparent(GameObject template, RectTransform root)
    {
        var instance = Instantiate(template, root, false);
        instance.SetActive(true);
        var made = new List<(Image image, int order)>();
        foreach (var renderer in instance.GetComponentsInChildren<SpriteRenderer>())
        {
            if (renderer.sprite == null || !renderer.enabled) continue;
            // Our UI images need a rectangle of their own: the sprite's world size, placed where the renderer was.
            var image = SpriteRendererToImageConverter.ImageOf(renderer, instance.transform);
            var rt = image.rectTransform;
            var t = renderer.transform;
            rt.localPosition = instance.transform.InverseTransformPoint(t.position);
            rt.localRotation = Quaternion.Inverse(instance.transform.rotation) * t.rotation;
            var ls = instance.transform.lossyScale;
            var ts = t.lossyScale;
            rt.localScale = new Vector3(ts.X / NonZero(ls.X), ts.Y / NonZero(ls.Y), 1f);
            rt.sizeDelta = renderer.sprite.rect.size / renderer.sprite.pixelsPerUnit;
            made.Add((image, renderer.sortingOrder));
            renderer.enabled = false;
        }
        foreach (var (image, _) in made.OrderBy(m => m.order))
        {
            var rt = image.rectTransform;
            var lp = rt.localPosition;
            var lr = rt.localRotation;
            var lsc = rt.localScale;
            rt.SetParent(root, false);
            rt.localPosition = lp;
            rt.localRotation = lr;
            rt.localScale = lsc;
        }
        instance.SetActive(false);
        Destroy(instance);
        RemoveNonImageComponentsRecursively(root);
        CenterAndScaleChildren(root);
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    /// <summary>Keeps only image objects under node; anything else goes at the end of the frame.</summary>
    public static void RemoveNonImageComponentsRecursively(Transform node)
    {
        var drop = new List<GameObject>();
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<Image>() != null)
            {
                foreach (var c in child.GetComponents<Component>())
                    if (c is not Image and not Transform) Destroy(c);
                RemoveNonImageComponentsRecursively(child);
            }
            else drop.Add(child.gameObject);
        }
        foreach (var go in drop) Destroy(go);
    }

    /// <summary>
    /// Fits the pictures into the root: the union of the children's rectangles, each where it stands in the
    /// root, is centred on the offset and scaled to the root's size (so templates whose parts stand away from
    /// their origin still sit in the middle of the cell).
    /// </summary>
    public void CenterAndScaleChildren(RectTransform root)
    {
        bool any = false;
        Bounds2 b = default;
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            var cb = PlacedBounds(child);
            b = any ? b.Union(cb) : cb;
            any = true;
        }
        if (!any || b.size.X <= 0f || b.size.Y <= 0f) return;
        float s = MathF.Min((root.sizeDelta.X + _sizeOffset.X) / b.size.X, (root.sizeDelta.Y + _sizeOffset.Y) / b.size.Y);
        root.localScale = new Vector3(s, s, 1f);
        root.anchoredPosition = _centerOffset - s * b.center;
    }

    /// <summary>The rectangle's own corners in its local space (its place and scale in the parent left out).</summary>
    public static Bounds2 CalculateLocalBounds(RectTransform rect)
    {
        var r = rect.rect;
        return new Bounds2(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax));
    }

    /// <summary>The rectangle's corners in its parent's space: its own bounds moved, scaled and turned as it stands.</summary>
    static Bounds2 PlacedBounds(RectTransform rect)
    {
        var local = CalculateLocalBounds(rect);
        var m = Matrix4x4.CreateScale(rect.localScale) * Matrix4x4.CreateFromQuaternion(rect.localRotation) * Matrix4x4.CreateTranslation(rect.localPosition);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in new[] { local.min, new Vector2(local.min.X, local.max.Y), local.max, new Vector2(local.max.X, local.min.Y) })
        {
            var p = Vector3.Transform(new Vector3(c, 0f), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2(min, max);
    }
}

/// <summary>UI images made from the sprite renderers of a template, in drawing order.</summary>
public static class SpriteRendererToImageConverter
{
    /// <summary>
    /// An image of each sprite renderer of the template itself (no instance is made), lowest sorting order
    /// first, under root where the renderer stands locally, at the sprite's native size.
    /// </summary>
    public static void ConvertToImageAndReparent(GameObject template, RectTransform root)
    {
        var renderers = template.GetComponentsInChildren<SpriteRenderer>(true).OrderBy(r => r.sortingOrder).ToList();
        foreach (var renderer in renderers)
        {
            var image = ImageOf(renderer, root);
            var rt = image.rectTransform;
            var t = renderer.transform;
            rt.localPosition = t.localPosition;
            rt.localRotation = t.localRotation;
            rt.localScale = t.localScale;
            var bounds = renderer.worldBounds;
            rt.sizeDelta = new Vector2(bounds.width, bounds.height);
            image.SetNativeSize();
        }
    }

    /// <summary>A new object named like the renderer under parent, with an image of its sprite and colour.</summary>
    internal static Image ImageOf(SpriteRenderer renderer, Transform parent)
    {
        var go = new GameObject(renderer.gameObject.name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.sprite = renderer.sprite;
        image.color = renderer.color;
        image.raycastTarget = false;
        if (renderer.sprite != null) rt.pivot = renderer.sprite.pivot;
        return image;
    }
}

/// <summary>An axis-aligned box in a rectangle's local space.</summary>
public readonly record struct Bounds2(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) / 2f;
    public Vector2 size => max - min;
    public Bounds2 Union(Bounds2 o) => new(Vector2.Min(min, o.min), Vector2.Max(max, o.max));
}

/// <summary>The name and description of the tapped enemy.</summary>
public sealed class SpawnEnemyDetail : MonoBehaviour
{
    [SerializeField] internal Label _name;
    [SerializeField] internal Label _detail;
    [SerializeField] internal Image _boss;

    public string shownName => _name.text;

    public void Setup(int enemyId, bool isBoss)
    {
        _name.Localized(() => AppService.masterData.enemy.Get(enemyId)?.name ?? "");
        _detail.Localized(() => AppService.masterData.enemy.Get(enemyId)?.description ?? "");
        _boss.gameObject.SetActive(isBoss);
    }
}
