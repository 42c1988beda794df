using System.Text.Json.Serialization;

namespace Quibel.Vantrel;

/// <summary>The shipped key-value settings files, read at every start: metadata made at build time, the default options' reading.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SettingsMapJson : JsonSerializerContext
{
}
