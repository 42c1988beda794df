using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Quibel.Vantrel;

/// <summary>
/// The JSON object serializer for records: public fields and [SerializeField] private fields, base-class
/// fields first, in declaration order; properties, static, readonly and [NonSerializedField] fields are left
/// out; enumerations as numbers; keys a text lacks keep the constructor's values. Compact output.
/// </summary>
public static class JsonObjectSerializer
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            IncludeFields = true,
            // A NaN in a record must not make the whole save fail.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseRecordFields } },
        };
        options.MakeReadOnly();
        return options;
    }

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), Options);

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    static void UseRecordFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || IsPlatformType(info.Type)) return;
        var ctor = info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor != null && !info.Type.IsValueType) info.CreateObject = () => ctor.Invoke(null);
        info.Properties.Clear();
        var seen = new HashSet<string>();
        foreach (var field in RecordFields(info.Type))
        {
            if (!seen.Add(field.Name)) continue; // a hiding field of a derived class keeps the base's slot
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var f = field;
            property.Get = o => f.GetValue(o);
            property.Set = (o, v) => f.SetValue(o, v);
            info.Properties.Add(property);
        }
    }

    static bool IsPlatformType(Type t)
    {
        var ns = t.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal);
    }

    /// <summary>Serialized fields, the most basic class first.</summary>
    internal static IEnumerable<FieldInfo> RecordFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                               .OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool serialized = f.IsPublic
                    ? !f.IsDefined(typeof(NonSerializedFieldAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute))
                    : f.IsDefined(typeof(SerializeFieldAttribute));
                if (serialized) yield return f;
            }
    }
}
