using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hollerun.Engine.Services;

/// <summary>
/// How the preference file is read: one object of strings. It is written by <see cref="CompactJson.Object"/>, in key
/// order, compactly.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceFileJson : JsonSerializerContext
{
    public static readonly PreferenceFileJson File = new(new JsonSerializerOptions());
}
