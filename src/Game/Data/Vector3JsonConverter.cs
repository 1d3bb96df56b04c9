/*
 * Turns a JSON array into a vector and back for the serializer options in DataFile, whose Parse
 * rethrows a JsonException from here as a DataFileException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DeepStrike.Game.Data;

/// <summary>Reads and writes a vector as a three-number array, "[x, y, z]", so layouts stay short.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A vector is written as [x, y, z].");
        Span<float> v = stackalloc float[3];
        var n = 0;
        // Must stop on the closing bracket, since the serializer expects a converter to finish on
        // its value's last token.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing n before the store refuses a fourth number, as in [1, 2, 3, 4], before it
            // would index past the span.
            if (reader.TokenType != JsonTokenType.Number || n == 3)
                throw new JsonException("A vector holds exactly three numbers.");
            v[n++] = reader.GetSingle();
        }
        // Catches short arrays: [1, 2] ends with n at 2.
        if (n != 3) throw new JsonException("A vector holds exactly three numbers.");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
