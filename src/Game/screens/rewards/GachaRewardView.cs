/*
 * Reveals granted rewards in two stages, a brightening chest and then the reward grid. StartWith
 * fills the still hidden grid, loads the chest sprite, gives it a private material and starts
 * CoChest, which animates that material and then swaps chest for grid. Close can come at any
 * point; the _closed flag it sets is what stops the animation from touching the released material.
 * Build assembles the view's objects and must have wired the fields before StartWith runs.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards;

/// <summary>
/// Reveals what a draw, a shop purchase or a calorie reward granted: the chest lights up for half a second,
/// then gives way to the grid of rewards with a win sound. The rewards were granted before it opens.
/// Opened as a sub-view with a <see cref="Params"/>.
/// </summary>
public sealed class GachaRewardView : UIView
{
    public const float ChestSeconds = 0.5f;

    /// <summary>
    /// What the opener passes in. Null rewards show an empty grid, and a null or empty description
    /// hides its label.
    /// </summary>
    public sealed class Params
    {
        /// <summary>
        /// When empty, assetId is itself a resource path; otherwise assetId names a sprite inside
        /// this atlas.
        /// </summary>
        public string atlasId;
        public string assetId;
        public string description;
        public List<RewardData> rewards;
        public Action onClosed;
    }

    public RewardTableView rewardTableView;
    [SerializeField] internal Image _chestImage;
    [SerializeField] internal Material _material;
    [SerializeField] internal Label _description;
    [SerializeField] internal Button _closeButton;
    Action _onClosed;
    Material _materialCopy;
    bool _closed;

    public Image chestImage => _chestImage;
    /// <summary>
    /// Null until StartWith has run and again after Close.
    /// </summary>
    public Material chestMaterial => _materialCopy;
    public Label description => _description;

    /// <summary>
    /// Any argument other than a Params, null included, throws before the view's fields are
    /// changed.
    /// </summary>
    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        if (@object is not Params param)
            throw new ArgumentException($"GachaRewardView needs a {nameof(Params)}, not {@object?.GetType().Name ?? "nothing"}.", nameof(@object));
        rewardTableView.ReloadData(param.rewards ?? new List<RewardData>());
        _description.text = param.description ?? "";
        _description.gameObject.SetActive(!string.IsNullOrEmpty(param.description));
        // The grid is filled already but stays hidden until CoChest has finished with the chest.
        rewardTableView.gameObject.SetActive(false);

        // An atlas that can't be loaded leaves the sprite null, and CoChest then skips the chest
        // stage.
        _chestImage.sprite = string.IsNullOrEmpty(param.atlasId)
            ? Resources.Load<Sprite>(param.assetId ?? "")
            : Resources.Load<SpriteAtlas>(param.atlasId)?.GetSprite(param.assetId ?? "");
        // The animation writes to the material each frame, so it works on a copy and leaves
        // _material unchanged for the next opening.
        _materialCopy = new Material(_material);
        _chestImage.material = _materialCopy;
        _onClosed = param.onClosed;
        // Reset before the coroutine starts, since CoChest ends at once when it finds the flag
        // set.
        _closed = false;
        StartCoroutine(CoChest());
    }

    IEnumerator CoChest()
    {
        // Without a sprite there is nothing to light up, so the grid and the sound come without
        // the half-second wait.
        if (_chestImage.sprite != null)
        {
            _chestImage.gameObject.SetActive(true);
            float t = 0f;
            while (t < ChestSeconds)
            {
                // Closed while the chest lights: its material is gone with the view.
                if (_closed) yield break;
                t += Time.deltaTime;
                // Rises from near 0 to 1 or slightly above, as time is added before the division:
                // frames of 0.2 seconds give 0.4, 0.8 and 1.2, and then the loop ends.
                _materialCopy.SetFloat("_Additive", t / ChestSeconds);
                yield return null;
            }
        }
        _chestImage.gameObject.SetActive(false);
        rewardTableView.gameObject.SetActive(true);
        OutgameUi.PlaySe("Win sound 10");
    }

    /// <summary>Bound to the close button.</summary>
    public void Close()
    {
        // One close removes the view once and calls back once.
        if (_closed) return;
        // Set before anything is released or called, so a repeated Close returns early and CoChest
        // stops at its next check.
        _closed = true;
        _chestImage.material = null;
        _materialCopy = null;
        OutgameUi.PlayClick();
        // The caller's callback is handed on to the removal instead of being invoked here.
        OutgameKit.viewController.RemoveSubView<GachaRewardView>(_onClosed);
    }

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("GachaRewardCanvas", 450);
        var view = canvas.gameObject.AddComponent<GachaRewardView>();
        ScreenKit.Image("Shield", canvas.transform, new Color(0.03f, 0.02f, 0.08f, 0.9f));
        var title = OutgameKit.Text("Title", canvas.transform, "REWARD_VIEW_TITLE", 76f, new Color(1f, 0.88f, 0.45f, 1f));
        title.rectTransform.SetRectValues(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 560f), new Vector2(900f, 120f));

        view._chestImage = OutgameKit.Icon("Chest", canvas.transform, null, new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(520f, 520f));
        view._material = EffectShaders.CreateAdditiveFlash(0f);
        var detail = RewardWidgets.BuildDetail(canvas.transform);
        // Placed at the same spot as the chest, because the two are shown one after the other. The
        // pop-over is built first since the table needs it.
        view.rewardTableView = RewardWidgets.BuildTable(canvas.transform, new Vector2(0f, 120f), detail, 180f, 5, 3);
        view._description = OutgameKit.Text("Description", canvas.transform, "", 40f, Color.white);
        view._description.rectTransform.SetRectValues(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -360f), new Vector2(900f, 120f));
        view._closeButton = OutgameKit.Button("CloseButton", canvas.transform, "ui_button_green", new Vector2(0.5f), new Vector2(0f, -560f), new Vector2(420f, 130f),
            "BUTTON_OK", 56f, out _);
        view._closeButton.onClick.AddListener(view.Close);
        // The pop-over was created before the description and the button, so it is moved last to
        // draw over them.
        detail.transform.SetAsLastSibling();
    }
}
