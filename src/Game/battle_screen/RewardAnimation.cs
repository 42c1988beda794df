/*
 * Animates a currency amount and its icons with tweens. Awake caches the icon transforms, which
 * the burst and the stream both reuse, so those two should not be run at once. Initialise sets the
 * starting amount and the sprite; the number animation then counts from that amount and stores the
 * new one when it finishes. PlayConsumptionAnimation is a coroutine that runs the count, the gauge
 * and the icon stream on one shared timing. The rank number types at the end are a separate small
 * table.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quibel.ZendrelUI;

namespace Game.BattleScreen;

/// <summary>
/// An amount of a currency with a counting number, a burst of reward icons around a point and a stream of
/// icons flying into a gauge that fills. Scenes place it; no battle code calls it.
/// </summary>
public sealed class RewardAnimation : MonoBehaviour
{
    [SerializeField] internal Label _amountText;
    [SerializeField] internal RectTransform _gemContainer;
    [SerializeField] internal Image[] _rewardImages = Array.Empty<Image>();
    [SerializeField] internal Image _tagetGaugeImage;
    [SerializeField] internal Image _tagetGaugeFillImage;
    long _gemAmount;
    RectTransform[] _rewardTransforms = Array.Empty<RectTransform>();
    /// <summary>
    /// Kept so that a new burst can kill the last one before it moves the same icons.
    /// </summary>
    readonly List<Sequence> _playingRewardSequences = new();

    static readonly Vector3 BurstFrom = new(50f, -60f, 0f);

    public long gemAmount => _gemAmount;
    public IReadOnlyList<Sequence> playingRewardSequences => _playingRewardSequences;

    protected override void Awake() => _rewardTransforms = _rewardImages.Select(i => i.rectTransform).ToArray();

    public void Initialise(long gemAmount, Sprite rewardIcon)
    {
        _gemAmount = gemAmount;
        _amountText.text = gemAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var img in _rewardImages) img.sprite = rewardIcon;
    }

    public void PlayFromMenu() => Tween.DelayedCall(0f, () => PlayRewardAnimation(_gemAmount)).SetUpdate(true);

    public void PlayRewardAnimation(long gemAmount)
    {
        // Kills without completing: the loop below resets each icon's position, scale and
        // visibility anyway. Walking backwards keeps the indexes valid during removal.
        for (int i = _playingRewardSequences.Count - 1; i >= 0; i--)
        {
            _playingRewardSequences[i].Kill(false);
            _playingRewardSequences.RemoveAt(i);
        }
        int n = _rewardTransforms.Length;
        for (int i = 0; i < n; i++)
        {
            var t = _rewardTransforms[i];
            t.gameObject.SetActive(true);
            t.localScale = new Vector3(0.35f, 0.35f, 0.35f);
            t.localPosition = BurstFrom;
            // Spreads the icons evenly, starting straight up and turning counterclockwise: four
            // icons go up, left, down and right.
            float angle = i * 360f / n * Mathf.Deg2Rad;
            var dir = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
            float u = SharedRandom.value;
            // Gives 10 to 30 units, leaning towards the far end: u = 0.5 gives 25, not 20.
            float distance = 10f + 20f * (1f - u * u);
            var go = t.gameObject;
            // Each icon flies out for 0.2 s, then returns to the local origin in 0.3 s while
            // growing to full size, and is hidden at 0.5 s.
            var seq = Tween.Sequence()
                .Append(t.TweenLocalMove(BurstFrom + dir * distance, 0.2f).SetEase(Ease.OutCubic))
                .Append(t.TweenLocalMove(Vector3.Zero, 0.3f).SetEase(Ease.InQuad))
                .Join(t.TweenScale(1f, 0.3f).SetEase(Ease.InQuad))
                .AppendCallback(() => go.SetActive(false));
            _playingRewardSequences.Add(seq);
        }
    }

    public void PlayNumberAnimation(int gemAmount, float duration, float delay)
    {
        // The stored amount changes only on completion, so the start value is fixed here.
        long from = _gemAmount;
        Tween.To(() => (float)from, v => _amountText.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture), gemAmount, duration)
            .SetDelay(delay)
            .OnComplete(() =>
            {
                // Writes the exact integer, since the tween runs on floats, which cannot hold
                // every whole number above 16,777,216.
                _gemAmount = gemAmount;
                _amountText.text = gemAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            });
    }

    public IEnumerator PlayConsumptionAnimation(int gemAmount, Vector3 worldPosition)
    {
        PlayNumberAnimation(gemAmount, 1.1f, 0f);
        var cam = Camera.main;
        var screen = cam != null ? cam.WorldToScreenPoint(worldPosition) : worldPosition;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_gemContainer, new Vector2(screen.X, screen.Y), null, out var t);
        // Flight time grows with distance, so speed is constant: 500 units take 0.2 s.
        float moveDuration = t.Length() * 0.0004f;
        _tagetGaugeImage.gameObject.SetActive(true);
        _tagetGaugeImage.rectTransform.localPosition = new Vector3(t.X, t.Y, 0f);
        // Remembers the image's alpha as the fade target before setting it to zero.
        var c = _tagetGaugeImage.color;
        _tagetGaugeImage.color = new Color(c.r, c.g, c.b, 0f);
        _tagetGaugeImage.TweenFade(c.a, 0.1f).SetEase(Ease.Linear);
        _tagetGaugeFillImage.fillAmount = 0f;
        var gauge = _tagetGaugeImage.gameObject;
        // The delay starts the fill as the first icon lands. The last of the 22 icons leaves at
        // 1.05 s, so it lands just before the 1.1 s fill ends.
        _tagetGaugeFillImage.TweenFillAmount(1f, 1.1f).SetEase(Ease.Linear).SetDelay(moveDuration).OnComplete(() => gauge.SetActive(false));
        float start = Time.time;
        int next = 0;
        // Launch times are measured from start rather than from the previous icon, so a slow frame
        // launches several at once and the stream keeps its length.
        for (int k = 0; k < 22; k++)
        {
            while (Time.time < start + k * 0.05f) yield return null;
            // Icons are reused in rotation, so at least one must be assigned.
            var icon = _rewardTransforms[next++ % _rewardTransforms.Length];
            var go = icon.gameObject;
            go.SetActive(true);
            icon.localPosition = Vector3.Zero;
            icon.TweenLocalMove(new Vector3(t.X, t.Y, 0f), moveDuration).SetEase(Ease.Linear).OnComplete(() => go.SetActive(false));
        }
        // Holds the coroutine until the last icon has landed, so a caller waiting on it continues
        // after the stream.
        yield return new WaitForSeconds(moveDuration);
    }
}

/// <summary>A list of numbers, one per cell.</summary>
public sealed class RankNumberTableView : UIKit.SimpleTableView<RankNumberCell, int> { }

public sealed class RankNumberCell : UIKit.SimpleTableViewCell<int>
{
    [SerializeField] internal Label _rankNumberText;

    /// <summary>
    /// The invariant culture keeps the text the same under any device locale.
    /// </summary>
    public override void UpdateData(int data) => _rankNumberText.text = data.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
