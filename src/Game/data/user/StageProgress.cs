/*
 * Holds the running state of one stage attempt: health, experience, weapons, upgrades and boss
 * counts. Reset starts an attempt by choosing the level row, collecting weapons and gems, and
 * deriving boss count, end time and experience thresholds from the stage's waves. During play,
 * kills and experience are fed in through OnKillBoss and ReceiveExpAndLevelUpIfNeeded, and the
 * derived properties are computed from the fields on each read. Save-wide values such as the time
 * scale and the highest cleared stage belong to the owning UserData, and Reset may write the time
 * scale back there.
 */
using Engine;
using Game.Battle;

namespace Quibel.ZendrelUI.Data;

public sealed partial class UserData
{
    /// <summary>The state of the stage being played. Never saved; reset before every battle.</summary>
    public sealed class StageProgress
    {
        /// <summary>
        /// One threshold of the level curve: the level is reached once the attempt's experience is
        /// at least totalExp.
        /// </summary>
        public sealed class PlayerLevelData
        {
            public int level;
            public int totalExp;
        }

        readonly UserData _owner;

        public int stageNumber;
        int _stageId;
        public int waveIndex;
        public int loopCount;
        LevelMasterData.LevelData _level;
        public bool cleared;
        public bool failed;
        public int killedEnemy;
        public int exp;
        float _hp = 100;
        public int reloadCount;
        public List<int> currentWeaponIds = new();
        readonly List<StageWeaponUpgradeData> _weaponUpgradeData = new();
        public float endTime;
        public float time;
        public bool godMode;
        public int healOnKill;
        public List<(int weaponId, int hp)> healOnKillByWeapon = new();
        public int healOnWave;
        public float percentageHealOnKill;
        public List<(int weaponId, float share)> percentageHealOnKillByWeapon = new();
        public float percentageHealOnWave;
        public int reviveCount;
        Dictionary<int, PlayerLevelData> _requiredExpDict = new();
        /// <summary>
        /// The same entries as _requiredExpDict in ascending order, as the binary search in
        /// FindPlayerLevel needs. BuildLevelTable refills both together.
        /// </summary>
        readonly List<PlayerLevelData> _levelsInOrder = new();
        public bool giveUp;
        public List<PendulumHex> pendulumHexes = new();
        int _bossCount;
        int _bossKilledCount;

        public StageProgress(UserData owner) => _owner = owner;

        static MasterData master => UserDataEnvironment.master;

        public int stageId => _stageId;

        public LevelMasterData.LevelData level
        {
            get => _level;
            set => _level = value;
        }

        public int stageLevel => _level?.level ?? 0;

        public float hp
        {
            get => _hp;
            set
            {
                // In god mode writes are dropped, healing as well as damage, so health stays at
                // its current value.
                if (!godMode) _hp = value;
            }
        }

        /// <summary>
        /// Recomputed on each read from the initial health plus the Hp enhancement, if the owner
        /// has one.
        /// </summary>
        public float maxHp
        {
            get
            {
                float hp = master.gameSettings.playerInitialHp;
                if (_owner.enhancement != null && _owner.enhancement.TryFindEnhancedAbility(AbilityType.Hp, out var ability)) hp += ability.value;
                return hp;
            }
        }

        public IReadOnlyList<StageWeaponUpgradeData> weaponUpgradeData => _weaponUpgradeData;

        public IReadOnlyDictionary<int, PlayerLevelData> requiredExpDict => _requiredExpDict;

        /// <summary>
        /// Looked up by _stageId on each read; Reset also handles a null result, as a stage without
        /// waves.
        /// </summary>
        public WaveMasterData.StageData stage => master.wave.GetStageData(_stageId);

        public List<RewardData> GetRewards() => new StageService().GetDrop(_stageId, waveIndex);

        /// <summary>
        /// The first test keeps a stage without bosses from counting as won at 0 of 0.
        /// </summary>
        public bool killedAllBoss => _bossCount > 0 && _bossKilledCount >= _bossCount;

        /// <summary>
        /// True while exactly one boss is left: with 3 bosses, only when 2 have been killed.
        /// </summary>
        public bool lastBoss => _bossCount > 0 && _bossCount == _bossKilledCount + 1;

        public int bossCount => _bossCount;

        public int bossKilledCount => _bossKilledCount;

        public void OnKillBoss() => _bossKilledCount++;

        /// <summary>Counts the resets: a battle started on one run never steps the next one.</summary>
        public int runSerial { get; private set; }

        // Kept across resets (never saved): a fixed seed gives a retried stage a battle of its own.
        readonly Dictionary<int, int> _starts = new();

        /// <summary>How often the stage was set up for a battle since the game started, this one included.</summary>
        public int StartsOf(int stage) => _starts.GetValueOrDefault(stage);

        /// <summary>
        /// Prepares a new attempt. The order matters: the level row gives the stage id, that gives
        /// the waves, and these give the boss count, end time and level table. Null id sequences
        /// count as empty.
        /// </summary>
        public void Reset(int sn, IEnumerable<int> equippedWeaponIds, IEnumerable<int> equippedGemIds)
        {
            runSerial++;
            var rows = master.level.GetAll();
            if (rows.Count == 0) throw new InvalidOperationException("The level table has no rows.");
            if (sn < 1)
            {
                Log.Error($"Stage number {sn} is below 1; stage 1 is played instead.");
                sn = 1;
            }
            stageNumber = sn;
            _starts[sn] = StartsOf(sn) + 1;
            // Stage numbers past the table wrap around. With 10 rows, stage 10 uses index 9, stage
            // 11 index 0 and stage 23 index 2, while stageNumber keeps the full number.
            _level = rows[(sn - 1) % rows.Count];
            _stageId = _level.id;

            reloadCount = 0;
            killedEnemy = 0;
            exp = 0;
            cleared = false;
            failed = false;
            waveIndex = 1;
            // Reported with the level analytics as the tables define it: the row id over the row count.
            loopCount = _level.id / rows.Count;

            // Copied into a new list, so the weapons that gems add below do not end up in the
            // caller's collection.
            currentWeaponIds = (equippedWeaponIds ?? Enumerable.Empty<int>()).ToList();
            SendEventIfWeaponMissing(currentWeaponIds, "init");

            // Must come before the Clear below, which would leave no records to visit.
            foreach (var record in _weaponUpgradeData) record.Reset();
            healOnKill = 0;
            healOnWave = 0;
            percentageHealOnKill = 0;
            percentageHealOnWave = 0;
            healOnKillByWeapon.Clear();
            percentageHealOnKillByWeapon.Clear();
            _weaponUpgradeData.Clear();

            var gems = new List<WeaponUpgradeMasterData.UpgradeData>();
            foreach (int id in equippedGemIds ?? Enumerable.Empty<int>())
            {
                var row = master.weaponUpgrade.Get(id);
                // Gem ids without an upgrade row are skipped silently.
                if (row != null) gems.Add(row);
            }
            foreach (var group in gems.GroupBy(g => g.weaponGroupID))
            {
                var record = GetAllWeaponUpgradeDataByGroup(group.Key);
                foreach (var gem in group)
                {
                    record.AddUpgrade(gem.id);
                    // An initial gem brings its own weapon into the attempt. Nothing checks for
                    // repeats, so a weapon can be listed twice.
                    if (gem.gemType == GemType.Initial) currentWeaponIds.Add(gem.weaponID);
                }
            }
            SendEventIfWeaponMissing(currentWeaponIds, "gem");

            time = 0;
            if (!godMode) _hp = maxHp;

            var stageData = stage;
            var waves = stageData?.waves ?? new List<WaveMasterData.WaveData>();
            // Sums quantities rather than counting waves: boss waves of 1 and 2 enemies make 3
            // bosses.
            _bossCount = waves.Where(w => w.boss).Sum(w => w.quantity);
            Log.Info("Boss Count: " + _bossCount);
            _bossKilledCount = 0;
            if (waves.Count == 0) Log.Error($"Stage {_stageId} has no waves.");
            // Max throws on an empty sequence, hence the separate case for a stage without waves.
            endTime = waves.Count == 0 ? 0 : waves.Max(w => w.time);

            BuildLevelTable(waves);

            float baseTimeScale = master.gameSettings.baseTimeScale;
            // A raised speed survives only on a stage already cleared. With base 1, a chosen scale
            // of 2 and stage 5 as the highest cleared, stage 5 keeps 2 and stage 6 goes back to 1.
            // A scale below the base is raised to it.
            if (_owner.stageTimeScale < baseTimeScale || stageNumber > _owner.clearedMaxStageNumber)
                _owner.stageTimeScale = baseTimeScale;

            reviveCount = 0;
            giveUp = false;
        }

        /// <summary>
        /// Gives one level per wave group, reached when the experience of all enemies up to that
        /// group is collected. Groups worth 30 and 20 give thresholds 0, 30, 50 for levels 1 to 3;
        /// with stageStartLevelUp they are 0, 0, 30, 50 for levels 1 to 4.
        /// </summary>
        void BuildLevelTable(List<WaveMasterData.WaveData> waves)
        {
            _requiredExpDict = new Dictionary<int, PlayerLevelData>();
            _levelsInOrder.Clear();
            void Add(int lv, int total)
            {
                var entry = new PlayerLevelData { level = lv, totalExp = total };
                _requiredExpDict[lv] = entry;
                _levelsInOrder.Add(entry);
            }
            int next = 1;
            Add(next++, 0);
            if (_owner.stageStartLevelUp) Add(next++, 0);
            int running = 0;
            foreach (var waveGroup in waves.GroupBy(w => w.waveIndex))
            {
                foreach (var wave in waveGroup) running += (wave.enemy?.exp ?? 0) * wave.quantity;
                Add(next++, running);
            }
        }

        // Ids without a row stay listed (the weapon set and the level-up draw skip them); they are only reported.
        void SendEventIfWeaponMissing(List<int> weaponIds, string t)
        {
            var text = new System.Text.StringBuilder();
            foreach (int id in weaponIds)
                if (master.weapon.Get(id) == null) text.Append(id).Append(',');
            if (text.Length == 0) return;
            UserDataEnvironment.SendEvent("qb_exception", string.Format("{0}_mis_wpn_id:{1}", t, text));
            Log.Error($"Weapons {text} have no row in the weapon table; the avatar goes without them.");
        }

        public PlayerLevelData GetPlayerLevel(int lv) => _requiredExpDict.GetValueOrDefault(lv);

        public PlayerLevelData FindPlayerLevel(int experience)
        {
            if (_levelsInOrder.Count == 0) return null;
            int lo = 0, hi = _levelsInOrder.Count;
            // Finds the first threshold above the experience; the entry before it is the current
            // level. On equal thresholds the higher level wins: with 0, 0, 30, 50, experience 0
            // ends at lo = 2 and gives level 2, and 30 gives level 3.
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (experience < _levelsInOrder[mid].totalExp) hi = mid;
                else lo = mid + 1;
            }
            // The Max covers experience below the first threshold, which gives the first entry.
            return _levelsInOrder[Math.Max(0, lo - 1)];
        }

        /// <summary>
        /// Compares the level before and after adding the amount. A gain that crosses several
        /// thresholds is reported once, with the first and last level, so the receiver must handle
        /// jumps.
        /// </summary>
        public void ReceiveExpAndLevelUpIfNeeded(int receivedAmount)
        {
            var before = FindPlayerLevel(exp);
            exp += receivedAmount;
            var after = FindPlayerLevel(exp);
            if (before == null || after == null || after.level <= before.level) return;
            _owner.behaviorReceiver?.OnPlayerLevelUpped(before.level, after.level);
            UserDataEnvironment.SendEvent("player_level_up", after.level.ToString());
        }

        /// <summary>
        /// Creates and stores an empty record when the group has none, so it never returns null.
        /// Calling it while enumerating weaponUpgradeData can add to that list and break the
        /// enumeration.
        /// </summary>
        public StageWeaponUpgradeData GetAllWeaponUpgradeDataByGroup(int weaponGroupId)
        {
            var record = _weaponUpgradeData.Find(r => r.weaponGroupId == weaponGroupId);
            if (record == null)
            {
                record = new StageWeaponUpgradeData(weaponGroupId);
                _weaponUpgradeData.Add(record);
            }
            return record;
        }

        /// <summary>
        /// Also creates a record for each of the weapon's groups that has none yet; a weapon in no
        /// group gives an empty list.
        /// </summary>
        public List<StageWeaponUpgradeData> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int weaponId)
            => master.weaponGroup.GetGroupIds(weaponId).Select(GetAllWeaponUpgradeDataByGroup).ToList();

        public bool ContainsUpgrade(int upgradeGroup) => _weaponUpgradeData.Any(r => r.ContainsUpgrade(upgradeGroup));
    }
}
