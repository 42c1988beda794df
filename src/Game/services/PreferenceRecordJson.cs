using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quibel.Zendrel;

/// <summary>
/// Metadata of the preference records written at build time: every start reads and writes them, and the
/// reflection path would emit and compile their field accessors first. The text is the reflection path's,
/// key for key (public fields and properties, declaration order).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SystemService.SaveData))]
[JsonSerializable(typeof(CpiTestKit.SaveData), TypeInfoPropertyName = "CpiTestKitSaveData")] // two records named SaveData: each needs a name of its own
internal sealed partial class PreferenceRecordJson : JsonSerializerContext
{
    /// <summary>The record's options: built-time metadata first, reflection for what the game stores beside it (user data of any type).</summary>
    internal static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
