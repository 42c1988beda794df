/*
 * Keeps the avatar's weapons in line with the run's list of weapon ids and passes battle events on
 * to them. UpdateWeapons removes, adds and refreshes weapons, using CreateWeapon for those that
 * are missing. The other methods work on the resulting weapons list: they step it, offer it
 * finished projectiles and tell it of hits, criticals and kills. PendulumHex and RemovePendulumHex
 * form a pair over the run's list of curses, joined by the caster's onDead event.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

public sealed partial class Player
{
    /// <summary>
    /// Rebuilds the weapon set from the run: weapons no longer listed and every pendulum go; sub-weapons
    /// of non-pendulum groups join the run's list; missing weapons are created and all are refreshed.
    /// </summary>
    public void UpdateWeapons()
    {
        var ctx = BattleContext.current;
        var ids = run.runWeaponIds;

        // The index moves on only when a weapon is kept, since RemoveAt shifts the next one into
        // its place. A pendulum goes even while its id is still listed, and the last loop then
        // builds it anew.
        for (int i = 0; i < weapons.Count;)
        {
            var w = weapons[i];
            if (w is WeaponPendulum || !ids.Contains(w.weaponId))
            {
                weapons.RemoveAt(i);
                w.Release();
                Destroy(w.gameObject);
                continue;
            }
            i++;
        }

        foreach (var (groupId, subWeaponIds) in run.weaponUpgradeSets)
        {
            var group = run.GetWeaponGroup(groupId);
            if (group == null) continue;
            bool hasPendulum = false;
            foreach (int id in group)
            {
                var row = ctx.GetWeapon(id);
                // An id without a row counts like a pendulum here, so the whole group is passed
                // over and its sub-weapons are not added.
                if (row == null || row.type == WeaponMasterData.WeaponType.Pendulum) { hasPendulum = true; break; }
            }
            if (hasPendulum || subWeaponIds == null) continue;
            // Listed once: a rebuild must not add the same sub-weapon to the run again.
            foreach (int sub in subWeaponIds)
                if (!ids.Contains(sub)) ids.Add(sub);
        }

        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            // An id of 0 stands for no weapon. With ids 5, 0, 7 and a sub-weapon 9 added above,
            // weapons 5, 7 and 9 are refreshed.
            if (id == 0) continue;
            var row = ctx.GetWeapon(id);
            Weapon weapon = null;
            foreach (var w in weapons)
                if (w.weaponId == id) { weapon = w; break; }
            if (weapon == null)
            {
                // Only the making of a weapon needs its row; one that already exists is refreshed
                // without it.
                if (row == null) continue;
                weapon = CreateWeapon(ctx, row, id);
                if (weapon == null) continue;
            }
            weapon.UpdateWeapons();
        }
    }

    Weapon CreateWeapon(IBattleContext ctx, WeaponMasterData.WeaponData row, int id)
    {
        if (_rootTransform == null)
        {
            _rootTransform = transform;
            run.SendEvent("qb_exception", "pyr_rot_nul");
        }
        var template = ctx.GetWeaponPrefab(row);
        if (template == null)
        {
            Log.Error($"Weapon {id} has no template; the avatar goes without it.");
            return null;
        }
        // The weapon becomes a sibling of the avatar, not a child, so it does not move with it by
        // itself; its start position is copied below.
        var go = Instantiate(template, _rootTransform.parent);
        go.SetActive(true);
        var weapon = go.GetComponent<Weapon>();
        if (weapon == null)
        {
            Log.Error($"The template of weapon {id} holds no weapon.");
            Destroy(go);
            return null;
        }
        // Added before Restart, so anything that Restart sets off already finds the weapon in the
        // list.
        weapons.Add(weapon);
        weapon.Restart(transform.parent, ctx.GetUserWeapon(id), ctx.GetAllWeaponUpgradeDataByWeaponIdAndGroup(id), this);
        go.transform.localPosition = _rootTransform.localPosition;
        return weapon;
    }

    public override void FixedUpdateDeltaTime(float fixedDeltaTime)
    {
        for (int i = 0; i < weapons.Count; i++) weapons[i].FixedUpdateDeltaTime(fixedDeltaTime);
    }

    /// <summary>Offers a finished projectile to each weapon until one takes it; a pendulum is asked twice.</summary>
    public bool ReleaseProjectile(Projectile projectile)
    {
        foreach (var w in weapons)
        {
            // A weapon that answers true has taken the projectile and ends the search. The second
            // question to a pendulum comes only after it has answered false once.
            if (w.ReleaseProjectile(projectile)) return true;
            if (w is WeaponPendulum && w.ReleaseProjectile(projectile)) return true;
        }
        return false;
    }

    public List<long> GetWeaponInstanceIds()
    {
        var list = new List<long>(weapons.Count);
        foreach (var w in weapons) list.Add(w.GetInstanceID());
        return list;
    }

    /// <summary>
    /// These calls go to every weapon, the pendulums included. The index loops keep working if a
    /// weapon changes the list during its call, where a foreach would throw.
    /// </summary>
    public void OnPendulumHit() { for (int i = 0; i < weapons.Count; i++) weapons[i].OnPendulumHit(); }
    public void OnPendulumCritical() { for (int i = 0; i < weapons.Count; i++) weapons[i].OnPendulumCritical(); }
    public void OnPendulumKill() { for (int i = 0; i < weapons.Count; i++) weapons[i].OnPendulumKill(); }
    public void OnPendulumComboIncrement(int value) { for (int i = 0; i < weapons.Count; i++) weapons[i].OnPendulumComboIncrement(value); }
    public void OnPendulumComboReset() { for (int i = 0; i < weapons.Count; i++) weapons[i].OnPendulumComboReset(); }

    public void OnAnyWeaponHit(int weaponId)
    {
        // The weapon that scored the hit is left out by its id, so any other weapon with the same
        // id is left out too. The critical and kill versions below follow the same rule.
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].weaponId != weaponId) weapons[i].OnAnyWeaponHit();
    }

    public void OnAnyWeaponCritical(int weaponId)
    {
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].weaponId != weaponId) weapons[i].OnAnyWeaponCritical();
    }

    public void OnAnyWeaponKill(int weaponId)
    {
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].weaponId != weaponId) weapons[i].OnAnyWeaponKill();
    }

    /// <summary>Curses one joint of one of the avatar's pendulums, picked at random, until the caster dies.</summary>
    public void PendulumHex(Enemy owner, float hexScaleMin, float hexScaleMax)
    {
        WeaponPendulum target = null;
        float best = float.MaxValue;
        foreach (var w in weapons)
        {
            if (w is not WeaponPendulum p) continue;
            // Each pendulum draws a random key and the lowest wins, which gives all of them the
            // same chance in one pass: keys 0.7, 0.2 and 0.5 pick the second.
            float key = SharedRandom.value;
            if (key < best) { best = key; target = p; }
        }
        if (target == null)
        {
            Log.Info("Hex target pendulum is null.");
            return;
        }
        int joints = target.jointNumber;
        // A pendulum without joints gets index 0, and no random number is drawn for it.
        int index = joints > 0 ? SharedRandom.Range(0, joints) : 0;
        float rangeRate = SharedRandom.Range(hexScaleMin, hexScaleMax);
        var hexes = run.runPendulumHexes;
        hexes.Add(new PendulumHex(target.weaponId, index, rangeRate, owner));
        Log.Info("Pendulum hex added. Enemy: " + owner + ", WeaponId: " + target.weaponId + ", Index: " + index + ", RangeRate: " + rangeRate + ".");
        target.UpdateHex(hexes);
        // A curse without a caster is still added, but no death will call back to lift it.
        if (owner != null)
        {
            // Once per enemy object: a pooled caster must not call back once per curse it ever cast.
            owner.onDead -= _removePendulumHex;
            owner.onDead += _removePendulumHex;
        }
    }

    /// <summary>Lifts the curses of a dead caster and switches its casting pose off.</summary>
    public void RemovePendulumHex(Enemy owner)
    {
        var hexes = run.runPendulumHexes;
        var lifted = new List<int>();
        // Runs from the end so that RemoveAt does not shift entries still to be checked. Curses
        // are matched by object identity, so those of other living casters stay.
        for (int i = hexes.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(hexes[i].enemy, owner)) continue;
            lifted.Add(hexes[i].weaponId);
            hexes.RemoveAt(i);
        }
        // Only pendulums that lost a curse are refreshed, and only after the list is final, so
        // they see just the curses that remain.
        foreach (var w in weapons)
            if (w is WeaponPendulum p && lifted.Contains(p.weaponId)) p.UpdateHex(hexes);
        owner?.SetActionFlag(false);
    }
}
