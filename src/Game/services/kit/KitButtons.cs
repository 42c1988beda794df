/*
 * Turns pointer events into a single callback per press for store and rewarded-ad buttons. The
 * owner calls ManualStart to bind the callback and remember the normal colours, then ManualUpdate
 * repeatedly to recompute the loading flag and repaint. Pointer handlers lead to Fire, which reads
 * that same flag and the pressed state, so what ManualUpdate last decided also governs whether a
 * press counts. After firing, the button stays tinted and deaf until Reset or another ManualStart
 * clears the pressed state.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quibel.Zendrel;

/// <summary>
/// What the kit's purchase and reward buttons share: firing on press or on click, drag pass-through, the
/// pressed state and the turning loading icon. A press fires once: the button stays pressed until Reset.
/// </summary>
public abstract class KitButtonBase : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string soundName = "click3";
    public Color inactiveColorTint = new(0.55f, 0.55f, 0.55f, 1f);
    public Image baseImage;
    public Image loadingIcon;
    /// <summary>
    /// False fires on pointer down, true on a completed click; EnableClick turns it on so that a
    /// drag can start on the button without firing it.
    /// </summary>
    public bool useClick;
    public bool Pressed { get; private set; }
    protected bool loading;
    protected bool dragging;
    protected Action<int> onFire;
    protected Action<PointerEventData> onBeginDrag, onEndDrag;
    protected SoundManager soundManager;
    protected Color originalBaseColor = Color.white;

    public bool isLoading => loading;

    public void EnableClick(Action<PointerEventData> onBeginDrag, Action<PointerEventData> onEndDrag)
    {
        useClick = true;
        this.onBeginDrag = onBeginDrag;
        this.onEndDrag = onEndDrag;
    }

    public void Reset() => Pressed = false;

    protected void ClearPressed() => Pressed = false;

    protected abstract int FireValue { get; }

    protected void Fire()
    {
        // Pressed is set before the callback runs, so a second press during it is ignored, and a
        // callback that calls Reset leaves the button ready again.
        if (Pressed || loading || !gameObject.activeInHierarchy) return;
        Pressed = true;
        if (!string.IsNullOrEmpty(soundName) && soundManager != null) soundManager.PlaySe(soundName, 0f, false, true, 1f, 0f, false);
        onFire?.Invoke(FireValue);
    }

    public void OnPointerDown(PointerEventData e) { if (!useClick) Fire(); }
    /// <summary>
    /// A click that arrives between OnBeginDrag and OnEndDrag belongs to the drag and is dropped.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { if (useClick && !dragging) Fire(); }
    public void OnPointerUp(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        onBeginDrag?.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        onEndDrag?.Invoke(e);
    }

    /// <summary>Shows the loading icon turning one turn a second, or hides it while pressed.</summary>
    protected void StepLoadingIcon(float deltaTime)
    {
        if (loadingIcon == null) return;
        if (Pressed)
        {
            loadingIcon.gameObject.SetActive(false);
            return;
        }
        loadingIcon.gameObject.SetActive(true);
        var t = loadingIcon.transform;
        // Adds to the current rotation, in radians: a deltaTime of 0.25 gives 90 degrees, or about
        // 1.57.
        t.localRotation = t.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deltaTime * 360f * MathF.PI / 180f);
    }

    protected void HideLoadingIcon()
    {
        if (loadingIcon != null) loadingIcon.gameObject.SetActive(false);
    }
}

/// <summary>The kit's button for a store item: shows the item's price, or looks inactive and loading while the store has none.</summary>
public sealed class PurchaseButton : KitButtonBase
{
    public Label priceText;
    public string Id { get; private set; }
    public int Index { get; private set; }
    Store _store;

    protected override int FireValue => Index;

    public void ManualStart(Action<int> onFire, Store store, string id, int index, SoundManager soundManager)
    {
        this.onFire = onFire;
        _store = store;
        Id = id;
        Index = index;
        this.soundManager = soundManager;
        ClearPressed();
        // ManualUpdate restores this colour, so ManualStart must run while the image shows its
        // normal colour, not the inactive tint.
        if (baseImage != null) originalBaseColor = baseImage.color;
    }

    public void ManualUpdate(float deltaTime)
    {
        loading = false;
        // A store that is null or not ready, or an unknown id, gives null, which blanks the price
        // and blocks firing until a later update finds the item.
        var item = _store != null && _store.ItemsReady ? _store.GetItem(Id) : null;
        if (item != null)
        {
            if (priceText != null) priceText.text = item.priceString;
        }
        else
        {
            if (priceText != null) priceText.text = "";
            loading = true;
        }
        if (!loading && !Pressed)
        {
            if (baseImage != null) baseImage.color = originalBaseColor;
            HideLoadingIcon();
            return;
        }
        // Reached when loading or pressed; a pressed button keeps its price but StepLoadingIcon
        // hides the icon.
        if (baseImage != null) baseImage.color = inactiveColorTint;
        StepLoadingIcon(deltaTime);
    }
}

/// <summary>The kit's button for a rewarded-ad offer: inactive and loading while no ad is ready, unless it is free.</summary>
public sealed class RewardButton : KitButtonBase
{
    public Image movieIcon;
    public Label text;
    public bool useInactiveColorWhenLocked;
    public int Id { get; private set; }
    Color _originalMovieIconColor = Color.white;

    /// <summary>
    /// Read from the icon's own active flag, so hiding the icon is what makes the offer free; with
    /// no icon the button is free and never waits for an ad.
    /// </summary>
    public bool Free => movieIcon == null || !movieIcon.gameObject.activeSelf;
    protected override int FireValue => Id;

    public void ManualStart(Action<int> onFire, bool free, string textOverride, int id, SoundManager soundManager)
    {
        this.onFire = onFire;
        Id = id;
        this.soundManager = soundManager;
        ClearPressed();
        // Passing false does not show the icon again, so a button already made free stays free.
        if (free) ToFree();
        if (!string.IsNullOrEmpty(textOverride) && text != null) text.text = textOverride;
        if (movieIcon != null) _originalMovieIconColor = movieIcon.color;
        if (baseImage != null) originalBaseColor = baseImage.color;
    }

    public void ToFree()
    {
        if (movieIcon != null) movieIcon.gameObject.SetActive(false);
    }

    public void ManualUpdate(bool rewardedReady, float deltaTime)
    {
        loading = !Free && !rewardedReady;
        if (!loading && !Pressed)
        {
            if (baseImage != null) baseImage.color = originalBaseColor;
            if (movieIcon != null) movieIcon.color = _originalMovieIconColor;
            HideLoadingIcon();
        }
        else
        {
            if (baseImage != null) baseImage.color = inactiveColorTint;
            if (movieIcon != null) movieIcon.color = inactiveColorTint;
            StepLoadingIcon(deltaTime);
        }
        // Runs last to override the normal colour set above; it affects the base image only, and
        // Fire does not consult it.
        if (useInactiveColorWhenLocked && !Free && baseImage != null) baseImage.color = inactiveColorTint;
    }
}
