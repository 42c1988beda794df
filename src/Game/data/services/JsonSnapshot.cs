using System.Collections;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// A saved copy of a record to undo a change that failed half-way. Restoring writes the copy back into
/// the same objects and lists, so whoever holds them (the event hub, the screens) sees the undone state.
/// </summary>
internal readonly struct JsonSnapshot
{
    readonly string _json;
    readonly Type _type;

    JsonSnapshot(string json, Type type)
    {
        _json = json;
        _type = type;
    }

    public static JsonSnapshot Take(object record) => new(JsonObjectSerializer.ToJson(record), record.GetType());

    public void Restore(object target)
    {
        var copy = JsonObjectSerializer.FromJson(_json, _type);
        CopyInto(copy, target);
    }

    static void CopyInto(object source, object target)
    {
        foreach (var field in JsonObjectSerializer.RecordFields(target.GetType()))
        {
            var from = field.GetValue(source);
            var to = field.GetValue(target);
            if (from != null && to != null && from is IList fromList && to is IList toList && !field.FieldType.IsArray)
            {
                toList.Clear();
                foreach (var item in fromList) toList.Add(item);
            }
            else if (from != null && to != null && IsRecord(field.FieldType))
            {
                CopyInto(from, to);
            }
            else
            {
                field.SetValue(target, from);
            }
        }
    }

    static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);
}
