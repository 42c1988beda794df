/*
 * Turns the groups of the A/B tests into static fields that the rest of the game reads.
 * AppService.Awake hands the entry list to the system service and then calls GroupAssigned, which
 * asks that service for each group and fills the fields. Lookups use the number and the name of a
 * Type member together, as the entries do. PresetProblem checks a preset against the same list.
 */
using Quibel.Zendrel;

namespace Game.AppRoot;

/// <summary>
/// The A/B tests this game runs and the flags and table names they decide. The system service draws and
/// stores the groups; <see cref="GroupAssigned"/> turns them into these fields.
/// </summary>
public static class AbTest
{
    /// <summary>
    /// Number and name both serve as keys: NetRequired goes to the service as index 6 with prefix
    /// "NetRequired". Renaming or renumbering a member changes what the lookups ask for.
    /// </summary>
    public enum Type { Training = 0, Weapon = 1, Designer = 2, NetRequired = 6 }
    /// <summary>
    /// The member names are themselves group values, so a rename changes the group's text in the
    /// entry list too.
    /// </summary>
    public enum Designer { Default = 0, Short241122 = 1, Ru241106 = 2, Easy241125 = 3, EasyLimited241125 = 4 }
    public enum ExpTutorialType { None = 0, Serif = 1, Wipe = 2 }

    public static bool isTrainingV2;
    /// <summary>
    /// Seconds for the no-connection window. Zero and below turn the check off, and GroupAssigned
    /// does not write it.
    /// </summary>
    public static int checkConnectionSec = -1;
    public static string waveMasterFileName = "";
    public static string weaponMasterFileName = "";
    /// <summary>
    /// GroupAssigned leaves this field and the next four, up to showMissEffect, as they are.
    /// </summary>
    public static ExpTutorialType expTutorialType = ExpTutorialType.Wipe;
    public static bool tutorialHideAllUI;
    public static bool showConditionIcons;
    public static bool showComic = true;
    public static bool showMissEffect;
    public static bool isNetworkRequired;

    static readonly List<SystemService.AbTestEntry> _abTestEntries = new()
    {
        CreateEntry(Type.Training, new[] { "On_BatFail", "V2" }),
        CreateEntry(Type.Weapon, new[] { "WeaponMasterData", "WeaponMasterData_ru_241120" }),
        CreateEntry(Type.Designer, new[] { "" }.Concat(new[] { Designer.Short241122, Designer.Ru241106, Designer.Easy241125, Designer.EasyLimited241125 }.Select(d => d.ToString())).ToArray()),
        CreateEntry(Type.NetRequired, new[] { "On", "Off" }),
    };

    public static int trainingPackMaxAmount => isTrainingV2 ? int.MaxValue : 4;
    public static bool checkConnection => checkConnectionSec > 0;
    public const string DefaultWaveMasterFileName = "WaveMasterData_Training_241025";
    public const string DefaultWeaponMasterFileName = "WeaponMasterData";
    public static string levelDropMasterFileName => "LevelDropMasterData_Training_241025";
    public static string stageClearRewardMasterFileName => "StageClearRewardMasterData_241025";
    public static IReadOnlyList<SystemService.AbTestEntry> abTestEntries => _abTestEntries;

    public static int ToIndex(Type t) => (int)t;
    public static string ToPrefix(Type t) => t.ToString();
    /// <summary>
    /// Index and prefix come from the same Type here and in the lookups below, which keeps the two
    /// in step.
    /// </summary>
    public static SystemService.AbTestEntry CreateEntry(Type type, string[] values) => new(ToIndex(type), ToPrefix(type), values);

    static string StringValue(SystemService s, Type t, string def) => s.GetTestGroupStringValue(ToIndex(t), ToPrefix(t), def);
    static bool BoolValue(SystemService s, Type t) => s.GetTestGroupBoolValue(ToIndex(t), ToPrefix(t), false);
    static int IntValue(SystemService s, Type t, int def) => s.GetTestGroupIntValue(ToIndex(t), ToPrefix(t), def);

    /// <summary>Recomputes every derived field from the stored groups; may run any number of times.</summary>
    public static void GroupAssigned(SystemService systemService)
    {
        isTrainingV2 = StringValue(systemService, Type.Training, "") == "V2";
        var designerText = StringValue(systemService, Type.Designer, "");
        // The name check comes before Enum.Parse because Parse throws on unknown text and accepts
        // digits: "3" would become Easy241125. Here both end as Default.
        var designer = Enum.GetNames<Designer>().Contains(designerText, StringComparer.Ordinal) ? Enum.Parse<Designer>(designerText) : Designer.Default;
        waveMasterFileName = designer switch
        {
            Designer.Short241122 => "WaveMasterData_wave_short_241122",
            Designer.Ru241106 => "WaveMasterData_wave_ru_241106",
            Designer.Easy241125 => "WaveMasterData_wave_easy_241125",
            Designer.EasyLimited241125 => "WaveMasterData_wave_easy_limited_241125",
            _ => DefaultWaveMasterFileName,
        };
        isNetworkRequired = BoolValue(systemService, Type.NetRequired);
        // The group's value is the table's file name itself, so each value listed for Weapon must
        // name a real table.
        weaponMasterFileName = StringValue(systemService, Type.Weapon, DefaultWeaponMasterFileName);
    }

    internal static void ResetForTests()
    {
        // A new mutable field needs its starting value repeated here, or one test's setting
        // carries over into the next.
        isTrainingV2 = false; checkConnectionSec = -1; waveMasterFileName = ""; weaponMasterFileName = "";
        expTutorialType = ExpTutorialType.Wipe; tutorialHideAllUI = false; showConditionIcons = false;
        showComic = true; showMissEffect = false; isNetworkRequired = false;
        SystemService.presetTestGroups.Clear();
    }

    /// <summary>Why "PREFIX=VALUE" names no group of this game's tests, or null when it does.</summary>
    public static string PresetProblem(string prefix, string value)
    {
        // The match is case-sensitive. "Weapon" with "V2" passes this step but fails the value
        // check, and the message lists the two weapon tables.
        var entry = _abTestEntries.FirstOrDefault(e => e.prefix == prefix);
        if (entry == null) return $"there is no test '{prefix}' (tests: {string.Join(", ", _abTestEntries.Select(e => e.prefix))})";
        if (!entry.values.Contains(value, StringComparer.Ordinal))
            return $"'{value}' is no group of {prefix} (groups: {string.Join(", ", entry.values.Select(v => v.Length == 0 ? "(empty)" : v))})";
        return null;
    }
}
