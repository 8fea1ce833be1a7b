/*
 * Converts between AssetReference and JSON, accepting two forms on reading but writing one, so a
 * reference read as plain text is saved as an object. The key is passed on unchecked;
 * AssetReference.RuntimeKeyIsValid tests its prefix separately.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolvi.Engine.Content;

/// <summary>Reads an asset reference in data assets as {"asset": "Assets/…"} or as the key text; writes the object form.</summary>
public sealed class AssetReferenceJsonConverter : JsonConverter<AssetReference>
{
    public override AssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return new AssetReference(reader.GetString()!);
            case JsonTokenType.StartObject:
                string key = "";
                // Each pass takes one property and its value. Skip jumps over a nested object or
                // array whole, so an "asset" inside one is not picked up, and the loop stops on
                // this object's own end, where the serializer expects the reader to be left.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    reader.Read();
                    if (name == "asset" && reader.TokenType == JsonTokenType.String)
                        key = reader.GetString()!;
                    else
                        reader.Skip();
                }
                return new AssetReference(key);
            default:
                throw new JsonException("an asset reference is {\"asset\": \"Assets/…\"} or a key text");
        }
    }

    public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("asset", value.AssetKey);
        writer.WriteEndObject();
    }
}
