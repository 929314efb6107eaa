using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using IdleParty.Engine;

namespace IdleParty.Game.Data;

/// <summary>
/// Tuning settings kept outside the balance tables ("02_Data/ConfigSetting"). The field initialisers are the
/// defaults; any value stored in the asset wins. Colours are (r, g, b, a) in 0..1.
/// </summary>
public class ConfigSetting
{
    public const string RESOURCE_PATH = "02_Data/ConfigSetting";

    public bool _soundMute = false;
    public int _tutorialFinishedStage = 100;
    public int _normalFinishedStage = 200;
    public int _weaponFinishedStage = 300;

    public float _defualtLevelUpCost = 10f;
    public float _levelUp1CostRatio = 1.15f;
    public float _levelUp100CostRatio = 1000f;
    /// <summary>Hero attack, defence and health multiply by this at every 99th level (where the cost takes its large step).</summary>
    public float _levelUp100StatRatio = 3f;
    public float _levelUp1CostRatioForSlime = 1.2f;
    public float _levelUp100CostRatioForSlime = 1000f;
    public float _GoldUp1RatioForSlime = 1.15f;
    public float _GoldUp100RatioForSlime = 1000f;
    public float _GoldUpDefaultForSlime = 1f;
    public float _CoolTimeUp100RatioForSlime = 1000f;
    public float _CoolTimeUpDefaultForSlime = 1f;
    /// <summary>
    /// An enemy's gold multiplies by this once per stage passed, on top of the stage's digit sum, so that
    /// gold keeps pace with enemy health and level costs instead of growing by a few per cent a stage.
    /// </summary>
    public float _stageGoldUpRatio = 1.045f;

    // Past the normal list's last stage an enemy's level is its stage × (1 + ratio × stages beyond): a gentle
    // extra climb that starts where the list ends, so the stage after the list is one stage harder, not hundreds.
    public float _enemyApUpRatio = 0.001f;
    public float _enemyDpUpRatio = 0.001f;
    public float _enemyHpUpRatio = 0.001f;
    public float _weaponDungeonUpRate = 10f;

    public Vector4 _hitEnemy = Hex("#FFFFFFFF");
    public Vector4 _hitHero = Hex("#FF4D4DFF");
    public Vector4 _heal = Hex("#4DFF4DFF");
    public Vector4 _cri = Hex("#FFD933FF");

    /// <summary>Colour per weapon grade, index 0 = grade 1 (Normal) .. Artifact.</summary>
    public List<Vector4> _gradeColors = new()
    {
        Hex("#D9D9D9FF"), // Normal
        Hex("#4F9EFFFF"), // Rare
        Hex("#B861FFFF"), // Epic
        Hex("#FFA81FFF"), // Legendary
        Hex("#FF4545FF"), // Artifact
    };

    /// <summary>Not read: the policy popups show their texts in the player's language.</summary>
    public SystemLanguage _systemLanguage = SystemLanguage.Korean;

    /// <summary>Store pages opened when the server requires a newer app version.</summary>
    public string _marketAndroidUrl = "https://play.google.com/store/apps/details?id=com.idleparty.game";
    public string _marketIosUrl = "https://apps.apple.com/app/id0000000000";

    private static readonly JsonSerializerOptions JsonOptions = CreateJsonOptions();

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Vector4 Hex(string text) => ColorJsonConverter.ParseHex(text);

    internal static JsonSerializerOptions CreateJsonOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new ColorJsonConverter());
        return o;
    }

    /// <summary>Settings with the asset's stored values over the defaults; a missing asset gives the defaults.</summary>
    public static ConfigSetting Load(string resourcePath = RESOURCE_PATH)
    {
        var file = AssetFiles.FindFile(resourcePath, ".json");
        if (file == null) return new ConfigSetting();
        return Parse(File.ReadAllText(file));
    }

    /// <summary>Reads settings JSON; members the text leaves out keep their defaults.</summary>
    public static ConfigSetting Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ConfigSetting>(json, JsonOptions) ?? new ConfigSetting();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("malformed settings asset: " + e.Message, e);
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>
    /// Colours are written as "#RRGGBBAA" (or "#RRGGBB") so designers can edit them by hand;
    /// an array [r, g, b, a] of 0..1 floats is accepted as well.
    /// </summary>
    internal sealed class ColorJsonConverter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
                return ParseHex(reader.GetString()!); // a string token always has its text
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var v = new float[] { 0, 0, 0, 1 };
                int i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (i < 4) v[i] = reader.GetSingle();
                    i++;
                }
                if (i < 3) throw new JsonException("a colour needs at least three components");
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            throw new JsonException("a colour is a \"#RRGGBBAA\" text or an [r, g, b, a] array");
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            writer.WriteStringValue($"#{B(value.X):X2}{B(value.Y):X2}{B(value.Z):X2}{B(value.W):X2}");
        }

        internal static Vector4 ParseHex(string text)
        {
            var s = (text ?? "").Trim().TrimStart('#');
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
                throw new JsonException($"bad colour \"{text}\"");
            if (s.Length == 6) n = (n << 8) | 0xFF;
            return new Vector4(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        }
    }
}
