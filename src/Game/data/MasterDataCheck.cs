/*
 * Reports the slips in a data folder as a list of messages, which Run prints before turning their
 * count into an exit code. Collect first parses the string table and compares its locales, then
 * builds a list of table-name sets and passes each one to LoadAndValidate. That method loads the
 * tables while listening to the log, adds the audit and MasterDataValidator messages, and looks up
 * the text keys if the string table could be read. Collect merges the results and keeps a message
 * found in several loads once.
 */
using Engine;
using Localization;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Data;

/// <summary>
/// The data check of the desktop host: loads every table of the shipped data (each A/B variant that is
/// of every A/B group too), validates it and the string table, and prints one line per problem.
/// </summary>
public static class MasterDataCheck
{
    public const string MasterDataFolder = MasterData.AssetFolder;
    public const string LocalizationFolder = "localization";

    /// <summary>
    /// The default table must stay first: Collect skips element 0 here and in WaveVariants, and
    /// treats the rest as A/B tables that must exist.
    /// </summary>
    static readonly string[] WeaponVariants = { MasterDataFileNames.DefaultWeapon, "WeaponMasterData_ru_241120" };

    static readonly string[] WaveVariants =
    {
        MasterDataFileNames.DefaultWave, "WaveMasterData_wave_short_241122", "WaveMasterData_wave_ru_241106",
        "WaveMasterData_wave_easy_241125", "WaveMasterData_wave_easy_limited_241125",
    };

    public static string MasterDataPath(string assetsDir) => Path.Combine(assetsDir, MasterDataFolder);
    public static string StringTablePath(string assetsDir) => Path.Combine(assetsDir, LocalizationFolder, LocalizationUtil.TableName + ".csv");

    /// <returns>0 when the data is clean, 1 when any problem was found.</returns>
    public static int Run(string assetsDir, TextWriter output)
    {
        var problems = Collect(assetsDir);
        foreach (var problem in problems) output.WriteLine(problem);
        output.WriteLine(problems.Count == 0 ? "Master data OK." : $"{problems.Count} problem(s) in the master data.");
        return problems.Count == 0 ? 0 : 1;
    }

    public static List<string> Collect(string assetsDir)
    {
        var problems = new List<string>();
        var source = MasterData.FolderSource(MasterDataPath(assetsDir));

        // Stays null when the file is missing or cannot be parsed. The tables are still checked
        // then, but LoadAndValidate leaves out the text keys.
        StringTable strings = null;
        var stringPath = StringTablePath(assetsDir);
        if (!File.Exists(stringPath)) problems.Add($"{LocalizationUtil.TableName}: {stringPath} is missing.");
        else
        {
            try
            {
                strings = StringTable.Parse(SafeFile.ReadAllText(stringPath, SafeFile.TableFileCap), problems);
                CheckStringTable(strings, problems);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                problems.Add(e.Message);
            }
        }

        // Both training settings are loaded with the default weapon and wave tables, so these two
        // runs happen even when A/B tables are missing.
        var variants = new List<MasterDataFileNames> { new() { isTrainingV2 = true }, new() { isTrainingV2 = false } };
        // Every A/B group loads its own tables: a missing one would fall back to the default with an error.
        foreach (var name in WeaponVariants.Skip(1).Concat(WaveVariants.Skip(1)).Where(n => source(n) == null))
            problems.Add($"{name}: the table of this A/B group is missing.");
        // One table is swapped per load and A/B tables are not combined with each other. With all
        // of them present that makes 2 + 1 + 4 = 7 loads.
        foreach (var w in WeaponVariants.Skip(1).Where(n => source(n) != null)) variants.Add(new MasterDataFileNames { weapon = w, isTrainingV2 = true });
        foreach (var w in WaveVariants.Skip(1).Where(n => source(n) != null)) variants.Add(new MasterDataFileNames { wave = w, isTrainingV2 = true });

        // A slip in a table shared by all the loads comes back with the same text from each, so
        // only its first appearance is kept, in load order.
        var seen = new HashSet<string>();
        foreach (var names in variants)
        {
            var found = LoadAndValidate(source, names, strings);
            foreach (var p in found) if (seen.Add(p)) problems.Add(p);
        }
        return problems;
    }

    static List<string> LoadAndValidate(Func<string, string> source, MasterDataFileNames names, StringTable strings)
    {
        var problems = new List<string>();
        // Rows the imports drop with a warning or an error are slips in the data as well.
        void OnLog(string message, string stack, LogType type)
        {
            if (type < LogType.Warning || message.StartsWith("<color>Failed to load")) return;
            // A table's own message about the row being read gets the row's place; where the audit has
            // already named the cell on that line, its message is the precise one.
            var audit = CellAudit.current;
            if (audit == null) problems.Add(message);
            else if (!audit.HasProblemOnLine(audit.currentLine)) problems.Add($"{audit.table} line {audit.currentLine}: {message}");
        }
        // The echo setting and the log event are shared by the whole process. The finally block
        // puts both back, or the next load would also write into this load's list.
        bool echo = Log.echoToConsole;
        Log.echoToConsole = false;
        Log.messageReceivedThreaded += OnLog;
        try
        {
            var md = new MasterData(source, names, validate: false, audit: true);
            foreach (var audit in md.audits) problems.AddRange(audit.Messages);
            problems.AddRange(md.settingsProblems);
            problems.AddRange(MasterDataValidator.Validate(md));
            if (strings != null) CheckKeys(md, strings, problems);
        }
        catch (MasterDataException e)
        {
            // A load that throws leaves no tables to validate, so its message joins whatever was
            // logged up to then and Collect goes on with the next set.
            problems.Add(e.Message);
        }
        finally
        {
            Log.messageReceivedThreaded -= OnLog;
            Log.echoToConsole = echo;
        }
        // Validate copies settingsProblems too, so those messages arrive twice and are reduced to
        // one here.
        return problems.Distinct().ToList();
    }

    static void CheckStringTable(StringTable strings, List<string> problems)
    {
        // The fallback locale is the yardstick: a key it has and another locale lacks is reported,
        // while a key found only in another locale is not.
        foreach (var locale in strings.locales)
        foreach (var key in strings.Keys(LocalizationUtil.FallbackLocale).Except(strings.Keys(locale)))
            problems.Add($"{LocalizationUtil.TableName}, key {key}: no \"{locale}\" text.");
    }

    static void CheckKeys(MasterData md, StringTable strings, List<string> problems)
    {
        void Key<T>(GameTable<T> table, T row, string column, string key) where T : class
        {
            // An empty key means the row shows no text in that column. A key missing from two
            // locales gives two messages for the same cell.
            if (string.IsNullOrEmpty(key)) return;
            foreach (var locale in strings.locales)
                if (!strings.TryGet(locale, key, out _))
                    problems.Add($"{table.Where(row, column)}: the key {key} has no \"{locale}\" text in {LocalizationUtil.TableName}.");
        }
        foreach (var r in md.weapon.list) { Key(md.weapon, r, "NameKey", r.nameKey); Key(md.weapon, r, "DescriptionKey", r.descriptionKey); Key(md.weapon, r, "ExplanationKey", r.explanationKey); }
        foreach (var r in md.enemy.list) { Key(md.enemy, r, "NameKey", r.nameKey); Key(md.enemy, r, "DescriptionKey", r.descriptionKey); }
        foreach (var r in md.shop.list) { Key(md.shop, r, "NameKey", r.nameKey); Key(md.shop, r, "DescriptionKey", r.descriptionKey); }
        foreach (var r in md.shopLayout.list) Key(md.shopLayout, r, "TextKey", r.textKey);
        foreach (var r in md.weaponUpgrade.list) { Key(md.weaponUpgrade, r, "NameKey", r.nameKey); Key(md.weaponUpgrade, r, "DescriptionKey", r.descriptionKey); }
        foreach (var r in md.purchaseItem.list) { Key(md.purchaseItem, r, "PopupTitleKey", r.popupTitleKey); Key(md.purchaseItem, r, "PopupMessageKey", r.popupMessageKey); }
        foreach (var r in md.trainingPack.list) Key(md.trainingPack, r, "NameKey", r.nameKey);
        foreach (var r in md.rewardPassGroup.list) { Key(md.rewardPassGroup, r, "NameKey", r.nameKey); Key(md.rewardPassGroup, r, "DetailKey", r.detailKey); }
        foreach (var r in md.currency.list) { Key(md.currency, r, "NameKey", r.nameKey); Key(md.currency, r, "DescriptionKey", r.descriptionKey); }
        foreach (var r in md.calorieEffect.list) { Key(md.calorieEffect, r, "NameKey", r.nameKey); Key(md.calorieEffect, r, "DescriptionKey", r.descriptionKey); }
        foreach (var r in md.notification.list) { Key(md.notification, r, "TitleKey", r.titleKey); Key(md.notification, r, "DescriptionKey", r.descriptionKey); }
    }
}
