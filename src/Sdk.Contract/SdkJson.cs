using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vorlane;

/// <summary>
/// The SDK's JSON writer and reader: public fields and readable properties under their declared names, compact,
/// non-ASCII text kept as is; reading leaves a member at its default when the JSON holds null for it.
/// </summary>
public static class SdkJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { IgnoreNullsOnRead } },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string ToJson(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Reads text into T; throws <see cref="JsonException"/> on text that is not JSON of that shape.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private static void IgnoreNullsOnRead(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            var type = property.PropertyType;
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NullAsDefault<>).MakeGenericType(type))!;
            else if (property.Set is { } set)
                property.Set = (target, value) => { if (value != null) set(target, value); };
        }
    }

    private sealed class NullAsDefault<T> : JsonConverter<T> where T : struct
    {
        private JsonConverter<T>? _inner;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? default : Inner(options).Read(ref reader, typeToConvert, options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            Inner(options).Write(writer, value, options);

        private JsonConverter<T> Inner(JsonSerializerOptions options) => _inner ??= (JsonConverter<T>)options.GetConverter(typeof(T));
    }
}
