/*
 * Drives a chain weapon and checks which links one strike draws between opponents. The Chain
 * helper fills a weapon level and builds the weapon from it; a test then strikes at once with
 * Activate, or steps time until the cool time has run out, and reads the links from
 * workingProjectiles. Opponents have to stand in place before the strike, which picks its targets
 * there and then. The links of one chain share their lists, so a hit reported to one shows through
 * the others.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class ChainTests : ProjectileWeaponTestBase
{
    /// <summary>
    /// The range rate limits the first target as seen from the weapon, and the sub range rate
    /// limits each hop after it. With 0.25 an opponent 200 units away is reached but one at 400 is
    /// not; with 0.15 a hop of 100 is possible.
    /// </summary>
    WeaponChain Chain(int weaponNumber, int jointNumber, float rangeRate, float subRangeRate, int penetration = 0)
    {
        var level = Level(WeaponMasterData.WeaponType.Chain, "bolt");
        level.weaponNumber = weaponNumber;
        level.jointNumber = jointNumber;
        level.rangeRate = rangeRate;
        level.subRangeRate = subRangeRate;
        level.penetration = penetration;
        level.coolTime = 2f;
        var w = Weapon<WeaponChain>(Resources.Load<GameObject>(BattleWeaponTemplates.ChainWeapon));
        return w;
    }

    /// <summary>
    /// A link's own position is its start, and its _end transform marks the far end.
    /// </summary>
    static (Vector3 from, Vector3 to) Ends(Chain link) => (link.transform.position, link._end.position);

    [Fact]
    public void Chains_link_the_candidates_in_range_and_hop_to_the_nearest_unvisited_opponent()
    {
        // E1..E5 on a line below the weapon, 100 units apart.
        var e = Enumerable.Range(1, 5).Select(i => avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100 * i, 0), "E" + i)).ToArray();
        var w = Chain(weaponNumber: 2, jointNumber: 3, rangeRate: 0.25f, subRangeRate: 0.15f);
        Assert.True(w.remainingCoolTime > 0); // the first strike comes one cool time after the restart
        w.Activate(null);

        Vector3 P(int i) => i == 0 ? avatar.transform.position : e[i - 1].transform.position;
        // Pairs of start and end, where 0 is the weapon and 1 to 5 are the enemies. The first
        // chain runs to E1, E2 and E3 and uses its three joints. The second sets out from E3,
        // where the first one stopped, and takes E2 and E1; with no unvisited opponent left within
        // a hop, it ends after two links. E1 and E2 appear twice because each chain keeps its own
        // visits.
        var expected = new[] { (0, 1), (1, 2), (2, 3), (3, 2), (2, 1) };
        var links = w.workingProjectiles.ToList();
        Assert.Equal(expected.Length, links.Count);
        for (int i = 0; i < links.Count; i++)
        {
            var (from, to) = Ends(links[i]);
            Assert.True(Vector3.Distance(P(expected[i].Item1), from) < 0.01f, $"link {i} from {from}");
            Assert.True(Vector3.Distance(P(expected[i].Item2), to) < 0.01f, $"link {i} to {to}");
        }
        // Each chain shares one segment list and one target list of its own.
        Assert.Equal(3, links[0].chains.Count);
        Assert.Same(links[0].targetInstanceIds, links[2].targetInstanceIds);
        Assert.Equal(new[] { e[0], e[1], e[2] }.Select(x => x.GetInstanceID()), links[0].targetInstanceIds);
        Assert.Equal(new[] { e[1], e[0] }.Select(x => x.GetInstanceID()), links[3].targetInstanceIds);
        Assert.Equal(2.0, w.remainingCoolTime, 6);
        // The links live 0.2 s.
        Step(w, 0.21f);
        Assert.Empty(w.workingProjectiles);
    }

    [Fact]
    public void A_hit_takes_its_target_off_the_whole_chains_list_once()
    {
        var e = Enumerable.Range(1, 3).Select(i => avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100 * i, 0))).ToArray();
        var w = Chain(weaponNumber: 1, jointNumber: 3, rangeRate: 0.25f, subRangeRate: 0.15f);
        w.Activate(null);
        var links = w.workingProjectiles.ToList();
        // This link runs from E2 to E3, yet it reports a hit on E2: a hit removes whichever target
        // was struck from the shared list, not just the link's own end.
        links[2].OnHit(e[1]);
        Assert.Equal(new[] { e[0].GetInstanceID(), e[2].GetInstanceID() }, links[0].targetInstanceIds);
        links[0].OnHit(e[0]);
        links[1].OnHit(e[2]);
        Assert.Empty(links[2].targetInstanceIds);
        Assert.Equal(3, w.hitCount);
        Assert.False(links[0].penetration);
    }

    [Fact]
    public void Without_an_opponent_in_range_nothing_is_drawn_and_the_weapon_tries_every_frame()
    {
        var far = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -400, 0));
        var w = Chain(weaponNumber: 1, jointNumber: 2, rangeRate: 0.25f, subRangeRate: 0.15f);
        Step(w, 2.05f);
        Assert.Empty(w.workingProjectiles);
        // A strike that finds nobody does not restart the cool time, so the weapon stays ready and
        // fires on the first frame with an opponent in range.
        Assert.True(w.remainingCoolTime <= 0);
        far.transform.position = avatar.transform.position + new Vector3(0, -200, 0);
        w.UpdateDeltaTime(Frame);
        // Two joints are allowed, but there is no second opponent to hop to.
        Assert.Single(w.workingProjectiles);
        // The cool time starts again at its full 2 s; the time spent waiting past zero is not
        // taken off.
        Assert.Equal(2.0, w.remainingCoolTime, 6);
    }

    [Fact]
    public void Ground_only_chains_skip_flying_and_dead_first_links_but_hop_onto_them()
    {
        var flyer = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        // The flyer is the nearer of the two, 100 units away against 200, so a chain that ignored
        // the ground flag would start with it.
        flyer.flies = true;
        var walker = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -200, 0));
        var level = Level(WeaponMasterData.WeaponType.Chain, "bolt");
        battle.weapons[WeaponId].ground = true;
        level.weaponNumber = 2; level.jointNumber = 2; level.rangeRate = 0.25f; level.subRangeRate = 0.15f; level.coolTime = 1f;
        var w = Weapon<WeaponChain>(Resources.Load<GameObject>(BattleWeaponTemplates.ChainWeapon));
        w.Activate(null);
        var links = w.workingProjectiles.ToList();
        Assert.Equal(2, links.Count); // one chain: the walker, then a hop onto the flyer
        Assert.True(Vector3.Distance(Ends(links[0]).to, walker.transform.position) < 0.01f);
        Assert.True(Vector3.Distance(Ends(links[1]).to, flyer.transform.position) < 0.01f);
    }
}
