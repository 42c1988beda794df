using System.Collections;
using System.Reflection;
using Engine;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI.Data;

public sealed partial class UserData
{
    /// <summary>
    /// Values a damaged or hand-edited file can hold that the game cannot work with: null entries in lists,
    /// numbers that are not finite, negative amounts and stage numbers no stage can have. Stage numbers past
    /// the end of the level table are real (play loops over the table); below 0, or so high that the next
    /// stage number overflows, they are not. Each repair is logged; everything else is left as it is.
    /// </summary>
    internal void RepairValues(MasterData master)
    {
        var notes = new List<string>();
        RepairTree(this, "", notes, 0);

        foreach (var r in resources ?? new List<ResourceData>())
            if (r.amount < 0) { notes.Add($"resources[{r.resourceType}].amount {r.amount} -> 0"); r.amount = 0; }
        MergeDuplicateResources(notes);
        foreach (var g in ownedGems ?? new List<UserGemRecordData>())
            if (g.amount < 0) { notes.Add($"ownedGems[{g.weaponUpgradeId}].amount {g.amount} -> 0"); g.amount = 0; }
        foreach (var w in ownedWeapons ?? new List<UserWeaponRecordData>())
            if (w.weaponPieceAmount < 0) { notes.Add($"ownedWeapons[{w.weaponId}].weaponPieceAmount {w.weaponPieceAmount} -> 0"); w.weaponPieceAmount = 0; }
        foreach (var p in paidAmounts ?? new List<PaidAmountData>())
            if (p.amount < 0) { notes.Add($"paidAmounts[{p.currencyCode}].amount {p.amount} -> 0"); p.amount = 0; }

        clearedMaxStageNumber = ClampStage(nameof(clearedMaxStageNumber), clearedMaxStageNumber, int.MaxValue - 1, notes);
        unlockPlayedStageNumber = ClampStage(nameof(unlockPlayedStageNumber), unlockPlayedStageNumber, int.MaxValue, notes);

        foreach (var note in notes) Log.Warning("[UserData] repaired on load: " + note);
    }

    // Every lookup takes the first entry of a type, so a second one would hold amounts no screen shows and
    // no spend reaches: the first entry keeps the sum.
    void MergeDuplicateResources(List<string> notes)
    {
        if (resources == null) return;
        var first = new Dictionary<ResourceType, ResourceData>();
        resources.RemoveAll(r =>
        {
            if (!first.TryGetValue(r.resourceType, out var kept)) { first.Add(r.resourceType, r); return false; }
            kept.amount = Saturating.Add(kept.amount, r.amount);
            notes.Add($"resources[{r.resourceType}]: a duplicate entry of {r.amount} merged into the first -> {kept.amount}");
            return true;
        });
    }

    static int ClampStage(string name, int value, int highest, List<string> notes)
    {
        int clamped = Math.Clamp(value, 0, highest);
        if (clamped != value) notes.Add($"{name} {value} is no stage number (0 to {highest}) -> {clamped}");
        return clamped;
    }

    // Deep enough for every record of the document; a deeper path means a cycle, which records never have.
    const int MaxRepairDepth = 16;

    static void RepairTree(object node, string path, List<string> notes, int depth)
    {
        if (node == null || depth > MaxRepairDepth) return;
        object fresh = null;
        foreach (var field in JsonObjectSerializer.RecordFields(node.GetType()))
        {
            var value = field.GetValue(node);
            string at = path.Length == 0 ? field.Name : path + "." + field.Name;
            switch (value)
            {
                case float f when !float.IsFinite(f):
                    fresh ??= Fresh(node.GetType());
                    var ff = fresh != null ? (float)field.GetValue(fresh)! : 0f;
                    field.SetValue(node, float.IsFinite(ff) ? ff : 0f);
                    notes.Add($"{at} {f} -> {field.GetValue(node)}");
                    break;
                case double d when !double.IsFinite(d):
                    fresh ??= Fresh(node.GetType());
                    var fd = fresh != null ? (double)field.GetValue(fresh)! : 0d;
                    field.SetValue(node, double.IsFinite(fd) ? fd : 0d);
                    notes.Add($"{at} {d} -> {field.GetValue(node)}");
                    break;
                case IList list when IsReferenceList(field.FieldType):
                    int before = list.Count;
                    for (int i = list.Count - 1; i >= 0; i--)
                        if (list[i] == null) list.RemoveAt(i);
                    if (list.Count != before) notes.Add($"{at}: dropped {before - list.Count} null entr{(before - list.Count == 1 ? "y" : "ies")}");
                    for (int i = 0; i < list.Count; i++)
                        if (IsRecord(list[i].GetType())) RepairTree(list[i], $"{at}[{i}]", notes, depth + 1);
                    break;
                case not null when IsRecord(value.GetType()):
                    RepairTree(value, at, notes, depth + 1);
                    break;
            }
        }
    }

    static bool IsReferenceList(Type type)
        => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && !type.GetGenericArguments()[0].IsValueType;

    static bool IsRecord(Type type)
        => type.IsClass && type != typeof(string) && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    static object Fresh(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { return null; }
    }
}
