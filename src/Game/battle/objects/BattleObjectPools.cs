/*
 * Hands out battle objects and takes them back for reuse, so that a busy fight does not build and
 * destroy them all the time. Obtaining or spawning takes an idle instance or makes one from its
 * template; releasing hides it and stores it. Working effects and enemies also stand in lists that
 * the step methods walk, and membership there decides whether a release counts. The owner sets
 * player before spawning, keeps playerPosition current, and calls the step methods itself.
 * Subclasses can hook into an enemy's dying, death and release.
 */
using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The pools and services a battle offers its characters: damage numbers (normal and critical), HP bars
/// (one idle bar kept), effects per template id, and enemies per asset. The battle screen builds one and
/// adds its own reactions to dying and dead enemies; the look-at scenes and benchmarks use it as it is.
/// </summary>
public class BattleObjectPools : IEnemyDelegate, IPlayerDelegate
{
    readonly Transform _root;
    readonly Transform _hpBarRoot;
    readonly ObjectPool<DamageNumber> _numbers;
    /// <summary>
    /// Kept apart from the normal numbers, so a number must go back through the release method that
    /// matches how it was obtained.
    /// </summary>
    readonly ObjectPool<DamageNumber> _criticalNumbers;
    readonly Stack<UiHpBar> _idleHpBars = new();
    readonly Dictionary<string, Stack<GameEffect>> _effects = new();
    readonly List<GameEffect> _workingEffects = new();
    readonly Dictionary<string, Stack<Enemy>> _enemies = new();
    readonly List<Enemy> _workingEnemies = new();
    /// <summary>
    /// Refilled by each GetOpponents call, so that asking for targets needs no new list.
    /// </summary>
    readonly List<Character> _opponents = new();
    readonly GameEffect _hitTemplate, _explosionTemplate, _towingTemplate;
    /// <summary>
    /// Built once so that sorting creates no delegate per call. Both measure from _sortFrom, which
    /// must be set before the sort.
    /// </summary>
    readonly Comparison<Character> _nearestFirst, _farthestFirst;
    Vector3 _sortFrom;

    public BattleObjectPools(Transform root, Vector3 playerPosition, Transform hpBarRoot = null)
    {
        // Must come first: the Template calls below load by names that this registers.
        BattleObjectTemplates.Register();
        _root = root;
        // Without a root of their own the HP bars go under the battle root.
        _hpBarRoot = hpBarRoot ?? root;
        this.playerPosition = playerPosition;
        _numbers = NumberPool(BattleObjectTemplates.DamageNumber);
        _criticalNumbers = NumberPool(BattleObjectTemplates.CriticalDamageNumber);
        _hitTemplate = Template(BattleObjectTemplates.HitEffect);
        _explosionTemplate = Template(BattleObjectTemplates.ExplosionEffect);
        _towingTemplate = Template(BattleObjectTemplates.TowingEffect);
        _nearestFirst = (a, b) => Distance(a).CompareTo(Distance(b));
        _farthestFirst = (a, b) => Distance(b).CompareTo(Distance(a));
    }

    public Vector3 playerPosition { get; set; }
    public Player player { get; set; }
    public IReadOnlyList<Enemy> workingEnemies => _workingEnemies;
    public IReadOnlyList<GameEffect> workingEffects => _workingEffects;
    public int activeNumbers => _numbers.CountActive + _criticalNumbers.CountActive;
    public int killCount { get; private set; }

    static GameEffect Template(string name) => Resources.Load<GameObject>(name).GetComponent<GameEffect>();

    /// <summary>
    /// Instances are made only when the pool has no idle one. A returned number goes back under the
    /// root, wherever its user had attached it.
    /// </summary>
    ObjectPool<DamageNumber> NumberPool(string template)
        => new(() =>
            {
                var go = EngineObject.Instantiate(Resources.Load<GameObject>(template), _root);
                return go.GetComponent<DamageNumber>();
            },
            n => n.gameObject.SetActive(true),
            n =>
            {
                n.gameObject.SetActive(false);
                n.transform.SetParent(_root, false);
            },
            n => EngineObject.Destroy(n.gameObject), collectionCheck: true, defaultCapacity: 64);

    public DamageNumber ObtainDamageNumber() => _numbers.Get();
    public void ReleaseDamageNumber(DamageNumber damageNumber) => _numbers.Release(damageNumber);
    public DamageNumber ObtainCriticalDamageNumber() => _criticalNumbers.Get();
    public void ReleaseCriticalDamageNumber(DamageNumber damageNumber) => _criticalNumbers.Release(damageNumber);

    public UiHpBar ObtainHpBar()
    {
        var bar = _idleHpBars.Count > 0 ? _idleHpBars.Pop()
            : EngineObject.Instantiate(Resources.Load<GameObject>(BattleObjectTemplates.HpBar), _hpBarRoot).GetComponent<UiHpBar>();
        bar.gameObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Bars have no working list to check against, so give each one back only once. If two bars
    /// come back in a row, the first is kept and the second destroyed.
    /// </summary>
    public void ReleaseHpBar(UiHpBar hpBar)
    {
        if (hpBar == null) return;
        hpBar.Recycle();
        hpBar.gameObject.SetActive(false);
        hpBar.transform.SetParent(_hpBarRoot, false);
        // One idle bar is enough: bars are few and rarely come back together.
        if (_idleHpBars.Count == 0) _idleHpBars.Push(hpBar);
        else EngineObject.Destroy(hpBar.gameObject);
    }

    /// <summary>
    /// Pools are keyed by the template's id, and a null template gives null, so callers without an
    /// effect need no check of their own before asking.
    /// </summary>
    public GameEffect ObtainEffect(GameEffect template)
    {
        if (template == null) return null;
        if (!_effects.TryGetValue(template.id, out var pool)) _effects[template.id] = pool = new Stack<GameEffect>();
        var effect = pool.Count > 0 ? pool.Pop() : EngineObject.Instantiate(template.gameObject, _root).GetComponent<GameEffect>();
        effect.gameObject.SetActive(true);
        _workingEffects.Add(effect);
        return effect;
    }

    public void ReleaseEffect(GameEffect effect)
    {
        if (effect == null) return;
        // An effect that is not working has been released already; stopping here keeps it from
        // entering the stack twice and being handed to two users.
        if (!_workingEffects.Remove(effect)) return;
        effect.gameObject.SetActive(false);
        effect.transform.SetParent(_root, false);
        if (!_effects.TryGetValue(effect.id, out var pool)) _effects[effect.id] = pool = new Stack<GameEffect>();
        pool.Push(effect);
    }

    public GameEffect ObtainHitEffect() => ObtainEffect(_hitTemplate);
    public GameEffect ObtainExplosionEffect() => ObtainEffect(_explosionTemplate);
    public GameEffect ObtainTowingEffect() => ObtainEffect(_towingTemplate);

    /// <summary>Steps every working effect, from the last to the first.</summary>
    public void UpdateEffects(float deltaTime)
    {
        // Going backwards lets an effect release itself without another being skipped. The check
        // inside covers a step that releases several: if five shrink to two at index 4, indexes 3
        // and 2 are passed over and 1 is next.
        for (int i = _workingEffects.Count - 1; i >= 0; i--)
            if (i < _workingEffects.Count) _workingEffects[i].UpdateDeltaTime(deltaTime);
    }

    /// <summary>Takes an enemy of the row's asset from its pool and restarts it from the rows.</summary>
    public Enemy SpawnEnemy(EnemyMasterData.EnemyData row, WaveMasterData.WaveData wave, bool boss = false, bool mob = false)
    {
        // Rows without an asset share the pool under the empty key, as a dictionary key cannot be
        // null.
        if (!_enemies.TryGetValue(row.assetId ?? "", out var pool)) _enemies[row.assetId ?? ""] = pool = new Stack<Enemy>();
        Enemy enemy;
        if (pool.Count > 0) enemy = pool.Pop();
        else
        {
            var go = EngineObject.Instantiate(BattleObjectTemplates.EnsureEnemy(row.assetId), _root);
            enemy = go.GetComponent<Enemy>();
        }
        enemy.gameObject.SetActive(true);
        // Set before Restart so that it holds while Restart runs, and again afterwards so that it
        // holds whatever Restart did to it.
        if (mob) enemy.SetMob(true);
        enemy.Restart(this, row, wave, player, null, boss);
        if (mob) enemy.SetMob(true);
        // Added only after Restart, so a half-prepared enemy is neither stepped nor offered as a
        // target.
        _workingEnemies.Add(enemy);
        return enemy;
    }

    /// <summary>Steps every working enemy, from the last to the first.</summary>
    public void UpdateEnemies(float deltaTime)
    {
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
            if (i < _workingEnemies.Count) _workingEnemies[i].UpdateDeltaTime(deltaTime);
    }

    /// <summary>Each live enemy's physics step, from the last to the first.</summary>
    public void FixedUpdateEnemies(float fixedDeltaTime)
    {
        // Dead enemies get no physics here, though UpdateEnemies still steps them until they are
        // released.
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
            if (i < _workingEnemies.Count && !_workingEnemies[i].isDead) _workingEnemies[i].FixedUpdateDeltaTime(fixedDeltaTime);
    }

    /// <summary>Clears every working enemy back into its pool (between battles).</summary>
    public void ReleaseAllEnemies()
    {
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
        {
            var e = _workingEnemies[i];
            e.Release();
            // If Release has already handed the enemy back, it is no longer in the working list
            // and this call does nothing.
            ReleaseEnemy(e);
        }
    }

    /// <summary>
    /// The result is the shared list, valid until the next call; copy it to keep it. Enemies that
    /// are dead but not yet released are included.
    /// </summary>
    public IReadOnlyList<Character> GetOpponents(bool ascending)
    {
        _opponents.Clear();
        foreach (var e in _workingEnemies)
            if (e != null) _opponents.Add(e);
        _sortFrom = playerPosition;
        _opponents.Sort(ascending ? _nearestFirst : _farthestFirst);
        return _opponents;
    }

    /// <summary>
    /// Squared distance gives the same order without a square root: 3 and 5 away compare as 9 and
    /// 25. It uses local positions, so playerPosition must be in the enemies' parent space.
    /// </summary>
    float Distance(Character c) => Vector3.DistanceSquared(c.transform.localPosition, _sortFrom);

    public virtual void OnEnemyDying(Enemy enemy) { }

    /// <summary>
    /// Mobs do not count as kills. An override must call this one to keep killCount going.
    /// </summary>
    public virtual void OnEnemyDead(Enemy enemy, Vector3 position)
    {
        if (!enemy.isMob) killCount++;
    }

    public virtual void ReleaseEnemy(Enemy enemy)
    {
        if (!_workingEnemies.Remove(enemy)) return;
        enemy.gameObject.SetActive(false);
        // The key comes from the enemy's current row and must equal the one SpawnEnemy uses, or
        // the enemy would wait in the wrong pool.
        string asset = enemy.data?.assetId ?? "";
        if (!_enemies.TryGetValue(asset, out var pool)) _enemies[asset] = pool = new Stack<Enemy>();
        pool.Push(enemy);
    }
}
