using Engine;
using Game.AppRoot;

namespace Quibel.ZendrelUI.Data;

/// <summary>Rolls a battle's drops: independent draws per passed wave, in parts per million. Keeps no state.</summary>
public sealed class StageService
{
    public const int RateDenominator = 1000000;

    public List<RewardData> GetDrop(int stageId) => GetDrop(stageId, int.MaxValue);

    /// <summary>The drops of the waves below <paramref name="waveIndex"/> (the wave in progress does not count).</summary>
    public List<RewardData> GetDrop(int stageId, int waveIndex)
    {
        var master = UserDataEnvironment.master;
        var rolled = new List<LevelDropMasterData.DropData>();
        var waves = master.levelDrop.Get(stageId);
        if (waves != null)
        {
            foreach (var wave in waves)
            {
                if (wave.wave >= waveIndex) continue;
                foreach (var round in wave.dropRoundDataList)
                {
                    var picked = Pick(round, SharedRandom.Range(0, RateDenominator));
                    if (picked != null) rolled.Add(picked);
                }
            }
        }

        var kept = rolled.Where(d => d.resourceType != ResourceType.TrainingPack).ToList();
        var packs = rolled.Where(d => d.resourceType == ResourceType.TrainingPack).ToList();
        if (UserDataEnvironment.canGetTrainingPack() && packs.Count > 0)
        {
            int owned = UserDataEnvironment.userData?.enhancement?.owingPackCount ?? 0;
            long room = Math.Min((long)AbTest.trainingPackMaxAmount - owned, packs.Count);
            if (room >= 1) kept.AddRange(packs.Take((int)room));
        }

        float multiple = UserDataEnvironment.userData?.enhancement?.GetWeaponPieceMultiple() ?? 1f;
        return kept.Select(d => new RewardData
        {
            resourceType = d.resourceType,
            rewardId = d.dropId,
            // Single precision, as the shipped drop tables were balanced with it.
            amount = d.resourceType == ResourceType.WeaponPiece ? (long)MathF.Ceiling(multiple * d.amount) : d.amount,
        }).ToList();
    }

    /// <summary>The first candidate after whose rate the roll turns negative; none when the rates do not reach it.</summary>
    public static LevelDropMasterData.DropData Pick(LevelDropMasterData.DropRoundData round, int roll)
    {
        foreach (var drop in round.dropDataList)
        {
            roll -= drop.dropRate;
            if (roll < 0) return drop;
        }
        return null;
    }
}
