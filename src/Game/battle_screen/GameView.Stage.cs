using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Battle;
using Quibel;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>Waves, pools, kills, orbs and the services the battle objects call.</summary>
public sealed partial class GameView
{
    // Idle numbers and flashes kept: more than the heaviest wave has in flight at once, so its peaks do not
    // destroy what the next hits make again.
    const int HeavyWaveIdle = 300;

    static ObjectPool<T> Pool<T>(Func<T> create, Action<T> get, Action<T> release, int initial, int maxIdle) where T : Component
        => new(create, get, release, t => { if (t != null) Destroy(t.gameObject); }, collectionCheck: true, defaultCapacity: initial, maxSize: maxIdle);

    T Make<T>(T template, Transform parent) where T : Component => Instantiate(template.gameObject, parent).GetComponent<T>();

    ObjectPool<Enemy> PoolOf(string assetId)
    {
        assetId ??= "";
        return _enemyPools.TryGetValue(assetId, out var pool) ? pool : NewEnemyPool(assetId);
    }

    // Apart from PoolOf: its lambdas hold the asset id, and a closure over PoolOf's parameter would be made on
    // every call, found pool or not.
    ObjectPool<Enemy> NewEnemyPool(string assetId)
    {
        var pool = Pool(
            () =>
            {
                var template = BattleObjectTemplates.EnsureEnemy(assetId) ?? Resources.Load<GameObject>("enemy_" + assetId);
                return Instantiate(template, _canvasRect, true).GetComponent<Enemy>();
            },
            e =>
            {
                e.gameObject.SetActive(true);
                e.transform.localScale = Vector3.One;
                _workingEnemies.Add(e);
            },
            e =>
            {
                e.Release();
                e.gameObject.SetActive(false);
                e.transform.localPosition = new Vector3(10000f, 10000f, 10000f);
                _workingEnemies.Remove(e);
            }, 10, 100);
        _enemyPools[assetId] = pool;
        return pool;
    }

    public Enemy ObtainEnemy(string assetId) => PoolOf(assetId).Get();

    public DamageNumber ObtainDamageNumber()
        => (_damageNumberPool ??= Pool(() => Make(_damageNumber, transform), n => n.gameObject.SetActive(true),
            n => { n.gameObject.SetActive(false); n.transform.SetParent(transform, false); }, HeavyWaveIdle, HeavyWaveIdle)).Get();

    public void ReleaseDamageNumber(DamageNumber damageNumber) => _damageNumberPool?.Release(damageNumber);

    public DamageNumber ObtainCriticalDamageNumber()
        => (_criticalDamageNumberPool ??= Pool(() => Make(_criticalDamageNumber, transform), n => n.gameObject.SetActive(true),
            n => { n.gameObject.SetActive(false); n.transform.SetParent(transform, false); }, HeavyWaveIdle, HeavyWaveIdle)).Get();

    public void ReleaseCriticalDamageNumber(DamageNumber damageNumber) => _criticalDamageNumberPool?.Release(damageNumber);

    public UiHpBar ObtainHpBar()
        => (_hpBarPool ??= Pool(() => Make(_hpBar, _hpBarRoot), b => b.gameObject.SetActive(true),
            b => { b.Recycle(); b.gameObject.SetActive(false); b.transform.SetParent(_hpBarRoot, false); }, 0, 1)).Get();

    public void ReleaseHpBar(UiHpBar hpBar)
    {
        if (hpBar == null) return;
        _hpBarPool?.Release(hpBar);
    }

    public GameEffect ObtainEffect(GameEffect template)
    {
        if (!_effectPools.TryGetValue(template.id, out var pool)) pool = NewEffectPool(template);
        return pool.Get();
    }

    // Apart from ObtainEffect, for the same reason as NewEnemyPool.
    ObjectPool<GameEffect> NewEffectPool(GameEffect template)
    {
        var pool = Pool(() => Make(template, _canvasRect), e => { e.gameObject.SetActive(true); _workingEffects.Add(e); },
            e =>
            {
                e.gameObject.SetActive(false);
                // Back where a new one is made: an idle flash left under the enemy it played on would grow
                // that enemy's children, and go with the enemy if it were destroyed.
                e.transform.SetParent(_canvasRect, false);
                _workingEffects.Remove(e);
            }, HeavyWaveIdle, HeavyWaveIdle);
        _effectPools[template.id] = pool;
        return pool;
    }

    public void ReleaseEffect(GameEffect effect) => _effectPools[effect.id].Release(effect);

    public GameEffect ObtainHitEffect() => ObtainEffect(_hitEffect);
    public GameEffect ObtainExplosionEffect() => ObtainEffect(_bombExplosionEffect);
    public GameEffect ObtainTowingEffect() => ObtainEffect(_towingEffect);
    public GameEffect ObtainStunnedEffect() => ObtainEffect(_stunEffect);

    public void ReleaseEnemy(Enemy enemy) => PoolOf(enemy.data?.assetId).Release(enemy);

    public IReadOnlyList<Character> GetOpponents(bool ascending)
    {
        _workingEnemiesCash.Clear();
        foreach (var e in _workingEnemies) _workingEnemiesCash.Add(e);
        for (int i = _workingEnemiesCash.Count - 1; i >= 0; i--)
            if (_workingEnemiesCash[i] == null) _workingEnemiesCash.RemoveAt(i);
        _sortFrom = _player.GetStartLocalPosition();
        _workingEnemiesCash.Sort(ascending ? _nearestFirst : _farthestFirst);
        return _workingEnemiesCash;
    }

    float DistanceSquared(Character c)
    {
        var p = c.transform.localPosition;
        float dx = p.X - _sortFrom.X, dy = p.Y - _sortFrom.Y;
        return dx * dx + dy * dy;
    }

    public void PlayBossAlert() => SoundManager.Instance?.PlaySe("Alert sounds 2");

    /// <summary>
    /// The pictures of the stage's enemies (from its wave table), their weapons and every weapon of the
    /// table (a level-up can unlock a weapon, add a ball or start a child weapon mid-battle), and the heal
    /// card's (the HP currency), before the first wave.
    /// </summary>
    void PrepareStageArt()
    {
        _ = master.currency?.Get(CurrencyMasterData.Type.Hp)?.sprite;
        var stage = master.wave.GetStageData(run.stageId);
        var enemies = stage?.waves.Select(w => w.enemy).Where(e => e != null).Distinct().ToList() ?? new();
        var weapons = enemies.Where(e => e.weaponId != 0).Select(e => _context.GetWeapon(e.weaponId)?.assetId)
            .Concat(_context.currentWeaponIds.Select(id => _context.GetWeapon(id)?.assetId))
            .Concat(master.weapon.GetAll().Select(w => w.assetId));
        Game.Art.GameSprites.PrepareBattle(enemies.Select(e => e.assetId), weapons.Where(a => a != null).ToList());
    }

    /// <summary>Stage time, the remaining-time label, wave spawning and heals, enemy ticks, the boss appearance.</summary>
    internal void UpdateStage(float dt)
    {
        float prev = run.time;
        run.time += dt;
        float remaining = Math.Max(0f, run.endTime - run.time);
        gameHud?.UpdateProgressText((int)(remaining / 60f), (int)(remaining % 60f));
        var stage = master.wave.GetStageData(run.stageId);
        if (stage != null)
        {
            int top = int.MinValue;
            foreach (var wave in stage.waves)
            {
                if (!(prev < wave.time && wave.time <= run.time)) continue;
                var row = wave.enemy;
                if (row == null) continue;
                for (int q = 0; q < wave.quantity; q++)
                {
                    var e = ObtainEnemy(row.assetId);
                    e.Restart(this, row, wave, _player, _hpBarRoot, wave.boss);
                }
                top = Math.Max(top, wave.waveIndex);
            }
            if (top != int.MinValue && run.waveIndex < top)
            {
                run.waveIndex = top;
                if (run.healOnWave > 0) behavior?.OnPlayerHpHealed(run.healOnWave);
                if (run.percentageHealOnWave > 0f) behavior?.OnPlayerHpHealed((int)MathF.Floor(_player.maxHp * run.percentageHealOnWave));
            }
        }
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
        {
            if (i >= _workingEnemies.Count) continue;
            var e = _workingEnemies[i];
            e.UpdateDeltaTime(dt);
            if (e.isBoss && !e.bossAppeared && e.visible)
            {
                e.SetBossAppeared(true);
                if (_bossAppearAnimation != null)
                {
                    _bossAppearAnimation.SetActive(true);
                    PlayBossAlert();
                    Tween.DelayedCall(_bossAppearSeconds, () => { if (_bossAppearAnimation != null) _bossAppearAnimation.SetActive(false); }).SetUpdate(true);
                }
            }
        }
    }

    public void OnEnemyDying(Enemy enemy)
    {
        if (enemy.isBoss && run.lastBoss) StartCoroutine(CoKillCamera(enemy.transform.position));
    }

    IEnumerator CoKillCamera(Vector3 p)
    {
        Time.timeScale = 0.1f;
        var cam = Camera.main;
        if (cam != null)
        {
            cam.transform.TweenMove(p + new Vector3(0f, 0f, -10f), 0.2f).SetEase(Ease.OutQuad);
            cam.TweenOrthoSize(600f, 0.2f).SetEase(Ease.OutQuad);
        }
        yield return new WaitForSecondsRealtime(0.2f);
        Time.timeScale = 1f;
    }

    public void OnEnemyDead(Enemy enemy, Vector3 position)
    {
        if (!enemy.isMob)
        {
            run.killedEnemy++;
            behavior?.OnDefeatedEnemies(1);
            int exp = enemy.data?.exp ?? 0;
            for (int i = 0; i < exp; i++)
            {
                var orb = ObtainExp();
                orb.transform.position = new Vector3(enemy.transform.position.X, enemy.transform.position.Y, orb.transform.position.Z);
                orb.FlyTo(enemy.killedVelocity);
            }
        }
        if (enemy.isBoss) run.OnKillBoss();
        var data = enemy.data;
        if (data != null && data.respawnCount > 0 && data.respawnEnemyID > 0)
            StartCoroutine(SpawnMob(master.enemy.Get(data.respawnEnemyID), enemy.waveData, data.respawnCount, position));
        int flat = run.healOnKill;
        foreach (var (weaponId, hp) in run.healOnKillByWeapon) if (weaponId == enemy.killedWeaponId) flat += hp;
        if (flat > 0) behavior?.OnPlayerHpHealed(flat);
        float share = run.percentageHealOnKill;
        foreach (var (weaponId, s) in run.percentageHealOnKillByWeapon) if (weaponId == enemy.killedWeaponId) share += s;
        if (share > 0f) behavior?.OnPlayerHpHealed((int)MathF.Floor(share * _player.maxHp));
    }

    IEnumerator SpawnMob(EnemyMasterData.EnemyData row, WaveMasterData.WaveData wave, int count, Vector3 position)
    {
        yield return new WaitForSeconds(0.3f);
        if (row == null) yield break;
        for (int i = 0; i < count; i++)
        {
            var e = ObtainEnemy(row.assetId);
            e.Restart(this, row, wave, _player, _hpBarRoot, false);
            e.SetMob(true);
            var u = SharedRandom.insideUnitCircle;
            e.transform.position = new Vector3(position.X + 30f * u.X, position.Y + 30f * MathF.Abs(u.Y), position.Z);
        }
    }

    // ---- orbs ----

    public GameExp ObtainExp()
    {
        if (!userData.expTutorialPlayed && AbTest.expTutorialType == AbTest.ExpTutorialType.Wipe) gameHud?.ShowExpTutorialWipe();
        _expPool ??= Pool(() =>
            {
                var orb = Make(_exp, _canvasRect);
                orb.Setup(this, _player, gameHud != null ? gameHud.GetExpGaugeScreenPosition() : Vector2.Zero);
                return orb;
            },
            orb =>
            {
                orb.gameObject.SetActive(true);
                if (!userData.expTutorialPlayed && AbTest.expTutorialType == AbTest.ExpTutorialType.Serif) orb.SetExpTutorial(ObtainGameExpTutorial());
                _workingExps.Add(orb);
            },
            orb =>
            {
                // A released orb can finish no move: its point is either granted already or never.
                orb.KillMove();
                if (orb.expTutorial != null) ReleaseExpTutorial(orb.expTutorial);
                orb.ResetForPool();
                orb.gameObject.SetActive(false);
                _workingExps.Remove(orb);
                _collectingExps.Remove(orb);
            }, 50, 100);
        return _expPool.Get();
    }

    public void ReleaseExp(GameExp orb) => _expPool.Release(orb);

    /// <summary>An orb reached the gauge: one point of experience, then back to the pool.</summary>
    internal void OnExpGained(GameExp orb)
    {
        run.ReceiveExpAndLevelUpIfNeeded(1);
        ReleaseExp(orb);
    }

    public GameExpTutorial ObtainGameExpTutorial()
        => (_expTutorialPool ??= Pool(() => Make(_expTutorial, _canvasRect), l => l.gameObject.SetActive(true), l => l.gameObject.SetActive(false), 50, 100)).Get();

    public void ReleaseExpTutorial(GameExpTutorial label)
    {
        label.transform.SetParent(transform, false);
        _expTutorialPool.Release(label);
    }

    void TouchCollect()
    {
        // A tap whose press and release fall in one frame is a touch too: its press edge counts.
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) return;
        var cam = Camera.main;
        if (cam == null) return;
        var mp = Input.mousePosition;
        var world = cam.ScreenToWorldPoint(new Vector3(mp.X, mp.Y, 0f));
        // The overlay above the battle (buttons, panels) takes its own touches.
        if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject()) return;
        bool press = Input.GetMouseButtonDown(0);
        // The lesson's hand stands for the orb it points at.
        if (press && _pointedExp != null && gameHud != null && gameHud.ExpTutorialFingerContains(new Vector2(mp.X, mp.Y)))
            CollectByTouch(_pointedExp);
        float r2 = GameExp.TouchRadius * GameExp.TouchRadius;
        var at = new Vector2(world.X, world.Y);
        // A press counts where the player saw a drifting orb a moment ago; a held pointer sweeps as the orbs are.
        float since = press ? Time.unscaledTime - GameExp.PressLagSeconds : float.MaxValue;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _workingExps : _collectingExps;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                var orb = list[i];
                if (!orb.WasNear(at, r2, since)) continue;
                CollectByTouch(orb);
            }
        }
    }

    /// <summary>Notes where every orb out stands this frame, for the next presses.</summary>
    void RecordExpTrails()
    {
        float now = Time.unscaledTime;
        for (int i = 0; i < _workingExps.Count; i++) _workingExps[i].RecordTrail(now);
        for (int i = 0; i < _collectingExps.Count; i++) _collectingExps[i].RecordTrail(now);
    }

    // ---- the orb lesson's hand ----

    GameExp _pointedExp;

    public GameExp pointedExp => _pointedExp;

    /// <summary>
    /// While the orb lesson shows, its hand points at a resting orb on screen and stays on it while it can be
    /// touched: the newest one the automatic collection has not queued, else the last one it takes. The hand
    /// hides while no orb rests on screen, so it never hops after a drifting orb.
    /// </summary>
    void PointExpTutorialFinger()
    {
        if (gameHud == null || !gameHud.expTutorialWipeShown)
        {
            _pointedExp = null;
            return;
        }
        var cam = Camera.main;
        if (!Touchable(_pointedExp, cam)) _pointedExp = LastTouchable(_workingExps, cam) ?? LastTouchable(_collectingExps, cam);
        if (_pointedExp == null)
        {
            gameHud.PointExpTutorialFinger(null);
            return;
        }
        var sp = cam.WorldToScreenPoint(_pointedExp.transform.position);
        gameHud.PointExpTutorialFinger(new Vector2(sp.X, sp.Y));
    }

    GameExp LastTouchable(List<GameExp> list, Camera cam)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (Touchable(list[i], cam)) return list[i];
        return null;
    }

    bool Touchable(GameExp orb, Camera cam)
    {
        if (orb == null || cam == null || !orb.gameObject.activeInHierarchy || orb.status != GameExp.Status.Idle) return false;
        var sp = cam.WorldToScreenPoint(orb.transform.position);
        return sp.X >= 0f && sp.X <= Screen.width && sp.Y >= 0f && sp.Y <= Screen.height;
    }

    internal void CollectByTouch(GameExp orb)
    {
        SoundManager.Instance?.PlaySe("ton");
        orb.Gain();
        if (!userData.expTutorialPlayed)
        {
            userData.expTutorialPlayed = true;
            if (AbTest.expTutorialType == AbTest.ExpTutorialType.Wipe) gameHud?.hideExpTutorialWipe();
        }
    }

    void AutoCollect(float dt)
    {
        var s = master.gameSettings;
        if (!_expCollecting && _workingExps.Count > 0)
        {
            _expCollectingTimer += dt;
            if (_expCollectingTimer >= s.expAutoCollectTime)
            {
                _expCollecting = true;
                _expCollectingTimer = 0f;
                _collectingExps.AddRange(_workingExps);
                _workingExps.Clear();
            }
        }
        if (!_expCollecting) return;
        if (_collectingExps.Count == 0)
        {
            _expCollecting = false;
            return;
        }
        _expCollectingTimer += dt;
        if (_expCollectingTimer < s.expAutoCollectInterval) return;
        _expCollectingTimer = 0f;
        var orb = _collectingExps[0];
        _collectingExps.RemoveAt(0);
        orb.Gain();
        if (_collectingExps.Count == 0) _expCollecting = false;
    }
}
