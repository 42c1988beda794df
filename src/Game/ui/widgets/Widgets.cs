/*
 * Small components that screens attach to their objects for sprite swaps, press state, sounds, a
 * swipe hint, the settings drawer and item frames. Most stand alone and work on references set in
 * their serialized fields. The links between them are few: SettingsDrawer asks its ButtonState
 * components whether a finger is down, and WeaponIcon frames and tints through RarityFrame. The
 * two sound components go through SoundManager.Instance and stay silent while there is none.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Quibel.ZendrelUI.Data;

namespace Quibel.ZendrelUI;

/// <summary>An image with an on and an off sprite.</summary>
public sealed class ToggleImage : MonoBehaviour
{
    [SerializeField] internal Sprite _onSprite;
    [SerializeField] internal Sprite _offSprite;
    [SerializeField] internal bool _isOn;
    /// <summary>
    /// Null until Awake has run, and also afterwards if the object carries no Image.
    /// </summary>
    Image _image;

    public bool isOn => _isOn;
    public Image image => _image;

    protected override void Awake() => _image = GetComponent<Image>();
    protected override void Start() => Apply();

    public void Toggle()
    {
        _isOn = !_isOn;
        Apply();
    }

    public void SetValue(bool isOn)
    {
        _isOn = isOn;
        Apply();
    }

    void Apply()
    {
        // A call before Awake has no image to draw on; the value stays in _isOn and Start draws
        // it.
        if (_image != null) _image.sprite = _isOn ? _onSprite : _offSprite;
    }
}

/// <summary>Shows its children only while the nearest button above it can be pressed.</summary>
public sealed class ButtonStateHandler : MonoBehaviour
{
    Button _button;

    protected override void Start()
    {
        // The search starts at the parent, so a Button on this same object is not considered, and
        // it ends at the first one found or above the root.
        for (var t = transform.parent; t != null && _button == null; t = t.parent) _button = t.GetComponent<Button>();
        if (_button == null)
        {
            Log.Error("親やその祖先にButtonコンポーネントが見つかりません！");
            return;
        }
        // The decorations must not catch the press meant for the button.
        if (transform.parent.GetComponent<Image>() is { raycastTarget: true } parentImage) parentImage.raycastTarget = false;
    }

    protected override void Update()
    {
        // Without a button the children stay as they were built.
        if (_button == null) return;
        bool show = _button.interactable;
        // The children are switched, not this object: once inactive itself it would get no Update
        // to show them again.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // Polled each frame, so SetActive is called only where the state differs.
            if (child.activeSelf != show) child.SetActive(show);
        }
    }
}

/// <summary>Whether the pointer is held down on this object.</summary>
public sealed class ButtonState : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool IsPressed { get; private set; }
    public void OnPointerDown(PointerEventData eventData) => IsPressed = true;
    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;
}

/// <summary>Plays a named sound effect; buttons bind <see cref="Play"/> to their click.</summary>
public sealed class SoundPlayer : MonoBehaviour
{
    [SerializeField] internal string _soundName;

    public void Play() => SoundManager.Instance?.PlaySe(_soundName);
}

/// <summary>Plays its clip by name through the running sound manager, on enable or when asked.</summary>
public sealed class PlayAudioClip : MonoBehaviour
{
    [SerializeField] internal AudioClip _audioClip;
    [SerializeField] internal float _dbOffset;
    [SerializeField] internal float _delay;
    [SerializeField] internal bool _playOnEnable;

    protected override void OnEnable()
    {
        if (_playOnEnable) PlayClip();
    }

    public void PlayClip()
    {
        if (_audioClip == null) return;
        // Only the clip's name is handed over, so the manager must know a sound by that name; the
        // clip reference itself is not played.
        SoundManager.Instance?.PlaySe(_audioClip.name, _dbOffset, delay: _delay);
    }
}

/// <summary>A finger that slides back and forth across the object's width to show a swipe.</summary>
public sealed class HandSlideTutorial : MonoBehaviour
{
    public const float SlideDuration = 1.2f;

    [SerializeField] internal RectTransform _fingerTransform;
    [SerializeField] internal bool _showOnStart;
    Tween _tweener;

    /// <summary>
    /// False before the first Show and after Hide, which drops the tween.
    /// </summary>
    public bool isSliding => _tweener != null && _tweener.isActive;

    protected override void Start()
    {
        if (_showOnStart) Show();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        // A second Show, such as the one from Start after a caller has already shown the hint,
        // keeps the running tween instead of starting another on the same finger.
        if (isSliding) return;
        float w = ((RectTransform)transform).rect.width;
        // With a width of 300 the finger starts at -150 and swings to 150 and back. The width is
        // read only here, so a later resize takes effect after Hide and a new Show.
        _fingerTransform.anchoredPosition = new Vector2(-w / 2f, 0f);
        _tweener = _fingerTransform.TweenAnchorPosX(w / 2f, SlideDuration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        // The tween loops without end (-1), so it has to be killed here; clearing the field lets
        // the next Show start a new one from the left edge.
        _tweener?.Kill();
        _tweener = null;
    }
}

/// <summary>Starts the stage-open animation that its object carries.</summary>
public sealed class StageOpenAnim : MonoBehaviour
{
    /// <summary>Seconds the caller waits for the opening animation.</summary>
    public const float ANIM_TIME = 0.5f;

    /// <summary>
    /// Activation is the only start signal, so the object has to be inactive beforehand for the
    /// call to have an effect.
    /// </summary>
    public void Play() => gameObject.SetActive(true);
}

/// <summary>The home screen's settings drawer.</summary>
public sealed class SettingsDrawer : MonoBehaviour
{
    static readonly string OpenTrigger = "Open";
    static readonly string CloseTrigger = "Close";

    [SerializeField] internal Animator _animator;
    [SerializeField] internal ButtonState _settingsButtonState;
    [SerializeField] internal ButtonState _soundButtonState;
    [SerializeField] internal ButtonState _vibrationButtonState;
    [SerializeField] internal Button _soundToggleButton;
    [SerializeField] internal Image _soundImage;
    [SerializeField] internal Sprite _soundOnSprite;
    [SerializeField] internal Sprite _soundOffSprite;
    [SerializeField] internal Button _vibrationToggleButton;
    [SerializeField] internal Image _vibrationImage;
    [SerializeField] internal Sprite _vibrationOnSprite;
    [SerializeField] internal Sprite _vibrationOffSprite;
    [SerializeField] internal Button _userIdButton;
    bool _isDrawerOpen;

    public UIEvent SoundToggleClicked => _soundToggleButton.onClick;
    public UIEvent VibrationToggleClicked => _vibrationToggleButton.onClick;
    public UIEvent UserIdentifyClicked => _userIdButton.onClick;

    public bool isDrawerOpen => _isDrawerOpen;

    /// <summary>
    /// A button state that is not assigned counts as not pressed.
    /// </summary>
    public bool IsPressed =>
        (_settingsButtonState != null && _settingsButtonState.IsPressed)
        || (_soundButtonState != null && _soundButtonState.IsPressed)
        || (_vibrationButtonState != null && _vibrationButtonState.IsPressed);

    public void ToggleDrawer()
    {
        // The trigger is chosen from the state before the flip: a closed drawer gets Open and is
        // then recorded as open.
        _animator.SetTrigger(_isDrawerOpen ? CloseTrigger : OpenTrigger);
        _isDrawerOpen = !_isDrawerOpen;
    }

    public void OpenDrawer() => _animator.SetTrigger(OpenTrigger);
    public void CloseDrawer() => _animator.SetTrigger(CloseTrigger);

    public void SetSoundDisplay(bool isOn) => _soundImage.sprite = isOn ? _soundOnSprite : _soundOffSprite;
    public void SetVibrationDisplay(bool isOn) => _vibrationImage.sprite = isOn ? _vibrationOnSprite : _vibrationOffSprite;
}

/// <summary>The frame of an item by its rarity (sprite index rarity - 1).</summary>
public sealed class RarityFrame : MonoBehaviour
{
    [SerializeField] internal Image _frame;
    [SerializeField] internal Sprite[] _rarityFrameSprites = Array.Empty<Sprite>();
    [SerializeField] internal Sprite _abilityFrameSprite;
    [SerializeField] internal Sprite _trainingPackFrameSprite;

    public Image frame => _frame;

    public void SetRarity(RarityType rarityType)
    {
        // Rarity value 1 takes sprite 0; value 0 gives index -1 and ends in the error branch.
        int index = (int)rarityType - 1;
        if (index < 0 || index >= _rarityFrameSprites.Length)
        {
            Log.Error($"Index was outside the bounds of the array: rarity {rarityType} has no frame sprite (index {index} of {_rarityFrameSprites.Length}).");
            // Cleared so that a reused frame does not go on showing the previous item's rarity.
            _frame.sprite = null;
            return;
        }
        _frame.sprite = _rarityFrameSprites[index];
    }

    public void SetAsAbilityFrame() => _frame.sprite = _abilityFrameSprite;

    public void SetTrainingPackFrame()
    {
        // Outside the test group the pack looks like a Normal item and goes through SetRarity's
        // range check.
        if (AbTest.isTrainingV2) _frame.sprite = _trainingPackFrameSprite;
        else SetRarity(RarityType.Normal);
    }

    public void SetColor(Color color) => _frame.color = color;
}

/// <summary>A weapon's icon in its rarity frame.</summary>
public sealed class WeaponIcon : MonoBehaviour
{
    [SerializeField] internal RarityFrame _frameImage;
    [SerializeField] internal Image _glowImage;
    [SerializeField] internal Image _charaImage;

    public void SetWeapon(WeaponMasterData.WeaponData weapon)
    {
        _charaImage.sprite = weapon.icon;
        // Replaces any icon tint set earlier, so SetColor has to come after SetWeapon. The frame
        // and glow colours are not touched here.
        _charaImage.color = weapon.colorForIcon;
        _frameImage.SetRarity(weapon.rarity);
        // Undoes any scaling the icon was given before.
        _charaImage.transform.localScale = Vector3.One;
    }

    public void SetColor(Color iconColor, Color otherIcon)
    {
        _charaImage.color = iconColor;
        _frameImage.SetColor(otherIcon);
        // The glow is optional; the icon and the frame must be assigned.
        if (_glowImage != null) _glowImage.color = otherIcon;
    }
}
