/*
 * Turns the finished runs into the balance report: a Markdown document, a short console summary
 * and a CSV of the battles. The constructor takes the options, runs and game tables, and the
 * output methods compute their figures from them at each call, storing no results. Small statics
 * (median, clear rate, late HP, full-HP streak) reduce runs to numbers, with NaN or null standing
 * for "no data" and printed as a dash. Bounds compares those numbers with the constants at the top
 * and yields one line per rule, usually ending in a verdict; Markdown and Summary both print these
 * lines. The runs must have ended before an output method is called.
 */
using System.Globalization;
using System.Text;

namespace BalanceReport;

/// <summary>The figures of a fair game, per training group and table set, with the bounds they are held to.</summary>
public sealed class Report
{
    /// <summary>Bounds: the first real loss of the first generation by this stage, in most runs.</summary>
    public const int FirstLossBy = 6;
    /// <summary>Minutes of battle before the outgame opens ("about 10": the median; runs past 12 are counted).</summary>
    public const float OpenMinutes = 10f, OpenMinutesMax = 12f;
    /// <summary>The spending road's median HP left over the late stages stays below this share.</summary>
    public const float LateHpBelow = 0.8f;
    /// <summary>
    /// First of the late stages. When the last stage played lies below it, LateHp spans no stage
    /// and gives NaN, the tables show a dash, and Bounds leaves out the late-HP and ad-road
    /// comparison lines.
    /// </summary>
    public const int LateFrom = 20;
    /// <summary>Stages in a row after stage 6 that may end at full HP.</summary>
    public const int FullHpStreak = 5, StreakAfter = 6;
    /// <summary>Gym levels one home visit may buy once the outgame is open.</summary>
    public const int GymPerVisit = 6;
    /// <summary>A boss fight lasts at most this many times the stage's waves before the boss.</summary>
    public const float BossFactor = 2f;
    /// <summary>In this share of battles no second costs more than a third of the maximum HP.</summary>
    public const float CalmShare = 0.9f, WorstSecond = 1f / 3f;
    /// <summary>The ad-watching road stays beatable: its median HP left over the late stages below this.</summary>
    public const float AdsLateHpBelow = 0.9f;

    readonly ReportOptions _o;
    readonly List<FreshRun> _fresh;
    readonly List<RoadRun> _roads;
    readonly TimeSpan _elapsed;
    readonly GameTables _tables;
    readonly string _load;

    /// <summary>
    /// The lists are kept by reference, not copied, and read again by each output method, so a run
    /// that changed afterwards would make the report and the CSV disagree. ReportCommand.Run builds
    /// the report after awaiting all starts.
    /// </summary>
    public Report(ReportOptions o, List<FreshRun> fresh, List<RoadRun> roads, TimeSpan elapsed, GameTables tables, string load)
    {
        _o = o;
        _fresh = fresh;
        _roads = roads;
        _elapsed = elapsed;
        _tables = tables;
        _load = load;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied, so
    /// 1.5 keeps its point on a machine that writes decimal commas, where a comma would also split
    /// a CSV column. Pieces that are already strings pass through unchanged and must have been
    /// formatted invariantly themselves.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Takes a share, not a percentage: 0.8 gives "80%". The text is rounded while the bounds
    /// compare the raw value, so 0.799 prints as 80% and still counts as below 80%.
    /// </summary>
    static string Pct(float share) => float.IsNaN(share) ? "-" : (share * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    static string Ok(bool ok) => ok ? "ok" : "NOT MET";

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones: 0.2, 0.4, 0.6,
    /// 0.9 gives 0.5. An empty input gives NaN, which fails every "&lt;", "&lt;=" and "&gt;=" test.
    /// NaN inputs sort before the numbers and stay in the count, so a caller that may pass them has
    /// to count them separately, as the outgame bound does.
    /// </summary>
    public static float Median(IEnumerable<float> xs)
    {
        var l = xs.OrderBy(x => x).ToList();
        if (l.Count == 0) return float.NaN;
        return l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2f;
    }

    /// <summary>
    /// Leaves out roads that played no battle, so the "of N" totals built on it count roads with at
    /// least one battle. Without a set it pools the roads of all sets.
    /// </summary>
    IEnumerable<RoadRun> Roads(string group, Mode mode, TableSet set = null)
        => _roads.Where(r => r.group == group && r.mode == mode && (set == null || r.set == set) && r.battles.Count > 0);

    /// <summary>
    /// A fresh run without a battle line gave no result and is dropped here, so it lowers the total
    /// rather than counting as a failure.
    /// </summary>
    IEnumerable<BattleLine> Fresh(TableSet set, int stage) => _fresh.Where(f => f.set == set && f.stage == stage && f.line != null).Select(f => f.line);

    /// <summary>
    /// The cast to float keeps the division from being an integer one: 3 clears of 4 give 0.75. No
    /// lines give NaN, not 0, so "not played" stays distinct from "never cleared".
    /// </summary>
    public static float ClearRate(IEnumerable<BattleLine> lines)
    {
        var l = lines.ToList();
        return l.Count == 0 ? float.NaN : l.Count(b => b.cleared) / (float)l.Count;
    }

    /// <summary>Seeds whose road cleared the stage within the allowed tries, of all road seeds of the set.</summary>
    public static (int ok, int all) RoadClears(IEnumerable<RoadRun> roads, int stage, int tries)
    {
        // TriesToClear gives 0 for a stage the road never cleared. The pattern demands a positive
        // number first; testing only n <= tries would count such a road as a success.
        var r = roads.ToList();
        return (r.Count(x => x.TriesToClear(stage) is > 0 and var n && n <= tries), r.Count);
    }

    /// <summary>Median HP left of the clearing battles of the stages from..to.</summary>
    public static float LateHp(IEnumerable<RoadRun> roads, int from, int to)
        => Median(roads.SelectMany(r => Enumerable.Range(from, Math.Max(0, to - from + 1)).Select(r.ClearOf)).Where(b => b != null).Select(b => b.hpShare));

    /// <summary>The most stages in a row after <paramref name="after"/> whose clearing battle ended at full HP.</summary>
    public static int LongestFullHpStreak(RoadRun road, int after, int last)
    {
        // run is the streak ending at stage s and best the longest so far. With after = 6 and last
        // = 12, full HP at 7, 8, 10, 11 and 12 but not at 9 gives 3.
        int best = 0, run = 0;
        for (int s = after + 1; s <= last; s++)
        {
            var c = road.ClearOf(s);
            // A stage without a clearing battle yields null, which does not match the pattern, so
            // it breaks the streak just as a clear with HP lost does.
            run = c is { fullHp: true } ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    /// <summary>Gym levels bought on each home visit once the outgame is open.</summary>
    public static IEnumerable<int> GymVisitsOpen(RoadRun road)
    {
        // gymAfter runs parallel to battles: entry i holds the levels bought after battle i.
        // Skipping open entries therefore keeps the visit right after the opening battle. A
        // negative index means the outgame never opened, and the road adds no visits.
        int open = road.OpenIndex;
        return open < 0 ? Enumerable.Empty<int>() : road.gymAfter.Skip(open);
    }

    /// <summary>Boss fight of a clear: from the boss's spawn to the clear its death brings; null for a stage without a boss.</summary>
    public float? BossFight(TableSet set, BattleLine b)
        => b.cleared && _tables.bossSpawn.TryGetValue(set.waveTable, out var spawns) && spawns.TryGetValue(b.stage, out float spawn) ? b.time - spawn : null;

    /// <summary>
    /// Seconds into the battle at which the boss appears, looked up by wave table and then by
    /// stage. Null when either is missing, which is how a stage without a boss shows a dash.
    /// </summary>
    float? BossSpawn(TableSet set, int stage) => _tables.bossSpawn.TryGetValue(set.waveTable, out var s) && s.TryGetValue(stage, out float t) ? t : null;

    /// <summary>Every battle of a group: its roads of both modes, and the fresh runs (which have no group) for each group alike.</summary>
    IEnumerable<(TableSet set, BattleLine b)> Battles(string group)
        => _roads.Where(r => r.group == group).SelectMany(r => r.battles.Select(b => (r.set, b)))
            .Concat(_fresh.Where(f => f.line != null).Select(f => (f.set, f.line)));

    public string Markdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine(Inv($"Played in {_elapsed.TotalSeconds:F0} s with {_o.jobs} game processes at once ({_load}); stages {_o.firstStage}-{_o.lastStage}; training groups {string.Join(", ", _o.groups)}; table sets {string.Join(", ", _o.sets.Select(s => s.name))}."));
        sb.AppendLine(Inv($"Modes {string.Join(", ", _o.modes.OrderBy(m => m).Select(m => m.ToString().ToLowerInvariant()))}: road seeds {string.Join(",", _o.roadSeeds)}, ad road seeds {string.Join(",", _o.adSeeds)}, fresh seeds {string.Join(",", _o.freshSeeds)}; a road stops after {_o.tries} failures of one stage."));
        sb.AppendLine();
        sb.AppendLine("Fresh: a new player enters the stage directly (`--autoplay --stage N`). Road: a new player from the launch on who spends between battles what the battles paid (`--autoplay --road --autoplay-stages`: gym levels, gems, reward pass, training packs, shop), each next stage from the home screen's carousel, a failed stage tried again; under `--seed` each retry of a stage is a battle of its own, derived from the road's seed, the stage and the try. Ads: the same road, whose scripted player takes a card that needs a rewarded ad whenever one is shown, unless it works only while the screen is held (`--watch-ads`). Table sets are wave table/weapon table (`w` the default weapons, `wru` the second weapon table).");
        sb.AppendLine();
        // The sample command comes from the first road, so it matches a run in this report; when
        // no road was played a fixed example takes its place.
        sb.AppendLine("A road replays with the game alone, e.g. `dotnet src/Desktop/bin/Release/net10.0/Desktop.dll " + (_roads.FirstOrDefault()?.Command(_o.lastStage, _o.tries) ?? "--autoplay --road --headless --autoplay-stages 90 --seed 7 ...") + "`.");
        sb.AppendLine();
        sb.AppendLine("Figures: the first real loss (a failed battle; the scripted player never gives up) and the minutes of battle up to it; the outgame opens at the first loss, in the second generation (`V2`) also at the clear of stage 4. Gym levels are those one home visit buys. HP left is the share of the maximum left at the clearing battle. A boss fight is the time from the boss's spawn to the clear its death brings; the stage's waves before it are the boss's spawn time. The worst second is the most HP lost within one second. Damage sources: `meleeN` the blow of enemy row N, `shotN` a shot of weapon row N, `head` an enemy pendulum head, `effect` a status effect.");
        foreach (string group in _o.groups)
        {
            sb.AppendLine();
            sb.AppendLine($"## Training group {group}: bounds");
            sb.AppendLine();
            foreach (var line in Bounds(group)) sb.AppendLine("- " + line);
            sb.AppendLine();
            sb.AppendLine($"### {group}: per table set");
            sb.AppendLine();
            sb.AppendLine("| set | first loss: stage (min of battle) by seed | outgame opens, min | first-loss stage tries | road within tries | most gym levels a visit | median HP left 20-30 | most full-HP stages in a row | ad road within tries | ad road median HP left 20-30 |");
            sb.AppendLine("|---|---|---|---|---:|---:|---:|---:|---:|---:|");
            foreach (var set in _o.sets)
            {
                var roads = Roads(group, Mode.Road, set).ToList();
                var ads = Roads(group, Mode.Ads, set).ToList();
                // A set without a played road in this group gets no row here, though StageTable
                // may still show its fresh battles.
                if (roads.Count + ads.Count == 0) continue;
                // A negative index means the road never lost. Otherwise the entry pairs the stage
                // with the minutes of battle up to the loss, so "5 (9)" is a loss in stage 5 after
                // about 9 minutes.
                string loss = string.Join(", ", roads.Select(r => r.FirstLossIndex is var i && i >= 0 ? Inv($"{r.battles[i].stage} ({r.MinutesTo(i):F0})") : "none"));
                string open = string.Join(", ", roads.Select(r => r.OpenIndex is var i && i >= 0 ? r.MinutesTo(i).ToString("F0", CultureInfo.InvariantCulture) : "-"));
                // Three outcomes per road: a dash when it never lost, "x" when it lost a stage and
                // never cleared it, otherwise the tries that stage took.
                string lossTries = string.Join(", ", roads.Select(r => r.FirstLossIndex is var i && i >= 0 ? (r.TriesToClear(r.battles[i].stage) is var n && n > 0 ? n.ToString(CultureInfo.InvariantCulture) : "x") : "-"));
                // A road counts as complete when it neither got stuck at a stage nor ended with an
                // error; Bounds uses the same test.
                string Within(List<RoadRun> rs) => rs.Count == 0 ? "-" : Inv($"{rs.Count(r => r.stuckAt == 0 && r.error == null)}/{rs.Count}");
                // Max throws on an empty sequence of ints, so DefaultIfEmpty supplies 0 when no
                // road opened the outgame.
                int gym = roads.Concat(ads).SelectMany(GymVisitsOpen).DefaultIfEmpty(0).Max();
                int streak = roads.Select(r => LongestFullHpStreak(r, StreakAfter, _o.lastStage)).DefaultIfEmpty(0).Max();
                sb.AppendLine(Inv($"| {set.name} | {loss} | {open} | {lossTries} | {Within(roads)} | {gym} | {Pct(LateHp(roads, LateFrom, _o.lastStage))} | {streak} | {Within(ads)} | {Pct(LateHp(ads, LateFrom, _o.lastStage))} |"));
            }
            sb.AppendLine();
            sb.AppendLine($"### {group}: level-up cards taken");
            sb.AppendLine();
            sb.AppendLine(Cards(group));
            foreach (var set in _o.sets) StageTable(sb, group, set);
        }
        // Collects the same errors as ReportCommand.Run, which prints the first ten and derives
        // the exit code from them; here all are listed.
        var broken = _fresh.Where(f => f.error != null).Select(f => f.error).Concat(_roads.Where(r => r.error != null).Select(r => r.error)).ToList();
        if (broken.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("## Runs without a result");
            sb.AppendLine();
            foreach (var b in broken) sb.AppendLine("- " + b);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Appends one row per stage for a group and set, or nothing at all when neither roads nor
    /// fresh runs exist. Fresh runs carry no group, so their figures repeat under each group.
    /// </summary>
    void StageTable(StringBuilder sb, string group, TableSet set)
    {
        var roads = Roads(group, Mode.Road, set).ToList();
        var ads = Roads(group, Mode.Ads, set).ToList();
        var fresh = _fresh.Where(f => f.set == set).ToList();
        if (roads.Count + ads.Count + fresh.Count == 0) return;
        sb.AppendLine();
        sb.AppendLine(Inv($"### {group}, {set.name}: waves \"{set.waveTable}\", weapons \"{set.weapon}\""));
        sb.AppendLine();
        sb.AppendLine("| stage | last wave s | boss at s | fresh clears | fresh HP left | road tries by seed | road HP left (median) | road time s | gym levels after | ad road tries | ad road HP left | longest boss fight s | worst second (most, % of max HP) | damage taken by source |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---|---:|---:|---|---|---:|---:|---:|---|");
        // Null when the wave table has no known last waves; the row code tests for that before
        // looking up a stage.
        var ends = _tables.lastWave.GetValueOrDefault(set.waveTable);
        for (int stage = _o.firstStage; stage <= _o.lastStage; stage++)
        {
            var f = Fresh(set, stage).ToList();
            // Takes all tries of the stage from both modes, failed ones included, because the
            // worst second and the damage sources should also reflect lost battles. The HP and
            // time columns use clearing battles instead.
            var roadLines = roads.Concat(ads).SelectMany(r => r.battles.Where(b => b.stage == stage)).ToList();
            var all = f.Concat(roadLines).ToList();
            // One entry per road in list order, such as "2,1,x", where "x" marks a road that never
            // cleared the stage. The gym column follows the same order, so the entries of the two
            // columns can be matched by position.
            string Tries(List<RoadRun> rs) => rs.Count == 0 ? "-" : string.Join(",", rs.Select(r => r.TriesToClear(stage) is > 0 and var n ? n.ToString(CultureInfo.InvariantCulture) : "x"));
            string Hp(List<RoadRun> rs) => Pct(Median(rs.Select(r => r.ClearOf(stage)).Where(b => b != null).Select(b => b.hpShare)));
            string gym = roads.Count == 0 ? "-" : string.Join(",", roads.Select(r =>
            {
                // The position of the clearing battle is also the position of the visit that
                // followed it in gymAfter. The range check turns a clear without a recorded visit
                // into a dash.
                int i = r.battles.FindIndex(b => b.stage == stage && b.cleared);
                return i >= 0 && i < r.gymAfter.Count ? r.gymAfter[i].ToString(CultureInfo.InvariantCulture) : "-";
            }));
            string lastWave = ends != null && ends.TryGetValue(stage, out float end) ? end.ToString("F0", CultureInfo.InvariantCulture) : "-";
            string boss = BossSpawn(set, stage) is float bs ? bs.ToString("F0", CultureInfo.InvariantCulture) : "-";
            // BossFight gives null for failed battles and for stages without a boss, so what
            // remains are real fight lengths and the longest can be taken without further checks.
            var fights = f.Concat(roadLines).Select(b => BossFight(set, b)).Where(x => x != null).Select(x => x.Value).ToList();
            string fight = fights.Count == 0 ? "-" : fights.Max().ToString("F0", CultureInfo.InvariantCulture);
            string worst = all.Count == 0 ? "-" : Inv($"{all.Max(b => b.peak):F0} ({Pct(all.Max(b => b.peakShare))})");
            // The pattern names the median so that it is computed once and can be tested for NaN,
            // which means no road cleared the stage.
            string roadTime = Median(roads.Select(r => r.ClearOf(stage)).Where(b => b != null).Select(b => b.time)) is var rt && !float.IsNaN(rt) ? rt.ToString("F0", CultureInfo.InvariantCulture) : "-";
            string freshClears = f.Count == 0 ? "-" : Inv($"{f.Count(b => b.cleared)}/{f.Count}");
            string freshHp = Pct(Median(f.Where(b => b.cleared).Select(b => b.hpShare)));
            // The cells must keep the order and number of the header's columns above, since
            // Markdown matches them by position alone.
            sb.AppendLine(Inv($"| {stage} | {lastWave} | {boss} | {freshClears} | {freshHp} | {Tries(roads)} | {Hp(roads)} | {roadTime} | {gym} | {Tries(ads)} | {Hp(ads)} | {fight} | {worst} | {Shares(all)} |"));
        }
    }

    /// <summary>Mean share of each damage source over the lines that lost HP, largest first.</summary>
    static string Shares(IEnumerable<BattleLine> lines, int top = 3)
    {
        // Battles without damage are left out, as they would only dilute the shares of the sources
        // that did hurt.
        var hurt = lines.Where(l => l.taken.Count > 0).ToList();
        if (hurt.Count == 0) return "none";
        // Each source's percentages are summed and divided by all hurt battles, so a battle the
        // source is missing from counts as 0. With one battle all melee1 and another 80 melee1 and
        // 20 shot2, the result is "melee1 90% shot2 10%".
        return string.Join(" ", hurt.SelectMany(l => l.taken).GroupBy(kv => kv.Key)
            .Select(g => (key: g.Key, pct: g.Sum(kv => kv.Value) / (float)hurt.Count))
            .OrderByDescending(x => x.pct).Take(top).Select(x => Inv($"{x.key} {x.pct:F0}%")));
    }

    /// <summary>Picks per card: on the road, on the ad road, and in battles that lost no HP (where a heal does nothing).</summary>
    string Cards(string group)
    {
        // Produces one entry per card taken, not per battle. A pick is resolved through the road's
        // own table set, and the battle is kept beside it for the damage column.
        var picks = _roads.Where(r => r.group == group)
            .SelectMany(r => r.battles.SelectMany(b => b.picks.Select(p => (card: _tables.CardOf(r.set, p), r.mode, b))))
            .ToList();
        if (picks.Count == 0) return "No card was taken.";
        var sb = new StringBuilder();
        // Each mode has its own total, so either share column adds up to about 100% by itself,
        // even when one mode played far more battles.
        int road = picks.Count(p => p.mode == Mode.Road), ads = picks.Count(p => p.mode == Mode.Ads);
        sb.AppendLine("| card | rarity | kind | road picks | share | ad road picks | share | picks in battles without damage |");
        sb.AppendLine("|---|---|---|---:|---:|---:|---:|---:|");
        // Groups by name, rarity and kind, so equal cards from different table sets share a row,
        // while one name at two rarities gets two.
        foreach (var g in picks.GroupBy(p => (p.card.name, p.card.rarity, p.card.kind)).OrderByDescending(g => g.Count()))
        {
            int r = g.Count(p => p.mode == Mode.Road), a = g.Count(p => p.mode == Mode.Ads);
            sb.AppendLine(Inv($"| {g.Key.name} | {g.Key.rarity} | {g.Key.kind} | {r} | {Pct(road == 0 ? float.NaN : r / (float)road)} | {a} | {Pct(ads == 0 ? float.NaN : a / (float)ads)} | {g.Count(p => !p.b.hurt)} |"));
        }
        return sb.ToString();
    }

    /// <summary>One line per bound of a training group: what was asked and what the runs did.</summary>
    public IEnumerable<string> Bounds(string group)
    {
        // The bounds on the opening of the game make sense only for runs that start at stage 1;
        // with a later first stage those lines are left out. As an iterator, this method computes
        // everything anew on each enumeration.
        bool fullStages = _o.firstStage == 1;
        var roads = Roads(group, Mode.Road).ToList();
        var ads = Roads(group, Mode.Ads).ToList();
        var both = roads.Concat(ads).ToList();
        if (both.Count > 0 && fullStages)
        {
            // One battle with damage in stages 1 to 3 is enough for a road to count, but the bound
            // asks it of every road, in both modes.
            int hurt = both.Count(r => r.battles.Any(b => b.stage <= 3 && b.hurt));
            yield return Inv($"{group}: a fresh player takes damage in stages 1-3: {hurt} of {both.Count} roads {Ok(hurt == both.Count)}");
            var losses = roads.Select(r => r.FirstLossIndex).ToList();
            int early = roads.Count(r => r.FirstLossIndex is var i && i >= 0 && r.battles[i].stage <= FirstLossBy);
            string stages = string.Join(" ", roads.Select(r => r.FirstLossIndex is var i && i >= 0 ? r.battles[i].stage.ToString(CultureInfo.InvariantCulture) : "-"));
            // Only this group is held to the early loss, and "most" is strict: 3 of 5 passes, 2 of
            // 4 does not. Other groups get the figure without a verdict.
            if (group == "On_BatFail")
                yield return Inv($"{group}: first real loss by stage {FirstLossBy} in most roads: {early} of {roads.Count} (stages {stages}) {Ok(early * 2 > roads.Count)}");
            else
                yield return Inv($"{group}: first real loss by stage {FirstLossBy}: {early} of {roads.Count} (stages {stages}; this group also opens at the clear of stage 4)");
            // A road whose outgame never opened enters as NaN and is counted as late in the next
            // step, so it weighs against the bound.
            var opens = both.Select(r => r.OpenIndex is var i && i >= 0 ? r.MinutesTo(i) : float.NaN).ToList();
            int late = opens.Count(m => float.IsNaN(m) || m > OpenMinutesMax);
            // Both conditions are needed: the median must be low enough and fewer than half of the
            // roads may be late. Times of 8, 9 and 13 minutes pass, with a median of 9 and one
            // late road of three.
            bool openOk = Median(opens) <= OpenMinutes && late * 2 < opens.Count;
            yield return Inv($"{group}: the outgame opens within about {OpenMinutes:F0} min of battle: median {Median(opens):F1} min, most {opens.Where(m => !float.IsNaN(m)).DefaultIfEmpty(float.NaN).Max():F1} min, {late} of {opens.Count} roads past {OpenMinutesMax:F0} min (asked: median <= {OpenMinutes:F0}) {Ok(openOk)}");
            // Roads that never lost have no first-loss stage and are skipped. A 0 among the tries
            // means the stage was never cleared, which fails the bound.
            var lossTries = roads.Where(r => r.FirstLossIndex >= 0).Select(r => r.TriesToClear(r.battles[r.FirstLossIndex].stage)).ToList();
            bool lossOk = lossTries.All(n => n > 0 && n <= _o.tries);
            yield return Inv($"{group}: a player who then spends clears the first-loss stage within {_o.tries} tries: tries {string.Join(" ", lossTries.Select(n => n == 0 ? "x" : n.ToString(CultureInfo.InvariantCulture)))} {Ok(lossOk)}");
        }
        if (both.Count > 0)
        {
            // A road that ended with an error but has no stuckAt lowers this count without
            // appearing in the "stopped" list; its error stands in the report's section on runs
            // without a result.
            int whole = both.Count(r => r.stuckAt == 0 && r.error == null);
            string stuck = string.Join(", ", both.Where(r => r.stuckAt != 0).Select(r => Inv($"{r.set.name} {r.mode.ToString().ToLowerInvariant()} seed {r.seed} at {r.stuckAt}")));
            yield return Inv($"{group}: every road clears stages {_o.firstStage}-{_o.lastStage} within {_o.tries} tries: {whole} of {both.Count} {Ok(whole == both.Count)}{(stuck.Length > 0 ? " (stopped: " + stuck + ")" : "")}");
        }
        if (roads.Count > 0 && _o.lastStage >= LateFrom)
        {
            // Judged per table set rather than pooled, so one set that is too easy fails the bound
            // even if the others would balance it. Sets without late clears are left out.
            var late = _o.sets.Select(s => (s, hp: LateHp(Roads(group, Mode.Road, s), LateFrom, _o.lastStage))).Where(x => !float.IsNaN(x.hp)).ToList();
            bool ok = late.All(x => x.hp < LateHpBelow);
            yield return Inv($"{group}: the spending road's median HP left at the clear of stages {LateFrom}-{_o.lastStage} below {Pct(LateHpBelow)}: {string.Join(" ", late.Select(x => x.s.name + " " + Pct(x.hp)))} {Ok(ok)}");
        }
        if (roads.Count > 0)
        {
            // Keeps the road beside its streak so that the line can name the set and seed to
            // replay; on a tie the first road is named.
            var streaks = roads.Select(r => (r, n: LongestFullHpStreak(r, StreakAfter, _o.lastStage))).ToList();
            int most = streaks.Max(x => x.n);
            var worst = streaks.First(x => x.n == most).r;
            yield return Inv($"{group}: no more than {FullHpStreak} stages in a row after stage {StreakAfter} end at full HP: most {most} ({worst.set.name} seed {worst.seed}) {Ok(most <= FullHpStreak)}");
        }
        if (both.Count > 0)
        {
            var visits = both.SelectMany(r => GymVisitsOpen(r).Select(n => (r, n))).ToList();
            int most = visits.Select(v => v.n).DefaultIfEmpty(0).Max();
            // The tutorial keeps the gym closed until the battle after the one that opened the outgame.
            var first = both.Select(r => r.OpenIndex is var i && i >= 0 && i + 1 < r.gymAfter.Count ? r.gymAfter[i + 1].ToString(CultureInfo.InvariantCulture) : "-").ToList();
            // The verdict rests on the largest visit alone; the first visits and the mean are
            // there for information. DefaultIfEmpty keeps Average from throwing when no road
            // opened the outgame.
            yield return Inv($"{group}: no home visit buys more than {GymPerVisit} gym levels once the outgame is open: most {most}, at the first visit with the gym open {string.Join(" ", first)}, mean {visits.Select(v => (float)v.n).DefaultIfEmpty(0).Average():F1} {Ok(most <= GymPerVisit)}");
        }
        // Includes the fresh battles, so the boss bound below also judges clears by fresh players,
        // unlike the bound on the worst second.
        var battles = Battles(group).ToList();
        if (battles.Count > 0)
        {
            var fights = battles.Select(x => (x.set, x.b, fight: BossFight(x.set, x.b))).Where(x => x.fight != null).ToList();
            if (fights.Count > 0)
            {
                // A fight length exists only where a spawn time does, so BossSpawn has a value
                // here. A boss that appears at 60 s may take up to 120 s; only longer fights are
                // over.
                var over = fights.Where(x => x.fight > BossFactor * BossSpawn(x.set, x.b.stage)).ToList();
                var byStage = fights.GroupBy(x => x.b.stage).OrderBy(g => g.Key)
                    .Select(g => Inv($"stage {g.Key}: median {Median(g.Select(x => x.fight.Value)):F0} s, longest {g.Max(x => x.fight.Value):F0} s"));
                yield return Inv($"{group}: a boss fight lasts no more than {BossFactor:F0} times the stage's waves before the boss: {fights.Count - over.Count} of {fights.Count} clears ({string.Join("; ", byStage)}) {Ok(over.Count == 0)}");
            }
            // The battles players play: a fresh player deep in the late stages is a probe, not a player.
            var played = both.SelectMany(r => r.battles).ToList();
            if (played.Count > 0)
            {
                // The small margin keeps a blow of exactly one third from failing through float
                // rounding: 0.3334 still passes, 0.3335 does not.
                int calm = played.Count(b => b.peakShare <= WorstSecond + 1e-4f);
                var fresh = _fresh.Where(f => f.line != null).Select(f => f.line).ToList();
                string probe = fresh.Count == 0 ? "" : Inv($"; fresh players {fresh.Count(b => b.peakShare <= WorstSecond + 1e-4f)} of {fresh.Count}");
                // Only the roads' battles decide: 18 calm battles of 20 meet the 90%, 17 do not.
                // The fresh figure is appended without affecting the verdict.
                yield return Inv($"{group}: no second costs more than a third of the maximum HP in {Pct(CalmShare)} of the roads' battles: {calm} of {played.Count} ({Pct(calm / (float)played.Count)}){probe} {Ok(calm >= CalmShare * played.Count)}");
            }
        }
        var picks = both.SelectMany(r => r.battles.SelectMany(b => b.picks.Select(p => (card: _tables.CardOf(r.set, p), r.mode, b)))).ToList();
        if (picks.Count > 0)
        {
            // A heal, or a card that only works before the stages that hurt, does nothing where battles cost no HP:
            // such a card should not be offered in a stage whose battles mostly lose none.
            var calmStages = both.SelectMany(r => r.battles).GroupBy(b => b.stage)
                .Where(g => g.Count(b => !b.hurt) * 2 > g.Count()).Select(g => g.Key).ToHashSet();
            var healing = picks.Where(p => p.card.heals || p.card.limitStageLevel > 0).ToList();
            // The verdict looks at the stage, not at the single battle: a heal taken in a damaging
            // battle still counts as idle if more than half of that stage's battles cost no HP.
            // The count for the pick's own battle is printed but not judged.
            var idle = healing.Where(p => calmStages.Contains(p.b.stage)).ToList();
            int unhurt = healing.Count(p => !p.b.hurt);
            // The share of heals covers the spending road alone, while the idle count above
            // includes the ad road's picks.
            int heals = picks.Count(p => p.mode == Mode.Road && p.card.heals), road = picks.Count(p => p.mode == Mode.Road);
            string where = idle.Count == 0 ? "" : " (" + string.Join(", ", idle.GroupBy(p => p.card.name).Select(g => Inv($"{g.Key} {g.Count()} in stages {string.Join(",", g.Select(p => p.b.stage).Distinct().OrderBy(x => x))}"))) + ")";
            string calm = calmStages.Count == 0 ? "none" : string.Join(",", calmStages.OrderBy(x => x));
            yield return Inv($"{group}: every card does something a player can see where it is offered: heal and early-stage cards taken in stages whose battles mostly cost no HP (stages {calm}): {idle.Count} of {healing.Count}{where}; in a battle that cost none {unhurt}; heals are {Pct(road == 0 ? float.NaN : heals / (float)road)} of the road's picks {Ok(idle.Count == 0)}");
            // A single ad-gated card is enough for this bound; it shows that the ad road really
            // differs from the plain one.
            int adPicks = picks.Count(p => p.mode == Mode.Ads && p.card.needsAd), adAll = picks.Count(p => p.mode == Mode.Ads);
            if (adAll > 0) yield return Inv($"{group}: the ad road takes ad-gated cards: {adPicks} of {adAll} picks {Ok(adPicks > 0)}");
        }
        if (ads.Count > 0 && roads.Count > 0 && _o.lastStage >= LateFrom)
        {
            // Here all table sets are pooled, unlike in the late-HP bound above, so the two modes
            // are compared as a whole.
            float plainHp = LateHp(roads, LateFrom, _o.lastStage), adHp = LateHp(ads, LateFrom, _o.lastStage);
            int plainLosses = roads.Sum(r => r.battles.Count(b => !b.cleared)), adLosses = ads.Sum(r => r.battles.Count(b => !b.cleared));
            // Losses are divided by the number of roads because the modes may have different
            // numbers of seeds: 6 losses over 3 roads equal 2 losses over 1.
            float plainRate = plainLosses / (float)roads.Count, adRate = adLosses / (float)ads.Count;
            // Either sign of an advantage will do: at least the same late HP, or fewer losses per
            // road. The verdict also requires the ad road's HP to stay under its own ceiling.
            bool better = adHp >= plainHp || adRate < plainRate;
            yield return Inv($"{group}: the ad road is better but not unbeatable-easy: median HP left {LateFrom}-{_o.lastStage} {Pct(adHp)} against {Pct(plainHp)}, losses a road {adRate:F1} against {plainRate:F1} (asked: better, and below {Pct(AdsLateHpBelow)}) {Ok(better && adHp < AdsLateHpBelow)}");
        }
        // Fresh runs belong to no group, so their line is given once, with the first group, and
        // not repeated for each.
        if (_o.Plays(Mode.Fresh) && fullStages && group == _o.groups[0])
        {
            var last = _o.sets.SelectMany(s => Fresh(s, _o.lastStage)).ToList();
            // Adding 4 before the integer division rounds up, so a last stage of 32 gives 7 bands,
            // the last covering stages 31 and 32. A band without battles prints a dash.
            var bands = Enumerable.Range(0, (_o.lastStage + 4) / 5).Select(k => ClearRate(_o.sets.SelectMany(s => Enumerable.Range(k * 5 + 1, 5).Where(st => st <= _o.lastStage).SelectMany(st => Fresh(s, st))))).ToList();
            // Met when no fresh player clears the last stage, since a new player should not get
            // through it without upgrades; with no such battles it counts as met.
            yield return Inv($"fresh players (any group): clear rate by 5 stages {string.Join(" ", bands.Select(Pct))}; stage {_o.lastStage} cleared by {last.Count(b => b.cleared)} of {last.Count} {Ok(last.Count == 0 || last.All(b => !b.cleared))}");
        }
    }

    /// <summary>
    /// Runs Bounds again for each group in the order of the options, so the console shows the same
    /// lines as the report's bounds sections.
    /// </summary>
    public string Summary() => string.Join(Environment.NewLine, _o.groups.SelectMany(Bounds));

    public string RunsCsv()
    {
        // The column names must stay in step with the fields that Row writes, as nothing else ties
        // the two together.
        var sb = new StringBuilder("group,set,mode,seed,battle,stage,result,time,kills,level,hp,maxhp,lost,peak,gym_after,taken,picks\n");
        // A fresh run is a single battle without a home visit, so it gets an empty group, battle
        // number 1 and 0 gym levels.
        foreach (var f in _fresh.Where(f => f.line != null))
            sb.AppendLine(Row("", f.set, Mode.Fresh, f.seed, 1, f.line, 0));
        foreach (var r in _roads)
            for (int i = 0; i < r.battles.Count; i++) sb.AppendLine(Row(r.group, r.set, r.mode, r.seed, i + 1, r.battles[i], r.gymAfter[i]));
        return sb.ToString();
    }

    /// <summary>
    /// Fields are not quoted, so no value may hold a comma. The two lists are joined with spaces
    /// for that reason, for example "melee1:80 shot2:20" in the taken column.
    /// </summary>
    static string Row(string group, TableSet set, Mode mode, int seed, int battle, BattleLine b, int gym)
        => Inv($"{group},{set.name},{mode.ToString().ToLowerInvariant()},{seed},{battle},{b.stage},{(b.cleared ? "cleared" : "failed")},{b.time:F1},{b.kills},{b.level},{b.hp:F0},{b.maxHp:F0},{b.lost:F0},{b.peak:F0},{gym},{string.Join(" ", b.taken.Select(kv => kv.Key + ":" + kv.Value))},{string.Join(" ", b.picks)}");
}
