using System.Text.Json;
using System.Text.Json.Serialization;

namespace IdleParty.Game.Data;

/// <summary>
/// How a big number sits in the save file: the 70 two's-complement words and the significant
/// word count, plus the texts the number last produced (informational; reading ignores them).
/// The fraction is not stored, so a value read back has fraction 0.
/// </summary>
public sealed class BigIntegerSaveType
{
    public const string FractionFormat = "{0:F}";

    [JsonPropertyName("data")]
    public uint[] data { get; set; } = new uint[BigInteger.maxLength];

    [JsonPropertyName("dataLength")]
    public int dataLength { get; set; } = 1;

    [JsonPropertyName("___ToStringOutPut")]
    public string ___ToStringOutPut { get; set; } = "0";

    [JsonPropertyName("___ToStringStr")]
    public string ___ToStringStr { get; set; } = FractionFormat;

    [JsonPropertyName("_ToString_Result")]
    public string _ToString_Result { get; set; } = "0";

    [JsonPropertyName("______ToDisplayOutPut")]
    public string ______ToDisplayOutPut { get; set; } = "0";

    /// <summary>The record of 0.</summary>
    public BigIntegerSaveType()
    {
    }

    public BigIntegerSaveType(BigInteger value)
    {
        data = value.data;
        dataLength = value.dataLength;
        string digits = value.ToString(10);
        ___ToStringOutPut = value.ToString();
        _ToString_Result = digits;
        ______ToDisplayOutPut = digits;
    }

    /// <summary>The stored value (fraction 0). The words decide the value; a short or missing word array reads as zero-extended.</summary>
    public BigInteger ToBigInteger() => BigInteger.FromSaveWords(data);

    public static implicit operator BigIntegerSaveType(BigInteger value) => new(value);

    /// <summary>The stored value; a missing record reads as 0, like a missing word array.</summary>
    public static implicit operator BigInteger(BigIntegerSaveType? record) => record?.ToBigInteger() ?? default;
}

/// <summary>
/// Writes a big number as its save record, so records holding big numbers serialize as the save
/// file expects. Also reads the decimal text form the server stores.
/// </summary>
public sealed class BigIntegerJsonConverter : JsonConverter<BigInteger>
{
    public override BigInteger Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // A number written as null (an empty field of an old save) reads as 0; a field
                // declared BigInteger? keeps its null without reaching this converter.
                return default;
            case JsonTokenType.String:
                // A string token always has its text: GetString is null only for a null token.
                return new BigInteger(reader.GetString()!, 10);
            default:
                var record = JsonSerializer.Deserialize<BigIntegerSaveType>(ref reader, options);
                return record?.ToBigInteger() ?? new BigInteger();
        }
    }

    public override void Write(Utf8JsonWriter writer, BigInteger value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new BigIntegerSaveType(value), options);
}
