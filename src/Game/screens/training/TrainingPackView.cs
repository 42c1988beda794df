/*
 * Runs the training screen between the pack list and TrainingService. StartWith adds the initial
 * packs and fills the display; after that, requests arrive from the table through
 * ITrainingPackDelegate. Starting a pack or watching an ad goes to the service and then reloads
 * the table. Opening a pack gets two reward lists from the service, and one coroutine presents
 * them step by step: abilities of the pack, calorie gauge and reward popup, abilities from
 * calories, then calorie effects. The popup steps wait for their onClosed callback before the
 * chain goes on.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Rendering;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>
/// The training screen: the avatar's training animation, the two ability totals, the calorie gauge and the
/// pack list; it starts packs, counts watched ads, opens packs and plays what an opened pack gave.
/// </summary>
public sealed class TrainingPackView : UIView, ITrainingPackDelegate
{
    [SerializeField] internal ImageAnimation _characterAnimation;
    [SerializeField] internal Image _characterImage;
    [SerializeField] internal TrainingPackTableView _table;
    [SerializeField] internal Label _abilityHp;
    [SerializeField] internal Label _abilityPower;
    [SerializeField] internal TrainedAnimation _trainedAnimation;
    [SerializeField] internal CalorieGuage _calorieGauge;
    /// <summary>
    /// Kept so that a new opening can stop a chain that is still playing; two chains at once would
    /// both drive the flash and the labels.
    /// </summary>
    Coroutine _trainedCoroutine;
    readonly TrainingService _service = new();

    /// <summary>Reveals the non-ability rewards a pack's calories reached (no chest picture); onClosed when the player closes it.</summary>
    public static Action<GachaRewardView.Params> openRewards = p =>
    {
        var vc = OutgameKit.viewController;
        if (vc != null) vc.AddSubView<GachaRewardView>(p);
        else p.onClosed?.Invoke();
    };

    /// <summary>Presents calorie effects; onClosed when the last one was dismissed.</summary>
    public static Action<ReceiveCalorieEffectView.Params> openEffects = p =>
    {
        if (AppService.instanceExists) AppService.viewController.AddSubView<ReceiveCalorieEffectView>(p);
        else p.onClosed?.Invoke();
    };

    public TrainingPackTableView table => _table;
    public CalorieGuage gauge => _calorieGauge;
    public TrainedAnimation trainedAnimation => _trainedAnimation;
    public string abilityHpText => _abilityHp.text;
    /// <summary>
    /// True from the first step of the reward chain to its last, including the time a popup waits
    /// for the player.
    /// </summary>
    public bool chainRunning { get; private set; }
    public string lastMessage { get; private set; }

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // One pack of every initial kind at every opening; the add itself refuses a second uncountable pack
        // and a full slot list. Nothing is saved here: the packs reach storage with the next save.
        var training = UserDataEnvironment.userData.enhancement;
        foreach (var kind in UserDataEnvironment.master.trainingPack.GetAll())
            if (kind.initial) training.AddTrainingPack(kind.id, 1);
        UpdateCharacterAnimation();
        // Comes after the initial packs are added, because the table groups the owned packs at the
        // moment it reloads.
        _table.ReloadData(this);
        UpdateAbilityUi();
        _calorieGauge.SetUp();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _calorieGauge.UpdateDeltaTime(dt);
        _trainedAnimation.UpdateDeltaTime(dt);
    }

    public void UpdateCharacterAnimation()
    {
        var pack = UserDataEnvironment.userData.enhancement.FindInTrainingPack();
        _characterAnimation.SetSprites(pack != null ? pack.trainingPack.animationSprites : IdleSprites());
    }

    public static Sprite[] IdleSprites() => Resources.Load<SpriteAtlas>("character_animation_idle")?.GetSprites() ?? Array.Empty<Sprite>();

    /// <summary>
    /// Writes the current totals. During a reward chain it is called after the flash, so the labels
    /// keep the old numbers until the gain has been shown.
    /// </summary>
    public void UpdateAbilityUi()
    {
        _abilityHp.text = string.Format("<sprite name=hp> +{0}", TrainedAnimation.AbilityValue(AbilityType.Hp));
        _abilityPower.text = string.Format("<sprite name=power> +{0}", TrainedAnimation.AbilityValue(AbilityType.Power));
    }

    public void OnClickBackButton()
    {
        OutgameUi.PlayClick();
        if (AppService.instanceExists) AppService.viewController.BackView(null, true, 0);
    }

    public void OnClickPreviewButton()
    {
        OutgameUi.PlayClick();
        if (AppService.instanceExists) AppService.viewController.AddSubView<CalorieRewardDetailView>();
    }

    public void OnTrainingStart(UserTrainingPackData userPack)
    {
        _service.StartTrainingPack(userPack);
        _characterAnimation.SetSprites(userPack?.trainingPack?.animationSprites ?? Array.Empty<Sprite>());
        // The table holds no pack while it lists the owned ones, so this reload finds the started
        // pack and switches to the wide cell.
        _table.ReloadData(this);
    }

    public void OnTrainingSawRewardedAds(UserTrainingPackData userPack)
    {
        _service.OnReceivedRewardedAdReward(userPack);
        _table.ReloadData(this);
    }

    public bool TryOpenTrainingPack(UserTrainingPackData userPack)
    {
        // A refusal returns before anything on screen changes, which lets the cell repeat the
        // request. On success the lists are complete, and the coroutine only has to present them.
        if (!_service.TryOpenTrainingPack(userPack, out var packRewards, out var calorieRewards)) return false;
        if (_trainedCoroutine != null) StopCoroutine(_trainedCoroutine);
        _trainedCoroutine = StartCoroutine(CoPlayTrainedAnimation(packRewards, calorieRewards));
        UpdateCharacterAnimation();
        return true;
    }

    IEnumerator CoPlayTrainedAnimation(List<RewardData> trainingPackRewards, List<RewardData> calorieRewards)
    {
        chainRunning = true;
        yield return CoPlayTrainedAbilityAnimation(trainingPackRewards);
        // Rebuilds the list only because TrainingPackTableView.TryOpenTrainingPack has cleared its
        // held pack; with a pack still held the reload would return early.
        _table.ReloadData(this);
        yield return CoPlayCalorieRewardAnimation(calorieRewards);
        yield return CoPlayTrainedAbilityAnimation(calorieRewards);
        yield return CoPlayCalorieEffectAnimation(calorieRewards);
        chainRunning = false;
    }

    IEnumerator CoPlayTrainedAbilityAnimation(List<RewardData> rewards)
    {
        var abilities = rewards.Where(r => r.resourceType == ResourceType.Ability).ToList();
        // Without ability rewards the step ends at once, with no message, flash or sound.
        if (abilities.Count == 0) yield break;
        var (hp, power) = TrainedAnimation.Gains(abilities);
        lastMessage = TrainedAnimation.AbilityMessage(hp, TrainedAnimation.AbilityValue(AbilityType.Hp), power, TrainedAnimation.AbilityValue(AbilityType.Power));
        var p = _table.transform.position;
        _trainedAnimation.Play(lastMessage, abilities, new Vector2(p.X, p.Y), 0);
        yield return new WaitForSeconds(0.2f);
        float elapsed = 0;
        while (elapsed < 0.5f)
        {
            elapsed += Time.deltaTime;
            float t = elapsed / 0.5f;
            // The flash picture blends additively, so black adds nothing and brighter greys add
            // more light. After 0.25 of the 0.5 seconds t is 0.5, half brightness; the black set
            // after the loop makes the glow vanish again.
            _characterImage.color = new Color(t, t, t, 1);
            yield return null;
        }
        _characterImage.color = new Color(0, 0, 0, 1);
        UpdateAbilityUi();
        OutgameUi.PlaySe("Win sound 10");
    }

    IEnumerator CoPlayCalorieRewardAnimation(List<RewardData> calorieRewards)
    {
        // The gauge moves even when no reward was reached; only the popup below depends on the
        // list.
        _calorieGauge.UpdateDataWithAnimation();
        yield return new WaitForSeconds(0.5f);
        // Abilities and calorie effects are left out because the two following steps of the chain
        // present them in their own way.
        var shown = calorieRewards.Where(r => r.resourceType is not (ResourceType.Ability or ResourceType.CalorieEffect)).ToList();
        if (shown.Count == 0) yield break;
        bool closed = false;
        // onClosed has to be called for the chain to go on, since the loop below waits for the
        // flag. That is why openRewards calls it directly when there is no view controller to show
        // the popup.
        openRewards(new GachaRewardView.Params { rewards = shown, onClosed = () => closed = true });
        while (!closed) yield return null;
    }

    IEnumerator CoPlayCalorieEffectAnimation(List<RewardData> rewards)
    {
        // A reward of this type carries only an id, so the effect itself is looked up in the
        // master data before the popup gets it.
        var effects = rewards.Where(r => r.resourceType == ResourceType.CalorieEffect)
            .Select(r => UserDataEnvironment.master.calorieEffect.Get(r.rewardId)).ToList();
        if (effects.Count == 0) yield break;
        bool closed = false;
        openEffects(new ReceiveCalorieEffectView.Params { effects = effects, onClosed = () => closed = true });
        while (!closed) yield return null;
    }
}
