using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine;

/// <summary>
/// A material as a data file: <c>{"color":"#FFD34E","texture":"textures/scales.png","lit":true,
/// "keywords":["QEL_DITHER_FADE"],"floats":{"_HueShift":0.25}}</c>. The texture is an address of the
/// asset system, read when the material is. Unknown fields, colours that are not #RRGGBB[AA] and values
/// that are not finite are refused with what and where.
/// </summary>
public static class MaterialData
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class Data
    {
        public string Shader { get; set; } = "Velmora/Lit";
        public string Color { get; set; } = "#FFFFFF";
        public string? Texture { get; set; }
        public bool Lit { get; set; } = true;
        public List<string> Keywords { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
    }

    /// <summary>Reads a material; <paramref name="texture"/> turns its texture address into a texture (null: it has none).</summary>
    public static Material FromJson(string json, string where = "material", Func<string, Texture?>? texture = null)
    {
        Data d;
        try
        {
            d = JsonSerializer.Deserialize<Data>(json, Json) ?? throw new InvalidDataException($"The {where} is empty.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The {where} is not valid: {ex.Message}", ex);
        }
        var m = new Material { Shader = d.Shader, Lit = d.Lit };
        try
        {
            m.Color = Color.FromHex(d.Color);
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException($"The {where}'s colour \"{d.Color}\" is not #RRGGBB or #RRGGBBAA.", ex);
        }
        if (d.Texture is { } address)
            m.Texture = texture?.Invoke(address) ?? throw new InvalidDataException($"The {where}'s texture \"{address}\" is not there.");
        foreach (var k in d.Keywords)
        {
            if (string.IsNullOrWhiteSpace(k)) throw new InvalidDataException($"The {where} has an empty keyword.");
            m.EnableKeyword(k);
        }
        foreach (var (name, value) in d.Floats)
        {
            if (!float.IsFinite(value)) throw new InvalidDataException($"The {where}'s \"{name}\" is not a finite number.");
            m.SetFloat(name, value);
        }
        return m;
    }
}
