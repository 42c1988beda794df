/*
 * Builds a chain of joints and heads in Restart, then runs it on two clocks. FixedUpdateDeltaTime
 * advances the simulator and watches for a chain that no longer swings high; UpdateDeltaTime
 * applies queued reflections, then Place copies the node positions onto joints, heads and arms.
 * Node 0 of the simulator is the anchor, so chain element i belongs to node i + 1 and to section
 * length i + 1. GetSectionLengths turns level data, upgrades and curses into lengths, and also
 * sets the circular-drive and top-heavy state that Restart reads afterwards. _canSimulate keeps
 * both updates idle until Restart has built the chain.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The main weapon: a chain of rigid sections hanging from its owner, simulated in many sub-steps per
/// physics step, with damaging heads on its outer sections. It stands in for its owner as the handler
/// of the child weapons mounted on its heads.
/// </summary>
public sealed class WeaponPendulum : Weapon, IWeaponHandler
{
    public const int SIMULATION_SUB_STEPS = 500;
    /// <summary>
    /// A sub-step lasts 1/500 of the physics step for both owners, so 1000 of them move a player's
    /// chain through two physics steps' worth of time, while an enemy's 500 cover exactly one.
    /// </summary>
    const int PlayerSubSteps = 1000;
    const int EnemySubSteps = 500;
    const double ShaftMin = 0.5, ShaftMax = 1.5;
    // Single-precision vector equality: squared difference below 1e-10.
    const float ZeroVectorSqr = 1e-10f;

    [SerializeField] internal Transform _anchor;
    [SerializeField] internal PendulumHingeJoint _hingeJointPrefab;
    [SerializeField] internal PendulumArm _armPrefab;
    [SerializeField] internal TrailRenderer _trailRenderer;
    [SerializeField] internal string _swingSoundName = "Swing 1";

    Transform _transform;
    NPendulumSimulatorDouble _pendulum;
    bool _canSimulate;
    readonly List<PendulumHingeJoint> _hingeJoints = new();
    readonly List<PendulumHingeWeapon> _hingeWeapons = new();
    readonly List<PendulumArm> _arms = new();
    /// <summary>
    /// Position of this weapon in the battle's current weapon list, or 0 when it is not there. It
    /// is passed to the simulator and lifts the heads' sorting order, so that heads of different
    /// weapons get different layers.
    /// </summary>
    int _weaponIndex;
    bool _ownedByEnemy;
    /// <summary>
    /// True while the first link is driven round at a constant speed, either by an upgrade without
    /// a time limit or by StartResume for a limited time.
    /// </summary>
    bool _uniformCircularMotion;
    double _uniformCircularSpeed;
    double _uniformCircularElapsedTime;
    double _uniformCircularDirection = -1;
    /// <summary>
    /// Seconds of drive left; a negative value means the drive has no end, because the countdown in
    /// FixedUpdateDeltaTime runs from zero upwards only.
    /// </summary>
    double _uniformCircularDuration;
    double _resumeThreshold = 3.0;
    double _resumeDuration;
    /// <summary>
    /// Seconds since a section last pointed upwards. Passing _resumeThreshold triggers the lift.
    /// </summary>
    double _resumeTimer;
    int _comboCount;
    bool _hasShaftLengthAction;
    /// <summary>
    /// Factor on the first section's length, moved between ShaftMin and ShaftMax by the mouse
    /// button and applied in GetSectionLengths.
    /// </summary>
    double _shaftLengthActionValue = 1.0;
    /// <summary>
    /// Node indexes waiting to be reflected in the next UpdateDeltaTime, without duplicates.
    /// </summary>
    readonly List<int> _reflectIndexes = new();
    readonly List<Vector3Double> _sectionDir = new();

    protected override void Awake()
    {
        _transform = transform;
        // The joint and arm templates are switched off so that they don't show themselves; Restart
        // switches each clone on again.
        if (_hingeJointPrefab != null) _hingeJointPrefab.gameObject.SetActive(false);
        if (_armPrefab != null) _armPrefab.gameObject.SetActive(false);
    }

    public NPendulumSimulatorDouble pendulum => _pendulum;
    public IReadOnlyList<PendulumHingeJoint> hingeJoints => _hingeJoints;
    public IReadOnlyList<PendulumHingeWeapon> hingeWeapons => _hingeWeapons;
    public IReadOnlyList<PendulumArm> arms => _arms;
    public int comboCount => _comboCount;
    public bool uniformCircularMotion => _uniformCircularMotion;
    public double uniformCircularSpeed => _uniformCircularSpeed;
    public double uniformCircularDirection => _uniformCircularDirection;
    public double resumeTimer => _resumeTimer;
    public double shaftLengthActionValue => _shaftLengthActionValue;
    public bool hasShaftLengthAction => _hasShaftLengthAction;
    public IReadOnlyList<int> queuedReflections => _reflectIndexes;

    public override double remainingCoolTime => 0;
    public override bool isEnemy => _ownedByEnemy;

    public override void Restart(Transform rootTransform, IWeaponRecord userData, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        if (_trailRenderer != null) _trailRenderer.transform.SetParent(_transform, true);
        base.Restart(rootTransform, userData, upgrade, handler);
        var ctx = BattleContext.current;

        int index = -1;
        var current = ctx.currentWeaponIds;
        for (int i = 0; current != null && i < current.Count; i++)
            if (current[i] == weaponId) { index = i; break; }
        _weaponIndex = index < 0 ? 0 : index;

        int joints = jointNumber;
        var subWeaponIds = new List<int>();
        foreach (IWeaponUpgrades u in _upgrade) subWeaponIds.AddRange(u.subWeaponIds);
        while (subWeaponIds.Count < joints) subWeaponIds.Add(0);
        // The list is padded with zeros at its end and then reversed, so the zeros land on the
        // inner elements and the sub-weapons on the outer ones. With 3 joints and ids {7}, it goes
        // from {7, 0, 0} to {0, 0, 7}: weapon 7 shapes the outermost element.
        subWeaponIds.Reverse();

        var levelRow = _userData.currentLevelData
            ?? throw new InvalidOperationException($"Pendulum {weaponId} has no level row.");
        Vector2 gravity = levelRow.gravity;
        int heads = weaponNumber;
        _ownedByEnemy = userData.ownedByEnemy;
        // Has to be set before GetSectionLengths runs, which reads it to decide whether the shaft
        // factor applies.
        _hasShaftLengthAction = !_ownedByEnemy && UniqueRecords(PendulumUniqueEffect.ActionLengthControl).Any();

        // Besides the lengths, this call may raise heads through the top-heavy upgrade and switch
        // on the circular drive, so the checks and the drive set-up below must come after it.
        List<double> lengths = GetSectionLengths(ref heads, out float powerAll, out float powerLast);
        if (joints < 1)
            throw new InvalidOperationException($"Pendulum {weaponId} has {joints} joints; a chain needs at least one.");
        // One length more than joints is needed because element 0 is the anchor's. The list starts
        // with two elements and grows by each upgrade's joints: upgrades that add 2 give 4
        // lengths, enough for 3 joints.
        if (lengths.Count < joints + 1)
            throw new InvalidOperationException(
                $"Pendulum {weaponId}: {joints} joints need {joints + 1} section lengths but its level row and upgrades give {lengths.Count}; its level row must have jointNumber 1.");
        if (heads < 1)
            throw new InvalidOperationException($"Pendulum {weaponId} has no head (weaponNumber {heads}); a chain needs at least one.");

        // The simulator works in this transform's local space, so the anchor's world position is
        // converted; without an anchor the chain hangs from the local origin.
        Vector3 anchor = _anchor != null ? _transform.InverseTransformPoint(_anchor.position) : Vector3.Zero;
        _pendulum = new NPendulumSimulatorDouble(gravity, joints, lengths, anchor, 0f, _weaponIndex);

        if (_uniformCircularMotion)
        {
            _uniformCircularDirection = -1;
            _uniformCircularElapsedTime = _pendulum.ResetUniformCircularMotion(_uniformCircularSpeed);
        }

        // The row is kept from one element to the next: an id of 0 reuses the last sub-weapon row,
        // or this weapon's own row if none has come yet. Ids {0, 7, 0} give own, 7, 7.
        var row = _userData.weaponData;
        for (int i = 0; i < joints; i++)
        {
            if (subWeaponIds[i] > 0)
                row = ctx.GetWeapon(subWeaponIds[i])
                    ?? throw new InvalidOperationException($"Pendulum {weaponId}: sub-weapon {subWeaponIds[i]} has no weapon row.");

            // The outermost elements become heads and the rest plain joints: with 5 joints and 2
            // heads, i = 3 and 4 are heads. If heads exceeds joints, the whole chain is heads.
            // Place relies on this order, joints first and then heads.
            if (i >= joints - heads)
            {
                var template = ctx.GetPendulumHingeWeaponPrefab(row)
                    ?? throw new InvalidOperationException($"Pendulum {weaponId}: weapon {row.id} has no head template.");
                var go = Instantiate(template, _transform);
                go.SetActive(true);
                var head = go.GetComponent<PendulumHingeWeapon>()
                    ?? throw new InvalidOperationException($"The head template of weapon {row.id} holds no head.");
                // The last argument, i + 1, is the index of this head's node in the simulator, the
                // same numbering that Reflect expects.
                head.Restart(this, ctx.GetUserWeapon(row.id), ctx.GetAllWeaponUpgradeDataByWeaponIdAndGroup(row.id),
                    !_ownedByEnemy, row.color, i + 1);
                _hingeWeapons.Add(head);
                if (row.activateWeaponID > 0)
                {
                    Log.Info(string.Format("Has Activate Weapon:{0}", row.activateWeaponID));
                    // The child weapon gets this pendulum as its handler, so its questions about
                    // the owner go through the IWeaponHandler members at the end of the class.
                    head.SetActivateWeapon(CreateChildWeapon(row.activateWeaponID, head.transform, rootTransform, this));
                }
                // A curse can shrink a section to nothing; its head then sits on its neighbour and
                // is switched off here.
                if (lengths[i + 1] == 0) go.SetActive(false);
            }
            else
            {
                var joint = Instantiate(_hingeJointPrefab.gameObject, _transform);
                joint.SetActive(true);
                var hinge = joint.GetComponent<PendulumHingeJoint>();
                hinge.SetUp(ctx.GetHingeJointSprite(row), row.color);
                _hingeJoints.Add(hinge);
            }

            var armObject = Instantiate(_armPrefab.gameObject, _transform);
            armObject.SetActive(true);
            var arm = armObject.GetComponent<PendulumArm>();
            arm.SetSprite(ctx.GetArmSprite(row), row.color);
            _arms.Add(arm);
        }

        _transform.localPosition = _handler.GetStartLocalPosition();
        _canSimulate = true;
        // Puts the parts in place before the first frame. Without frameStep the heads aren't
        // ticked, no swing sound plays and prevFramePos is left alone.
        Place(0f, false);

        foreach (PendulumHingeWeapon head in _hingeWeapons) head.SetPowerBuff(powerAll);
        // The outer head carries the top-heavy buff only when there is one; otherwise it keeps the length buff.
        if (_hasTopHeavy) _hingeWeapons[^1].SetPowerBuff(powerLast);

        if (_trailRenderer != null)
        {
            var last = _hingeWeapons[^1];
            var trail = _trailRenderer.transform;
            trail.SetParent(last.transform, false);
            trail.localPosition = Vector3.Zero;
            trail.localRotation = Quaternion.Identity;
            _trailRenderer.startWidth = last.size * 2.56f;
            _trailRenderer.Clear();
        }

        // The watch starts from zero, and its two limits are taken from the battle context in
        // place of the field defaults.
        _resumeTimer = 0;
        _resumeDuration = ctx.pendulumResumeDuration;
        _resumeThreshold = ctx.pendulumResumeThreshold;
    }

    bool _hasTopHeavy;

    /// <summary>The rest lengths of every section (element 0 belongs to the anchor).</summary>
    public List<double> GetSectionLengths(ref int realWeaponNumber, out float weaponPowerModifier, out float lastWeaponPowerModifier)
    {
        // Works out the lengths afresh from the base values on each call, so repeated calls don't
        // pile factors up. It is not a pure query, though: it rewrites _hasTopHeavy and can set
        // the circular-drive fields. realWeaponNumber comes in as the base head count and is
        // raised by top-heavy records.
        weaponPowerModifier = 0f;
        lastWeaponPowerModifier = 0f;
        var ctx = BattleContext.current;
        float a = rangeRate * ctx.mountainHeight;
        var lengths = new List<double> { 0.0, a };
        int joints = jointNumber;
        foreach (IWeaponUpgrades u in _upgrade)
        {
            int n = u.jointNumber;
            if (n < 1) continue;
            // The range modifier of an upgrade is shared out over the joints. With a = 2, a
            // modifier of 0.6 and 3 joints, each section it adds is 2 * (0.2 + 1) = 2.4 long.
            float l = a * (u.subRangeRateModifier / joints + 1f);
            for (int k = 0; k < n; k++) lengths.Add(l);
        }

        _hasTopHeavy = false;
        // Records are gathered by effect id across upgrades, so each effect below is handled once
        // with its full list, in the order in which the effects first appear.
        var groups = new List<(int id, List<IUpgradeRecord> records)>();
        foreach (IWeaponUpgrades u in _upgrade)
            foreach (IUpgradeRecord r in u.uniqueUpgrades)
            {
                int id = r.upgradeData.uniqueID;
                int g = groups.FindIndex(x => x.id == id);
                if (g < 0) groups.Add((id, new List<IUpgradeRecord> { r }));
                else groups[g].records.Add(r);
            }

        foreach (var (id, records) in groups)
        {
            // PowerIncreaseByLength is not handled here, because it needs the final lengths; the
            // loop at the end of the method deals with it.
            switch ((PendulumUniqueEffect)id)
            {
                case PendulumUniqueEffect.TopHeavy:
                    _hasTopHeavy = true;
                    foreach (var r in records)
                    {
                        realWeaponNumber += r.upgradeData.weaponNumber * r.count;
                        lastWeaponPowerModifier += r.upgradeData.equippedPowerModifier * r.count;
                    }
                    break;
                case PendulumUniqueEffect.BottomLength:
                {
                    float f = LengthFactor(records);
                    Log.Info(string.Format("BottomLength: {0} {1} / After: {2}", lengths[1], f, lengths[1] * f));
                    // Element 1 is the section next to the anchor. In a chain of one section it is
                    // also the last one, so BottomLength and TopLength then multiply the same
                    // value.
                    lengths[1] *= f;
                    break;
                }
                case PendulumUniqueEffect.TopLength:
                {
                    float f = LengthFactor(records);
                    Log.Info(string.Format("TopLength: {0} {1} / After: {2}", lengths[^1], f, lengths[^1] * f));
                    lengths[^1] *= f;
                    break;
                }
                case PendulumUniqueEffect.UniformCircularMotion:
                {
                    float turnsPerSecond = 0f;
                    foreach (var r in records) turnsPerSecond += r.upgradeData.rangeRateModifier * r.count;
                    // No turning rate, no drive: a zero speed could only pin the link at angle 0.
                    if (turnsPerSecond == 0f) break;
                    _uniformCircularMotion = true;
                    // Marks the drive as open-ended, so the countdown in FixedUpdateDeltaTime
                    // skips it.
                    _uniformCircularDuration = -1;
                    // Turns per second become radians per second: 0.5 turns gives about 3.14.
                    _uniformCircularSpeed = 2.0 * Math.PI * turnsPerSecond;
                    break;
                }
            }
        }

        if (!_ownedByEnemy)
        {
            var hexes = ctx.pendulumHexes;
            if (hexes != null)
            {
                // Rates are summed per section before they are applied and clamped. Two curses of
                // -0.6 on one section add up to -1.2, and the factor becomes max(0, -0.2) = 0;
                // multiplied one by one they would leave 0.16 of the length.
                var rates = new SortedDictionary<int, float>();
                foreach (PendulumHex hex in hexes)
                {
                    if (hex.weaponId != weaponId) continue;
                    rates[hex.index] = (rates.TryGetValue(hex.index, out float s) ? s : 0f) + hex.rangeRate;
                }
                foreach (var (index, rate) in rates)
                {
                    if (index < 0 || index + 1 >= lengths.Count)
                    {
                        Log.Warning($"Pendulum {weaponId}: a curse on section {index} has no such section.");
                        continue;
                    }
                    // A curse's index 0 means the first real section, hence the + 1 that steps
                    // over the anchor's element.
                    lengths[index + 1] *= MathF.Max(0f, 1f + rate);
                }
            }
            if (_hasShaftLengthAction) lengths[1] *= _shaftLengthActionValue;
        }

        // Summed after the upgrades, curses and shaft factor, so the power bonus follows the
        // lengths the chain really has. A total of 4 with a modifier of 0.1 and count 2 adds 0.8.
        double total = 0;
        foreach (double l in lengths) total += l;
        foreach (var (id, records) in groups)
        {
            if ((PendulumUniqueEffect)id != PendulumUniqueEffect.PowerIncreaseByLength) continue;
            foreach (var r in records)
                weaponPowerModifier += (float)(total * r.upgradeData.equippedPowerModifier * r.count);
        }
        return lengths;
    }

    static float LengthFactor(List<IUpgradeRecord> records)
    {
        float f = 0f;
        // A single record with modifier 0.25 and count 2 gives a factor of 1.5.
        foreach (var r in records) f += 1f + r.upgradeData.rangeRateModifier * r.count;
        return f;
    }

    /// <summary>
    /// The argument is not read: the curses come from BattleContext.current.pendulumHexes, which
    /// must already hold the new list when this is called.
    /// </summary>
    public void UpdateHex(List<PendulumHex> pendulumHexes) => ApplyLengths();

    /// <summary>
    /// Changes the section lengths of a running chain while keeping the direction of each section.
    /// The head count and power values from GetSectionLengths are dropped here, so heads and their
    /// buffs stay as Restart set them.
    /// </summary>
    void ApplyLengths()
    {
        if (_pendulum == null) return;
        int heads = weaponNumber;
        List<double> lengths = GetSectionLengths(ref heads, out _, out _);
        _sectionDir.Clear();
        // Pads the anchor's place, so that directions and lengths share the same index: the arm at
        // i belongs to element i + 1.
        _sectionDir.Add(Vector3Double.zero);
        foreach (PendulumArm arm in _arms) _sectionDir.Add(new Vector3Double(arm.dir).Normalized);
        _pendulum.UpdateSectionLengths(_sectionDir, lengths, Time.fixedDeltaTime / (double)SIMULATION_SUB_STEPS);
    }

    public void Reflect(int jointIndex)
    {
        // Queued rather than applied, so the chain isn't changed in the middle of the caller's
        // work. Dropping repeats matters because two reversals of the same link in one frame would
        // cancel out.
        if (!_reflectIndexes.Contains(jointIndex)) _reflectIndexes.Add(jointIndex);
    }

    public override void UpdateSortingOrder(int sortingOrder)
    {
        // Layers from back to front: with order 10 and weapon index 1, the first arm gets 10, the
        // other arms 11, the joints 12 and the heads 14.
        for (int i = 0; i < _arms.Count; i++) _arms[i].SetSortingOrder(i == 0 ? sortingOrder : sortingOrder + 1);
        foreach (PendulumHingeJoint j in _hingeJoints) j.SetSortingOrder(sortingOrder + 2);
        foreach (PendulumHingeWeapon h in _hingeWeapons) h.SetSortingOrder(sortingOrder + _weaponIndex + 3);
        if (_trailRenderer != null) _trailRenderer.sortingOrder = sortingOrder;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        if (!_canSimulate) return;

        foreach (int index in _reflectIndexes)
        {
            // The driven first link follows the drive rather than its own velocity, so its
            // reflection turns the drive's direction round. The new elapsed time comes from the
            // simulator and has to replace the old one, as the drive's angle is worked out from
            // it.
            if (index == 1 && _uniformCircularMotion)
            {
                _uniformCircularDirection = -_uniformCircularDirection;
                _uniformCircularElapsedTime = _pendulum.ReverseAndResetUniformCircularMotion(_uniformCircularSpeed, _uniformCircularDirection);
            }
            else if (index >= 1 && index < _pendulum.sections.Count)
            {
                _pendulum.Reflect(index);
            }
        }
        _reflectIndexes.Clear();

        Place(deltaTime, true);

        if (_hasShaftLengthAction)
        {
            // The factor changes by 1 per second: from 1.0 it reaches 1.5 after half a second with
            // the left button held, or 0.5 after half a second without it.
            _shaftLengthActionValue = Input.GetMouseButton(0)
                ? Math.Min(_shaftLengthActionValue + deltaTime, ShaftMax)
                : Math.Max(_shaftLengthActionValue - deltaTime, ShaftMin);
            ApplyLengths();
        }
    }

    /// <summary>Puts joints, heads and arms on the simulated nodes; in a frame step also ticks heads and tests crossings.</summary>
    void Place(float deltaTime, bool frameStep)
    {
        var nodes = _pendulum.sections;
        // The walk goes outwards from the anchor: the end of one section becomes the start of the
        // next, so the order of the elements can't be changed.
        Vector3 start = _anchor != null ? _anchor.position : _transform.position;
        for (int s = 0; s < nodes.Count - 1; s++)
        {
            NodeDouble node = nodes[s + 1];
            Vector3 end;
            if (s < _hingeJoints.Count)
            {
                PendulumHingeJoint joint = _hingeJoints[s];
                joint.UpdatePosition(node.pos.ToVector3);
                end = joint.transform.position;
            }
            else
            {
                PendulumHingeWeapon head = _hingeWeapons[s - _hingeJoints.Count];
                // The head gets its position before its direction and its tick, since both the
                // direction and the arm's end depend on where it now is.
                head.UpdateParam(node.pos.ToVector3, node.vel);
                head.UpdateDirection(start);
                end = head.transform.position;
                if (frameStep)
                {
                    head.UpdateDeltaTime(deltaTime);
                    Vector3 q = node.prevFramePos.ToVector3;
                    // A previous position of about zero is taken as not recorded yet, so the first
                    // frame can't report a crossing that did not happen.
                    if (q.LengthSquared() >= ZeroVectorSqr)
                    {
                        Vector3 p = node.pos.ToVector3;
                        // The swing sound marks a head passing local x = 0, and a pass through y =
                        // 0 ends the combo. Moving from x = 0.2 to -0.1 plays the sound; a start
                        // from exactly 0 does not count.
                        if ((p.X <= 0 && q.X > 0) || (p.X >= 0 && q.X < 0)) BattleContext.current.PlaySe(_swingSoundName);
                        if ((p.Y <= 0 && q.Y > 0) || (p.Y >= 0 && q.Y < 0)) _comboCount = 0;
                    }
                    node.prevFramePos = node.pos;
                }
            }
            _arms[s].UpdateDirection(start, end);
            start = end;
        }
    }

    public override void FixedUpdateDeltaTime(float fixedDeltaTime)
    {
        if (!_canSimulate) return;

        if (_uniformCircularMotion && _uniformCircularDuration >= 0)
        {
            _uniformCircularDuration = Math.Max(_uniformCircularDuration - fixedDeltaTime, 0);
            if (_uniformCircularDuration == 0)
            {
                _resumeTimer = 0;
                _uniformCircularMotion = false;
                // The drive is over, so the first link is handed back to the free simulation and
                // the hanging watch starts anew.
                _pendulum.sections[1].isFixed = false;
                Log.Info("Resume Complete");
            }
        }

        int subSteps = _ownedByEnemy ? EnemySubSteps : PlayerSubSteps;
        // Divided by SIMULATION_SUB_STEPS and not by subSteps, so the step size, and with it the
        // accuracy, is the same for players and enemies. ApplyLengths passes the same size.
        double dt = fixedDeltaTime / (double)SIMULATION_SUB_STEPS;
        for (int i = 0; i < subSteps; i++)
        {
            if (_uniformCircularMotion)
            {
                // Time moves on before the driven link is placed, so the link and the free
                // sections that follow in Simulate belong to the same moment.
                _uniformCircularElapsedTime += dt;
                _pendulum.UniformCircularMotionSimulate(dt, _uniformCircularSpeed, _uniformCircularElapsedTime, _uniformCircularDirection);
            }
            _pendulum.Simulate(dt, _uniformCircularMotion);
        }

        foreach (PendulumHingeWeapon head in _hingeWeapons) head.FixedUpdateDeltaTime(fixedDeltaTime);
        _transform.localPosition = _handler.GetStartLocalPosition();

        // A driven chain is not watched, so an open-ended drive never leads to a lift.
        if (_uniformCircularMotion) return;

        _resumeTimer += fixedDeltaTime;
        var nodes = _pendulum.sections;
        // The chain counts as hanging while no node is higher than its inner neighbour; one
        // section pointing upwards resets the timer. With a threshold of 3 s, the lift starts once
        // the timer has gone past 3 without a reset.
        if (_resumeTimer <= _resumeThreshold)
        {
            for (int i = 1; i < nodes.Count; i++)
                if (nodes[i].pos.y > nodes[i - 1].pos.y) { _resumeTimer = 0; break; }
            return;
        }
        StartResume();
    }

    /// <summary>
    /// Lifts a chain that has hung still: drives the first link up to the horizontal on its own side,
    /// turning the short way (a chain hanging left turns clockwise by φ + π, the mirror of one on the right).
    /// </summary>
    void StartResume()
    {
        // Reset first, so that an early return below still waits a full threshold before the next
        // try.
        _resumeTimer = 0;
        var nodes = _pendulum.sections;
        Vector3Double a = nodes[0].pos, b = nodes[1].pos;
        double direction = b.x > 0 ? 1 : -1;
        double phi = Math.Atan2(b.y - a.y, b.x - a.x);
        double target = direction > 0 ? 0 : Math.PI;
        // Both sides yield a positive angle, and direction carries the sign. A link on the right
        // at φ = -π/3 turns π/3; one on the left at -2π/3 gives Wrap(-5π/3), which is also π/3.
        double turn = direction > 0 ? Wrap(-phi) : Wrap(phi - Math.PI);
        // A zero turn (already level) or no lift time leaves nothing to drive; wait for the next watch.
        if (turn <= 0 || !(_resumeDuration > 0)) return;

        _uniformCircularMotion = true;
        _uniformCircularDirection = direction;
        _uniformCircularDuration = _resumeDuration;
        // Spreads the turn evenly over the lift time: π/3 in 0.5 s is about 2.09 radians per
        // second. The countdown then ends the drive near the horizontal.
        _uniformCircularSpeed = turn / _resumeDuration;
        _uniformCircularElapsedTime = _pendulum.ReverseAndResetUniformCircularMotion(_uniformCircularSpeed, direction);
        Log.Warning(string.Format("Resume Start: {0}, {1}, {2}, {3}", phi, target, turn, _uniformCircularSpeed));
    }

    static double Wrap(double angle)
    {
        // The remainder keeps the sign of the angle in C#, so a negative one gets a full turn
        // added: -5π/3 becomes π/3.
        double t = angle % (2 * Math.PI);
        return t < 0 ? t + 2 * Math.PI : t;
    }

    public bool TryHit(IWeaponHandler enemy) => true;
    public List<int> GetWeaponInstanceIds() => new();
    public List<PendulumHex> GetPendulumHexes() => null;

    public override void OnHit(IWeaponHandler target)
    {
        base.OnHit(target);
        // The combo grows here and falls back to zero in Place when a head crosses y = 0.
        _comboCount++;
        BattleContext.current.OnPendulumHit();
    }

    public override void OnCritical(IWeaponHandler target)
    {
        base.OnCritical(target);
        BattleContext.current.OnPendulumCritical();
    }

    public override void OnKill(IWeaponHandler target)
    {
        base.OnKill(target);
        BattleContext.current.OnPendulumKill();
    }

    public override void Release()
    {
        foreach (PendulumHingeWeapon head in _hingeWeapons) head.ReleaseActivateWeapon();
    }

    /// <summary>Asks each head in turn to take the projectile back through its child weapon.</summary>
    public override bool ReleaseProjectile(Projectile projectile)
    {
        foreach (PendulumHingeWeapon head in _hingeWeapons)
            if (head.ReleaseActivateProjectile(projectile)) return true;
        return false;
    }

    // IWeaponHandler for the child weapons on the heads: the pendulum answers for its owner.
    public bool isDead => _handler.isDead;
    public bool activeInStage => _handler.activeInStage;
    IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> IWeaponHandler.conditionEffects => _handler.conditionEffects;
    public void AddConditionEffect(int conditionEffectId, float durationModifier) => _handler.AddConditionEffect(conditionEffectId, durationModifier);
    /// <summary>
    /// Child weapons measure from the pendulum's own position, which is copied from its owner's
    /// start position in Restart and in each simulated physics step.
    /// </summary>
    public Vector3 GetStartLocalPosition() => _transform.localPosition;
    public IWeaponHandler GetPlayer() => _handler.GetPlayer();
    public IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending) => _handler.GetOpponents(ascending);
    public bool TryLockAvatarSprite() => _handler.TryLockAvatarSprite();
    public void SetAvatarSprite(Sprite sprite) => _handler.SetAvatarSprite(sprite);
    public void ReleaseAvatarSprite() => _handler.ReleaseAvatarSprite();
    /// <summary>
    /// There is no avatar sprite to show here, so a child weapon that asks for the renderer gets
    /// null.
    /// </summary>
    public SpriteRenderer GetAvatarSpriteRenderer() => null;
    /// <summary>
    /// No attack animation is played: the callback runs at once, so a child weapon waiting for it
    /// goes on in the same call.
    /// </summary>
    public void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
    public void SetActionFlag(bool b) { }
}
