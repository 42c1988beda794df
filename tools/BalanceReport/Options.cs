/*
 * Turns the command line into a ReportOptions, starting from the defaults in its fields and
 * overwriting them option by option. TableSet pairs each wave table with each weapon table, and
 * GameArgs turns a pair into the arguments that make a game process use it. Parse returns either
 * options with a null message or null options with a message, so the caller must look at the
 * result before using it. Mode decides which seeds a run takes and, through Plays, what is played
 * and drawn.
 */
using System.Globalization;

namespace BalanceReport;

/// <summary>How a run plays: a new player entering one stage, or a road from the launch on (with or without ads).</summary>
public enum Mode { Fresh, Road, Ads }

/// <summary>One combination of the A/B groups that choose the wave and weapon tables.</summary>
public sealed record TableSet(string name, string waves, string designer, string waveTable, string weapon)
{
    /// <summary>
    /// Both weapon names serve twice: as the value of the Weapon group passed to the game, and as
    /// the CSV file name, without its extension, that GameTables reads.
    /// </summary>
    public const string DefaultWeapon = "WeaponMasterData";
    public const string RuWeapon = "WeaponMasterData_ru_241120";

    /// <summary>
    /// Must stay above All: static initialisers run in textual order, and All would otherwise read
    /// this array while it is still null.
    /// </summary>
    static readonly (string name, string designer, string table)[] WaveTables =
    {
        ("default", "", "WaveMasterData_Training_241025"),
        ("short", "Short241122", "WaveMasterData_wave_short_241122"),
        ("ru", "Ru241106", "WaveMasterData_wave_ru_241106"),
        ("easy", "Easy241125", "WaveMasterData_wave_easy_241125"),
        ("easylimited", "EasyLimited241125", "WaveMasterData_wave_easy_limited_241125"),
    };

    /// <summary>Every wave table with both weapon tables: the Designer and Weapon draws are independent, so a player can get any pair.</summary>
    public static readonly TableSet[] All = WaveTables
        .SelectMany(w => new[] { new TableSet(w.name + "/w", w.name, w.designer, w.table, DefaultWeapon), new TableSet(w.name + "/wru", w.name, w.designer, w.table, RuWeapon) })
        .ToArray();

    /// <summary>
    /// Each setting is a flag followed by its value, so the order matters. The set short/w gives
    /// Designer=Short241122, Weapon=WeaponMasterData and NetRequired=Off, each after its own
    /// --ab-group. Fresh runs and roads both use this, so they play on the same tables.
    /// </summary>
    public IEnumerable<string> GameArgs()
    {
        yield return "--ab-group"; yield return "Designer=" + designer;
        yield return "--ab-group"; yield return "Weapon=" + weapon;
        // The report never waits for the network clock.
        yield return "--ab-group"; yield return "NetRequired=Off";
    }
}

/// <summary>The command line: what to play, how many games at once, where the report goes.</summary>
public sealed class ReportOptions
{
    /// <summary>The training groups: the first generation opens the outgame at the first lost battle, the second also at the clear of stage 4.</summary>
    public static readonly string[] AllGroups = { "On_BatFail", "V2" };

    public string outDir;
    /// <summary>
    /// Stays null after Parse when --game is absent; the default named in Usage is not filled in
    /// here.
    /// </summary>
    public string gameDll;
    /// <summary>
    /// GameRunner sizes its semaphore with this, so it has to be positive; TakeInt sees to that.
    /// </summary>
    public int jobs = 8;
    public int[] roadSeeds = { 7, 2, 28 };
    public int[] adSeeds = { 11 };
    public int[] freshSeeds = { 7 };
    public int firstStage = 1;
    public int lastStage = 30;
    /// <summary>
    /// Also scales a road's budget in GameRunner: 30 stages with 3 tries allow 90 battles, and the
    /// frame limit grows with them.
    /// </summary>
    public int tries = 3;
    /// <summary>
    /// A set, so a mode named twice is played once.
    /// </summary>
    public HashSet<Mode> modes = new() { Mode.Fresh, Mode.Road, Mode.Ads };
    public List<TableSet> sets = TableSet.All.ToList();
    public List<string> groups = AllGroups.ToList();
    /// <summary>False: plain lines instead of the live progress display (set when the output is not a terminal).</summary>
    public bool live = true;

    /// <summary>
    /// The string is not interpolated, so {SETS} is literal text in it; a constant cannot hold
    /// names that are built at run time from TableSet.All.
    /// </summary>
    public const string Usage =
@"Usage: dotnet run --project tools/BalanceReport -c Release -- --out DIR [options]
  --out DIR            folder for report.md, runs.csv and one chart per training group (created)
  --sets A,B           table sets (wave table/weapon table) to play (default: all): {SETS}
  --groups A,B         training groups of the roads (default: On_BatFail,V2)
  --modes A,B          fresh: a new player enters each stage directly; road: a new player plays from the
                       launch on, stage after stage, spending between battles what it earned, retrying a
                       failed stage; ads: the same road, taking the cards that need a rewarded ad
                       (default: fresh,road,ads)
  --stages A-B         stages of the fresh mode and the last stage of the roads (default 1-30)
  --seeds A,B          seeds of the road (default 7,2,28)
  --ad-seeds A,B       seeds of the road that watches ads (default 11)
  --fresh-seeds A,B    seeds of the fresh mode (default 7)
  --tries N            failures of one stage after which a road stops (default 3)
  --jobs N             game processes at once (default 8)
  --game DLL           the game to run (default: this checkout's Desktop build of the same configuration)
  --plain              progress as plain lines, also in a terminal";

    /// <summary>
    /// Stops at the first bad option and drops the half-filled options. Options may come in any
    /// order, and a repeated one overrides the earlier value.
    /// </summary>
    public static (ReportOptions, string) Parse(string[] args)
    {
        var o = new ReportOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null when the option is the last argument. Whoever uses the value must also advance
            // i, or the value would be read as the next option.
            string v = i + 1 < args.Length ? args[i + 1] : null;
            // Digits only: "-1", "+4" and " 4" fail to parse, as does a number too large for int,
            // and 0 fails the second test.
            bool TakeInt(out int n) { i++; return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0; }
            // A missing value gives an empty array, which the callers reject. Empty entries are
            // kept, so "road,,ads" fails as an unknown name.
            string[] Names() { i++; return v?.Split(',', StringSplitOptions.TrimEntries) ?? Array.Empty<string>(); }
            // One bad entry spoils the whole list and gives null: "7,-2" is accepted, "7,,2" and
            // "7, 2" are not, as neither empty text nor a space parses. Duplicates and order are
            // kept.
            int[] Ints()
            {
                i++;
                var parsed = v?.Split(',').Select(x => int.TryParse(x, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? (int?)n : null).ToArray();
                return parsed is { Length: > 0 } && parsed.All(x => x != null) ? parsed.Select(x => x.Value).ToArray() : null;
            }
            switch (a)
            {
                // A missing value leaves null here, which the check after the loop reports.
                case "--out": o.outDir = v; i++; break;
                case "--game": o.gameDll = v; i++; break;
                case "--plain": o.live = false; break;
                case "--jobs": if (!TakeInt(out o.jobs)) return (null, $"--jobs needs a positive number, got '{v}'."); break;
                case "--tries": if (!TakeInt(out o.tries)) return (null, $"--tries needs a positive number, got '{v}'."); break;
                case "--seeds": if ((o.roadSeeds = Ints()) == null) return (null, $"--seeds needs a list of whole numbers, got '{v}'."); break;
                case "--ad-seeds": if ((o.adSeeds = Ints()) == null) return (null, $"--ad-seeds needs a list of whole numbers, got '{v}'."); break;
                case "--fresh-seeds": if ((o.freshSeeds = Ints()) == null) return (null, $"--fresh-seeds needs a list of whole numbers, got '{v}'."); break;
                case "--stages":
                    {
                        i++;
                        var parts = v?.Split('-') ?? Array.Empty<string>();
                        // The length is tested first so that the indexing cannot fail. A single
                        // number is both ends: "12" plays stage 12 alone in the fresh mode, and
                        // "-5" is refused because its first part is empty.
                        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.firstStage)
                            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out o.lastStage)
                            || o.firstStage < 1 || o.lastStage < o.firstStage)
                            return (null, $"--stages needs A-B with 1 <= A <= B, got '{v}'.");
                        break;
                    }
                case "--modes":
                    {
                        var names = Names();
                        // Case is ignored. Enum.TryParse also accepts numbers, so the letter test
                        // keeps "1" from passing as Road.
                        var modes = names.Select(n => Enum.TryParse<Mode>(n, true, out var m) && n.All(char.IsLetter) ? (Mode?)m : null).ToList();
                        if (names.Length == 0 || modes.Any(m => m == null)) return (null, $"--modes takes fresh, road and/or ads, got '{v}'.");
                        o.modes = modes.Select(m => m.Value).ToHashSet();
                        break;
                    }
                case "--groups":
                    {
                        var names = Names();
                        var unknown = names.Where(n => !AllGroups.Contains(n)).ToList();
                        if (names.Length == 0 || unknown.Count > 0) return (null, $"--groups takes {string.Join(" and/or ", AllGroups)}, got '{v}'.");
                        // Filtering AllGroups, not the typed names, keeps the declared order and
                        // drops duplicates: "V2,On_BatFail" gives On_BatFail, then V2. Unlike
                        // modes, group names are case-sensitive.
                        o.groups = AllGroups.Where(names.Contains).ToList();
                        break;
                    }
                case "--sets":
                    {
                        var names = Names();
                        // A name is unknown when no set in the array bears it; the full name with
                        // its weapon part is needed, such as "ru/wru".
                        var unknown = names.Where(n => TableSet.All.All(s => s.name != n)).ToList();
                        if (names.Length == 0 || unknown.Count > 0) return (null, $"--sets: no table set named {string.Join(", ", unknown)}.");
                        // Chart lays out its panels in this list's order, so they follow
                        // TableSet.All however the names were typed.
                        o.sets = TableSet.All.Where(s => names.Contains(s.name)).ToList();
                        break;
                    }
                // An empty message, not null, sets a request for help apart from both an error and
                // a success.
                case "--help": case "-h": return (null, "");
                default: return (null, $"Unknown option '{a}'.");
            }
        }
        // Checked after the loop because --out may stand anywhere; --help has returned by then and
        // needs no folder.
        if (string.IsNullOrWhiteSpace(o.outDir)) return (null, "--out needs a folder.");
        return (o, null);
    }

    public bool Plays(Mode m) => modes.Contains(m);

    /// <summary>The seeds of a road mode.</summary>
    public int[] SeedsOf(Mode m) => m == Mode.Ads ? adSeeds : m == Mode.Road ? roadSeeds : freshSeeds;
}
