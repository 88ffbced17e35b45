using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zolvani.Game.Core;

/// <summary>
/// Number readers for the configuration files that refuse what is not a finite number: the JSON reader turns
/// "1e309" into infinity without a word, and one infinite stroke length or coin radius is enough to break the
/// physics. A refused value makes the whole file unreadable, so the reader's usual fallback (defaults) applies.
/// </summary>
public static class FiniteNumbers
{
    public static readonly JsonConverter[] Converters = [new FiniteFloat(), new FiniteDouble()];

    private sealed class FiniteFloat : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float value = reader.GetSingle();
            return float.IsFinite(value) ? value : throw new JsonException($"{value} is not a finite number");
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class FiniteDouble : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            double value = reader.GetDouble();
            return double.IsFinite(value) ? value : throw new JsonException($"{value} is not a finite number");
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
