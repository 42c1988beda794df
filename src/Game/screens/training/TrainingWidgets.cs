using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Battle;
using Game.Screens.Rewards;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Training;

/// <summary>A row of calorie symbols: as many shown as the pack kind's calories.</summary>
public sealed class CalorieCountDisplay : MonoBehaviour
{
    [SerializeField] internal List<Image> _calories = new();

    public int count
    {
        set
        {
            for (int i = 0; i < _calories.Count; i++) _calories[i].gameObject.SetActive(i < value);
        }
    }
}

/// <summary>The burned-total badge.</summary>
public sealed class BurnedCalorieIcon : MonoBehaviour
{
    [SerializeField] internal Label _value;
    [SerializeField] internal RectTransform _rectTransform;

    public RectTransform rectTransform => _rectTransform;
    public string text => _value.text;
    public int value { set => _value.text = value.ToString(OutgameUi.Invariant); }
}

/// <summary>A calorie reward's badge: the reward, green or purple by kind, a check once reached.</summary>
public sealed class CalorieRewardIcon : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] internal Reward _reward;
    [SerializeField] internal Image _bg;
    [SerializeField] internal Sprite _greenBgSprite;
    [SerializeField] internal Sprite _purpleBgSprite;
    [SerializeField] internal GameObject _checkMark;
    [SerializeField] internal RewardDetail _detail;
    [SerializeField] internal Label _calorieText;
    RewardData _data;

    public bool checkShown => _checkMark.activeSelf;
    public RewardData data => _data;

    public void UpdateData(CalorieRewardData data, bool got)
    {
        _data = data.reward;
        _reward.SetData(_data);
        _bg.sprite = _data.resourceType == ResourceType.CalorieEffect ? _purpleBgSprite : _greenBgSprite;
        this.got = got;
        if (_detail != null) _detail.gameObject.SetActive(false);
        if (_calorieText != null) _calorieText.text = data.endCalorie.ToString(OutgameUi.Invariant);
    }

    public bool got { set => _checkMark.SetActive(value); }

    protected override void Start()
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_detail == null || _data == null) return;
        _detail.Setup(_data);
        _detail.gameObject.SetActive(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_detail != null) _detail.gameObject.SetActive(false);
    }
}

/// <summary>
/// The calorie gauge of the training screen: the burned total, the span to the next reward with that
/// reward's badge, and a count-up of one calorie per 0.1 s after a pack is opened.
/// </summary>
public sealed class CalorieGuage : MonoBehaviour, IUpdatable
{
    public const float StepSeconds = 0.1f;

    [SerializeField] internal Slider _slider;
    [SerializeField] internal BurnedCalorieIcon _burnedCalorie;
    [SerializeField] internal CalorieRewardIcon _reward;
    int _fromCalorie;
    int _toCalorie;
    readonly List<int> _calorieList = new();
    float _checkInterval = StepSeconds;

    public Slider slider => _slider;
    public CalorieRewardIcon reward => _reward;
    public BurnedCalorieIcon burned => _burnedCalorie;
    public bool countingUp => _fromCalorie < _toCalorie;

    public void SetUp()
    {
        _fromCalorie = _toCalorie = 0;
        UpdateData(UserDataEnvironment.userData.enhancement.burnedCalorie);
    }

    public void UpdateData(int burnedCalorie)
    {
        var table = UserDataEnvironment.master.calorieReward;
        _burnedCalorie.value = burnedCalorie;
        var next = table.FindNextNearestReward(burnedCalorie);
        if (next != null)
        {
            _reward.gameObject.SetActive(true);
            _reward.UpdateData(next, burnedCalorie >= next.endCalorie);
            var (min, max) = Span(next, table.FindNextNearestReward(next.endCalorie));
            _slider.minValue = min;
            _slider.maxValue = max;
            var rt = (RectTransform)_reward.transform;
            float width = ((RectTransform)transform).rect.width;
            rt.anchoredPosition = new Vector2(((next.endCalorie - min) / (max - min) - 0.5f) * width, rt.anchoredPosition.Y);
        }
        else
        {
            _reward.gameObject.SetActive(false);
            _slider.minValue = burnedCalorie - 100;
            _slider.maxValue = burnedCalorie + 100;
        }
        _slider.value = burnedCalorie;
    }

    /// <summary>
    /// The gauge's range for the next reward: its own span plus two thirds of the one after. For the last
    /// reward (none after) and for a row of one calorie the span still has room, so the badge never divides
    /// by zero.
    /// </summary>
    public static (float min, float max) Span(CalorieRewardData next, CalorieRewardData after)
    {
        float min = next.startCalorie;
        float max = after == null ? next.endCalorie : MathF.Floor(next.endCalorie + Math.Max(0, after.deltaCalorie) * 2f / 3f);
        if (max <= min) max = min + 1;
        return (min, max);
    }

    public void UpdateDataWithAnimation()
    {
        _fromCalorie = (int)MathF.Ceiling(_slider.value);
        _toCalorie = UserDataEnvironment.userData.enhancement.burnedCalorie;
        _calorieList.Clear();
        _calorieList.AddRange(UserDataEnvironment.master.calorieReward.EnumerateBetweenCalorie(_fromCalorie, _toCalorie).Select(r => r.endCalorie));
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_fromCalorie >= _toCalorie) return;
        _checkInterval -= deltaTime;
        if (_checkInterval > 0)
        {
            _slider.value = _fromCalorie + (StepSeconds - _checkInterval) / StepSeconds;
            return;
        }
        _fromCalorie += 1;
        _checkInterval = StepSeconds;
        _slider.value = _fromCalorie;
        _burnedCalorie.value = _fromCalorie;
        if (_calorieList.Count > 0 && _calorieList[0] == _fromCalorie)
        {
            _reward.got = true;
            _calorieList.RemoveAt(0);
            UpdateData(_fromCalorie);
        }
    }
}

/// <summary>A clock face that fills once per turn and starts again.</summary>
public sealed class TimeEclipseClock : MonoBehaviour
{
    [SerializeField] internal Image _gauge;
    [SerializeField] internal float _duration = 2f;
    float _time;

    protected override void Update()
    {
        if (_time > 0) _time = MathF.Max(0, _time - Time.deltaTime);
        _gauge.fillAmount = 1 - _time / _duration;
        if (_time <= 0) _time = _duration;
    }
}

/// <summary>One ability icon of the trained burst.</summary>
public sealed class TrainedAbilityIcon : MonoBehaviour
{
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _amount;

    public void UpdateData(RewardData rewardData)
    {
        _icon.sprite = UserTrainedAbilityData.GetIcon((AbilityType)rewardData.rewardId);
        _amount.text = string.Format("<color=green>+{0}</color>", rewardData.amount);
    }
}

/// <summary>The message that rises over the screen after a burst.</summary>
public sealed class TrainedAbilityText : MonoBehaviour, IUpdatable
{
    [SerializeField] internal AnimationCurve _animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    [SerializeField] internal Label _number;
    float _moveTime = -1f;
    float _moveDuration;
    Action _callback;
    float _toPositionY;
    float _fromPositionY;

    public string text => _number.text;
    public bool idle => _moveTime < 0;

    protected override void Awake()
    {
        _number ??= GetComponent<Label>();
        if (_number != null) _number.text = "";
    }

    public void Play(string msg, Action onCompleted)
    {
        _callback = onCompleted;
        transform.localPosition = Vector3.Zero;
        _toPositionY = 150;
        _fromPositionY = 0;
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        _number.text = msg;
        _number.color = Color.white;
        _moveTime = _moveDuration = 1.5f;
    }

    public void Play(string msg, Vector3 localPosition, Color color)
    {
        _number.text = msg;
        _number.color = color;
        _toPositionY = 100;
        _fromPositionY = 0;
        _moveTime = _moveDuration = 1f;
        transform.localPosition = localPosition;
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_moveTime < 0) return;
        _moveTime -= deltaTime;
        float t = _animationCurve.Evaluate((_moveDuration - _moveTime) / _moveDuration);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, _fromPositionY + (_toPositionY - _fromPositionY) * Math.Clamp(t, 0, 1), p.Z);
        if (_moveTime <= 0)
        {
            _callback?.Invoke();
            _number.text = "";
            _callback = null;
        }
    }
}

/// <summary>
/// The celebration of ability gains: icons burst in a ring from where the pack was, fly to the ability
/// display, and a message of old and new values rises 1.2 s after the start.
/// </summary>
public sealed class TrainedAnimation : MonoBehaviour, IUpdatable
{
    [SerializeField] internal RectTransform _gemContainer;
    [SerializeField] internal TrainedAbilityIcon[] _rewards = Array.Empty<TrainedAbilityIcon>();
    [SerializeField] internal TrainedAbilityText _trainedAbilityText;
    readonly List<Sequence> _playingRewardSequences = new();

    public IReadOnlyList<TrainedAbilityIcon> icons => _rewards;
    public TrainedAbilityText message => _trainedAbilityText;

    public void Play(string flyingMsg, IEnumerable<RewardData> rewards, Vector2 pos, float startDelay)
    {
        for (int i = _playingRewardSequences.Count - 1; i >= 0; i--)
        {
            _playingRewardSequences[i].Kill();
            _playingRewardSequences.RemoveAt(i);
        }
        var start = _gemContainer.InverseTransformPoint(new Vector3(pos.X, pos.Y, 0));
        var abilities = rewards.Where(r => r.resourceType == ResourceType.Ability).ToList();
        int n = abilities.Count;
        for (int i = 0; i < _rewards.Length; i++)
        {
            _rewards[i].transform.localPosition = Vector3.Zero;
            _rewards[i].gameObject.SetActive(i < n);
            if (i < n) _rewards[i].UpdateData(abilities[n - 1 - i]);
        }
        var active = _rewards.Where(r => r.gameObject.activeSelf).ToList();
        int m = active.Count;
        for (int k = 0; k < m; k++)
        {
            var icon = active[k].transform;
            float angle = k * 360f / m * MathF.PI / 180f;
            var direction = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            float r = SharedRandom.value;
            float distance = 55 + 10 * Math.Clamp(1 - r * r, 0, 1);
            icon.localScale = Vector3.One * 0.75f;
            icon.localPosition = start;
            var target = start + direction * distance;
            var go = icon.gameObject;
            var seq = Tween.Sequence()
                .AppendInterval(startDelay + 0.1f)
                .Append(icon.TweenLocalMove(target, 0.2f).SetEase(Ease.OutCubic))
                .AppendInterval(0.5f)
                .Append(icon.TweenLocalMove(Vector3.Zero, 0.3f).SetEase(Ease.InQuad))
                .Join(icon.TweenScale(Vector3.One, 0.3f).SetEase(Ease.InQuad))
                .AppendCallback(() => go.SetActive(false));
            _playingRewardSequences.Add(seq);
        }
        var text = Tween.Sequence().AppendInterval(1.2f).AppendCallback(() => _trainedAbilityText.Play(flyingMsg, null));
        _playingRewardSequences.Add(text);
    }

    public void UpdateDeltaTime(float deltaTime) => _trainedAbilityText.UpdateDeltaTime(deltaTime);

    /// <summary>
    /// The rising message of an opening: a line per ability that rose, from its old value to its new one
    /// (each line ends in a line break).
    /// </summary>
    public static string AbilityMessage(long hpGain, long hpTotal, long powerGain, long powerTotal)
    {
        var text = "";
        if (hpGain > 0)
            text += string.Format("<sprite name=hp>{0} +{1} <sprite name=arrow_right> <color=green>+{2}</color><sprite name=arrow_up>\n",
                UserTrainedAbilityData.GetName(AbilityType.Hp), hpTotal - hpGain, hpTotal);
        if (powerGain > 0)
            text += string.Format("<sprite name=power>{0} +{1} <sprite name=arrow_right> <color=green>+{2}</color><sprite name=arrow_up>\n",
                UserTrainedAbilityData.GetName(AbilityType.Power), powerTotal - powerGain, powerTotal);
        return text;
    }

    /// <summary>The Hp and Power gains of a reward list (HpAndPower counts for both).</summary>
    public static (long hp, long power) Gains(IEnumerable<RewardData> rewards)
    {
        long hp = 0, power = 0;
        foreach (var r in rewards.Where(r => r.resourceType == ResourceType.Ability))
        {
            var type = (AbilityType)r.rewardId;
            if (type is AbilityType.Hp or AbilityType.HpAndPower) hp += r.amount;
            if (type is AbilityType.Power or AbilityType.HpAndPower) power += r.amount;
        }
        return (hp, power);
    }

    /// <summary>The player's current value of an ability (0 without a record).</summary>
    public static long AbilityValue(AbilityType type)
        => UserDataEnvironment.userData.enhancement.TryFindEnhancedAbility(type, out var a) ? a.value : 0;
}
