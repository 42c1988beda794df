/*
 * Turns a purchase type, id and amount into changes to the loaded save document, and returns the
 * rewards to show for them. Apply switches on the type: currencies, gems, pieces and packs are
 * granted directly, a Shop type calls Apply again with the offer it points to, and a Gacha type
 * hands over to DrawGacha. Random gems and weapons come from PickGem and PickPieceWeapon, which
 * TrainingService also uses for its own draws. The document is changed step by step, so an
 * exception can leave part of a grant in place; ProcessPurchase takes a snapshot beforehand for
 * that reason.
 */
using Engine;

namespace Quibel.ZendrelUI.Data;

// The one routine that grants a reward row; callers save.
public sealed partial class PurchasingService
{
    /// <summary>Offers of type Shop may lead to other offers; a chain this deep is a loop in the data.</summary>
    const int MaxShopDepth = 16;

    /// <summary>
    /// The cast accepts any number; one that names no purchase type ends in the default case of
    /// Apply and throws.
    /// </summary>
    public List<RewardData> ApplyPurchase(int purchaseType, int purchaseId, int purchaseAmount)
        => ApplyPurchase((PurchaseType)purchaseType, purchaseId, purchaseAmount);

    public List<RewardData> ApplyPurchase(PurchaseType purchaseType, int purchaseId, int purchaseAmount)
        => Apply(purchaseType, purchaseId, purchaseAmount, 0);

    /// <summary>
    /// The amount is a long because each Shop level multiplies it, and depth counts the offers
    /// already followed to get here.
    /// </summary>
    static List<RewardData> Apply(PurchaseType purchaseType, int purchaseId, long a, int depth)
    {
        var data = user;
        var master = UserDataEnvironment.master;
        var rewards = new List<RewardData>();
        switch (purchaseType)
        {
            case PurchaseType.Coin:
            case PurchaseType.Diamond:
            case PurchaseType.Crystal:
            {
                var type = purchaseType switch
                {
                    PurchaseType.Coin => ResourceType.Coin,
                    PurchaseType.Diamond => ResourceType.Diamond,
                    _ => ResourceType.Crystal,
                };
                data.EarnResources(type, a);
                rewards.Add(Reward(type, a, 0));
                break;
            }
            case PurchaseType.RandomGem:
            {
                // Id 0 stands for Normal rarity; any other id is read as the rarity itself.
                var rarity = purchaseId == 0 ? RarityType.Normal : (RarityType)purchaseId;
                // Each gem is rolled separately, so an amount of 3 can give three different gems
                // and yields three reward rows of 1.
                for (long i = 0; i < a; i++)
                {
                    var row = PickGem(master, rarity);
                    data.EarnGem(row.id, 1);
                    rewards.Add(Reward(ResourceType.Gem, 1, row.id));
                }
                break;
            }
            case PurchaseType.Gem:
                for (long i = 0; i < a; i++)
                {
                    data.EarnGem(purchaseId, 1);
                    rewards.Add(Reward(ResourceType.Gem, 1, purchaseId));
                }
                break;
            case PurchaseType.WeaponPiece:
                data.EarnWeaponPiece(purchaseId, a);
                rewards.Add(Reward(ResourceType.WeaponPiece, a, purchaseId));
                break;
            case PurchaseType.RandomWeaponPiece:
            {
                // One weapon is drawn for the whole amount, unlike random gems: an amount of 10 is
                // ten pieces of the same weapon.
                var weapon = PickPieceWeapon(master);
                data.EarnWeaponPiece(weapon.id, a);
                rewards.Add(Reward(ResourceType.WeaponPiece, a, weapon.id));
                break;
            }
            case PurchaseType.Shop:
            {
                // Depths 0 to 15 may follow an offer, so a chain of 16 offers still resolves and
                // the next one throws instead of recursing until the stack overflows.
                if (depth >= MaxShopDepth)
                    throw new InvalidOperationException($"Shop offer {purchaseId} leads through more than {MaxShopDepth} offers; the shop table has a loop.");
                var offer = master.shop.Get(purchaseId)
                    ?? throw new InvalidOperationException("The shop table has no offers.");
                // Amounts multiply along the chain: 2 of an offer that gives 50 coins becomes a
                // grant of 100 coins. The inner call's list is the result.
                return Apply(offer.purchaseType, offer.purchaseId, a * offer.purchaseAmount, depth + 1);
            }
            case PurchaseType.TrainingPack:
                // The pack count is an int, so the amount is clamped: 3,000,000,000 becomes
                // 2,147,483,647, where a plain unchecked cast would wrap to a negative number.
                data.enhancement.AddTrainingPack(purchaseId, (int)Math.Clamp(a, int.MinValue, int.MaxValue));
                rewards.Add(Reward(ResourceType.TrainingPack, a, purchaseId));
                break;
            case PurchaseType.Gacha:
                DrawGacha(master, data, purchaseId, a, rewards);
                break;
            // Nothing is added to the document here and the reward list stays empty;
            // ProcessPurchase still writes the purchase record.
            case PurchaseType.Pass:
            case PurchaseType.NoAds:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(purchaseType), purchaseType, "No grant for this purchase type.");
        }
        return rewards;
    }

    /// <summary>
    /// Makes one independent draw per unit of the amount and appends to the caller's list. An
    /// unknown gacha or one without weights adds nothing and does not throw.
    /// </summary>
    static void DrawGacha(MasterData master, UserData data, int gachaId, long a, List<RewardData> rewards)
    {
        var gacha = master.gacha.GetGachaData(gachaId);
        if (gacha == null || gacha.weights.Count == 0) return;
        for (long i = 0; i < a; i++)
        {
            var row = gacha.Draw();
            switch (row.resourceType)
            {
                case ResourceType.Coin:
                case ResourceType.Diamond:
                case ResourceType.Crystal:
                    data.EarnResources(row.resourceType, row.resourceAmount);
                    rewards.Add(Reward(row.resourceType, row.resourceAmount, 0));
                    break;
                case ResourceType.Gem:
                {
                    // A row with an id grants exactly that gem; id 0 rolls one gem of the row's
                    // rarity, and the whole row amount goes to it.
                    int gemId = row.resourceId != 0 ? row.resourceId : PickGem(master, row.rarity).id;
                    data.EarnGem(gemId, row.resourceAmount);
                    rewards.Add(Reward(ResourceType.Gem, row.resourceAmount, gemId));
                    break;
                }
                case ResourceType.WeaponPiece:
                {
                    int weaponId = row.resourceId != 0 ? row.resourceId : PickPieceWeapon(master).id;
                    data.EarnWeaponPiece(weaponId, row.resourceAmount);
                    rewards.Add(Reward(ResourceType.WeaponPiece, row.resourceAmount, weaponId));
                    break;
                }
                case ResourceType.TrainingPack:
                    data.enhancement.AddTrainingPack(row.resourceId, row.resourceAmount);
                    rewards.Add(Reward(ResourceType.TrainingPack, row.resourceAmount, row.resourceId));
                    break;
                // The draw is used up without a grant or a reward row.
                case ResourceType.DirectPurchase:
                    break;
                // Draws made earlier in the loop are already in the document when this throws, so
                // a caller that must not keep half a grant has to restore it.
                case ResourceType.Ability:
                case ResourceType.CalorieEffect:
                    throw new NotImplementedException(row.resourceType.ToString());
                default:
                    Log.Error(string.Format("Invalid ResourceType: {0} {1}", gacha.id, row.resourceType));
                    throw new ArgumentOutOfRangeException(nameof(row.resourceType), row.resourceType, "No grant for this gacha row.");
            }
        }
    }

    /// <summary>
    /// Every gem of the rarity is equally likely. A rarity without gems throws, because there is no
    /// row to index.
    /// </summary>
    internal static WeaponUpgradeMasterData.UpgradeData PickGem(MasterData master, RarityType rarity)
    {
        var rows = master.weaponUpgrade.GetByRarity(rarity);
        if (rows.Count == 0) throw new InvalidOperationException($"No gem of rarity {rarity} can be granted.");
        return rows[SharedRandom.Range(0, rows.Count)];
    }

    /// <summary>Weapons with pieces, by required stage (stable), so a draw maps to the same weapon on every build.</summary>
    internal static WeaponMasterData.WeaponData PickPieceWeapon(MasterData master)
    {
        var candidates = master.weapon.GetAll().Where(w => w.HasWeaponPiece()).OrderBy(w => w.requiredStageLevel).ToList();
        if (candidates.Count == 0) throw new InvalidOperationException("No weapon has pieces to grant.");
        return candidates[SharedRandom.Range(0, candidates.Count)];
    }

    /// <summary>
    /// Currencies pass id 0, since their type alone identifies them.
    /// </summary>
    static RewardData Reward(ResourceType type, long amount, int id) => new() { resourceType = type, amount = amount, rewardId = id };
}
