/*
 * Turns a weapon record into the stat grid of the level-up panel. ReloadData(record) makes this
 * view its own data source and delegate, lets BuildRows pick the rows for the weapon's type, and
 * reloads the grid, which then asks back for counts, sizes and cells. Each row is a CellParam
 * whose texts are formatted once, when it is created, and TrainingDetailCell only displays them.
 * The pendulum's period is no table value: it is calculated from the range, the gravity and a
 * fixed release angle.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Localization;
using Quibel.ZendrelUI;
using UIKit;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Gym;

/// <summary>The stat grid of the weapon detail: each stat at the current level and the gain of the next.</summary>
public sealed class TrainingDetailTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public sealed class CellParam
    {
        public readonly string title;
        public readonly string value;
        public readonly string upValuel;

        /// <summary>
        /// Takes the raw numbers of both levels. A current value of 2.5 and a next one of 3 become
        /// "2.5" and "+0.50". Equal values leave the gain empty, which the cell takes as "no
        /// change".
        /// </summary>
        public CellParam(string title, float current, float next)
        {
            this.title = title;
            value = FormatValue(current);
            upValuel = FormatGain(next - current);
        }
    }

    /// <summary>The release angle of the period: between straight up and (1, 0.6).</summary>
    public static readonly float ReleaseAngleDegrees = VectorAngle(Vector3.UnitY, new Vector3(1f, 0.6f, 0f));

    [SerializeField] internal TrainingDetailCell _cell;
    internal int _maxColumn = 2;
    internal float _cellSize = 320f;
    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;

    /// <summary>
    /// The rows must be replaced before the inner ReloadData, because the grid's questions about
    /// count and content are answered from _cellParams.
    /// </summary>
    public void ReloadData(UserWeaponRecordData record)
    {
        dataSource = this;
        @delegate = this;
        _cellParams.Clear();
        _cellParams.AddRange(BuildRows(record));
        ReloadData();
    }

    /// <summary>The stat rows a weapon type shows, from the record's level row and the next one.</summary>
    public static List<CellParam> BuildRows(UserWeaponRecordData record)
    {
        var master = UserDataEnvironment.master;
        var current = record.currentLevelData;
        var rows = new List<CellParam>();
        // A record without a level row gives an empty grid, while a level row without a weapon row
        // throws below.
        if (current == null) return rows;
        var next = master.weaponLevel.GetByWeaponId(record.weaponId).FirstOrDefault(r => r.level == current.level + 1);
        var weapon = record.weaponData ?? throw new InvalidOperationException("No weapon row for " + record.weaponId);
        float height = master.gameSettings.mountainHeight;
        // A stat is listed if either level has it. One that only starts at the next level
        // therefore appears as "0" with its gain, and at the highest level the current row decides
        // alone.
        bool Either(Func<WeaponLevelMasterData.WeaponLevelData, bool> test) => test(current) || (next != null && test(next));
        // Adds range and power together, and the range alone decides whether they appear.
        void Magnetic()
        {
            if (!Either(r => r.subRangeRate > 0)) return;
            rows.Add(GetSubRangeRate("TRAINING_DETAIL_MAGNETIC_RANGE", current, next));
            rows.Add(GetSubPower("TRAINING_DETAIL_MAGNETIC_POWER", current, next));
        }

        switch (weapon.type)
        {
            case WeaponMasterData.WeaponType.Pendulum:
                rows.Add(GetDamage(current, next));
                rows.Add(GetRange("TRAINING_DETAIL_LENGTH", current, next));
                // A pendulum shows its period where the other types show the cool time.
                rows.Add(GetPendulumPeriod(current, next, height));
                Magnetic();
                break;
            case WeaponMasterData.WeaponType.Shooter:
            case WeaponMasterData.WeaponType.Dropper:
            case WeaponMasterData.WeaponType.ActionShooter:
                rows.Add(GetDamage(current, next));
                rows.Add(GetCoolTime(current, next));
                rows.Add(GetRange("TRAINING_DETAIL_RANGE", current, next));
                if (Either(r => r.explosionRadius > 0))
                {
                    rows.Add(GetExplosionPower(current, next));
                    rows.Add(GetExplosionRadius(current, next));
                }
                Magnetic();
                break;
            case WeaponMasterData.WeaponType.Kick:
            case WeaponMasterData.WeaponType.ShockWave:
            case WeaponMasterData.WeaponType.Barrier:
                rows.Add(GetDamage(current, next));
                rows.Add(GetCoolTime(current, next));
                rows.Add(GetRange("TRAINING_DETAIL_RANGE", current, next));
                break;
            case WeaponMasterData.WeaponType.Chain:
                rows.Add(GetDamage(current, next));
                rows.Add(GetCoolTime(current, next));
                rows.Add(GetRange("TRAINING_DETAIL_RANGE", current, next));
                // Chains read the same field as the magnetic range but under a title of their own,
                // and without a power row.
                if (Either(r => r.subRangeRate > 0)) rows.Add(GetSubRangeRate("TRAINING_DETAIL_CHAIN_RANGE", current, next));
                break;
            case WeaponMasterData.WeaponType.Fist:
                rows.Add(GetDamage(current, next));
                rows.Add(GetCoolTime(current, next));
                rows.Add(GetRange("TRAINING_DETAIL_RANGE", current, next));
                if (Either(r => r.penetration > 0)) rows.Add(GetPenetration(current, next));
                break;
            case WeaponMasterData.WeaponType.None:
            // These types have no stats to show, so the grid stays empty. A type that is not
            // listed in this switch throws, so a new weapon type needs a case here.
            case WeaponMasterData.WeaponType.EnemyShooter:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(weapon.type), weapon.type, null);
        }
        return rows;
    }

    /// <summary>
    /// Without a next level the current row stands in for it, so the difference is 0 and no gain is
    /// shown.
    /// </summary>
    static CellParam Row(string key, WeaponLevelMasterData.WeaponLevelData current, WeaponLevelMasterData.WeaponLevelData next, Func<WeaponLevelMasterData.WeaponLevelData, float> value)
        => new(LocalizationUtil.Localize(key), value(current), value(next ?? current));

    public static CellParam GetDamage(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row("TRAINING_DETAIL_EQUIPPED_POWER", c, n, r => r.equippedPower);
    public static CellParam GetCoolTime(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row("TRAINING_DETAIL_COOL_TIME", c, n, r => r.coolTime);
    public static CellParam GetRange(string title, WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row(title, c, n, r => r.rangeRate);
    public static CellParam GetSubRangeRate(string title, WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row(title, c, n, r => r.subRangeRate);
    public static CellParam GetSubPower(string title, WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row(title, c, n, r => r.subPower);
    public static CellParam GetExplosionPower(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row("TRAINING_DETAIL_EXPLOSION_POWER", c, n, r => r.explosionPower);
    public static CellParam GetExplosionRadius(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row("TRAINING_DETAIL_EXPLOSION_RADIUS", c, n, r => r.explosionRadius);
    public static CellParam GetPenetration(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n) => Row("TRAINING_DETAIL_PENETRATION", c, n, r => r.penetration);

    /// <summary>
    /// The height is captured by the lambda so that Row can work out the period for both levels in
    /// the same way as a plain field.
    /// </summary>
    public static CellParam GetPendulumPeriod(WeaponLevelMasterData.WeaponLevelData c, WeaponLevelMasterData.WeaponLevelData n, float mountainHeight)
        => Row("TRAINING_DETAIL_PERIOD", c, n, r => PeriodOf(r, mountainHeight));

    /// <summary>The period of a level row's pendulum: its length is the range share of the mountain, its gravity the cool time.</summary>
    public static float PeriodOf(WeaponLevelMasterData.WeaponLevelData row, float mountainHeight)
    {
        // Length and gravity are both scaled by the mountain height, so it cancels out of their
        // ratio: apart from rounding, the period depends on the range rate and the gravity alone.
        double length = row.rangeRate * mountainHeight;
        var g = row.gravity;
        double gx = mountainHeight * g.X, gy = mountainHeight * g.Y;
        // The components are narrowed to float before they are squared in double, so leaving out
        // the casts can change the last digits.
        double gravity = Math.Sqrt((double)(float)gx * (float)gx + (double)(float)gy * (float)gy);
        return CalculatePendulumPeriod(gravity, length, ReleaseAngleDegrees);
    }

    /// <summary>
    /// The exact period of a simple pendulum released from an angle, through the complete elliptic integral.
    /// Without gravity (a cool time of 0) or without length there is no swing, and no period: 0.
    /// </summary>
    public static float CalculatePendulumPeriod(double gravity, double sectionLength, float initialAngleDegrees)
    {
        // The negated comparisons also catch NaN, which a plain "<= 0" would let through.
        if (!(gravity > 0) || !(sectionLength > 0) || double.IsInfinity(gravity) || double.IsInfinity(sectionLength)) return 0f;
        // The modulus is the sine of half the release angle. For the angle of about 59.04 degrees
        // used here, k is about 0.493.
        double k = Math.Sin(initialAngleDegrees * Math.PI / 180.0 * 0.5);
        // For a length of 2 and a gravity of 8 the root is 0.5 and K is about 1.682, which gives
        // about 3.36. That is some 7 percent longer than the small-swing formula with 2π would
        // say.
        double period = Math.Sqrt(sectionLength / gravity) * 4.0 * EllipticK(k);
        return double.IsFinite(period) ? (float)period : 0f;
    }

    /// <summary>K(k) by ten steps of the arithmetic-geometric mean.</summary>
    public static double EllipticK(double k)
    {
        // Expects k between -1 and 1, as a sine is. Beyond that the root is NaN. For k = 0 both
        // means start at 1 and the result is π / 2.
        double a = 1.0, b = Math.Sqrt(1.0 - k * k);
        for (int i = 0; i < 10; i++)
        {
            // Both means are taken from the old pair before either variable is replaced. Assigning
            // a first would feed the new value into the root.
            double na = (a + b) * 0.5, nb = Math.Sqrt(a * b);
            a = na;
            b = nb;
        }
        // a has now settled on the common mean, and K is π divided by twice that.
        return Math.PI / (a + a);
    }

    static float VectorAngle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A vector without length has no direction. Returning 0 here avoids dividing by zero.
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1 or -1, where Acos would give NaN, hence the
        // clamp. The factor turns radians into degrees.
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * 57.29578f;
    }

    /// <summary>Two decimals without trailing zeros, in the invariant culture (2.50 is 2.5, 3.00 is 3).</summary>
    public static string FormatValue(float value)
    {
        if (!float.IsFinite(value)) return "0";
        // Zeros go first and the point second, and the point protects the zeros before it: "10.00"
        // becomes "10." and then "10", not "1".
        return value.ToString("F2", OutgameUi.Invariant).TrimEnd('0').TrimEnd('.');
    }

    /// <summary>The gain of the next level with a precision that shrinks as it grows; none for no change.</summary>
    public static string FormatGain(float d)
    {
        var c = OutgameUi.Invariant;
        if (!float.IsFinite(d) || d == 0) return "";
        // The limits are tested before rounding: 12.4 gives "+12", 2.5 gives "+2.5" and 0.25 gives
        // "+0.25", while 9.96 still falls in the middle step and reads "+10.0".
        if (d >= 10) return string.Format(c, "+{0:F0}", d);
        if (d >= 1) return string.Format(c, "+{0:F1}", d);
        if (d > 0) return string.Format(c, "+{0:F2}", d);
        // Negative numbers bring their own minus, so these formats add no sign: -2.5 gives "-2.5".
        if (d <= -10) return string.Format(c, "{0:F0}", d);
        if (d <= -1) return string.Format(c, "{0:F1}", d);
        return string.Format(c, "{0:F2}", d);
    }

    /// <summary>
    /// Rows past the limit are not shown. The order in BuildRows therefore decides which stats
    /// remain: with a limit of 4, the first four do.
    /// </summary>
    public int NumberOfCellsInTableView(UITableView tableView) => Math.Min(_cellParams.Count, UserDataEnvironment.master.gameSettings.gemEquippedLimit);
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellSize;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _maxColumn;
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    /// <summary>
    /// Only supplies a cell, which may be a recycled one with old texts. The content is written in
    /// CellAtIndexInTableViewWillAppear.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var p = _cellParams[index];
        GetLoadedCell<TrainingDetailCell>(index).UpdateCell(p.title, p.value, p.upValuel);
    }

    /// <summary>
    /// Nothing is kept per visible cell, so there is nothing to release.
    /// </summary>
    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One stat of the weapon detail; it turns green when the next level raises it.</summary>
public sealed class TrainingDetailCell : UITableViewCell
{
    [SerializeField] internal Image _background;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _value;
    [SerializeField] internal Label _upValue;

    public void UpdateCell(string title, string value, string upValue)
    {
        _title.text = title;
        _value.text = value;
        // Any change counts as a gain, a drop included: a cool time that falls by half a second
        // arrives as "-0.50" and colours the cell too.
        bool gain = !string.IsNullOrEmpty(upValue);
        _upValue.text = "<color=green>" + upValue + "</color>";
        // Cells are reused, so the label and the background are set in both cases. Otherwise a
        // cell could keep the look of the stat it showed before.
        _upValue.gameObject.SetActive(gain);
        _background.color = OutgameUi.Html(gain ? "#A1FF9E" : "#5D708B");
    }
}
