using System.Globalization;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>
/// Another player's squad on their profile: one card per duzaviz with its picture and level. The
/// squad is the other player's own text, so it is read with the peer checks (known species, at
/// most a full squad); a text that fails them shows no squad at all.
/// </summary>
public static class BuddyProfileSquad
{
    public const float CardSize = 76;

    /// <summary>The squad text of a friend's collection as the service keeps it; none when it has no readable squad.</summary>
    public static string? Encode(Newtonsoft.Json.Linq.JObject? collection)
    {
        try
        {
            return Qel.Duzaviz.DuzavizJson.FromService(collection)?.GetActiveSquadDisplayData().Encode();
        }
        catch (Exception e) when (e is InvalidOperationException or Newtonsoft.Json.JsonException or ArgumentException or IndexOutOfRangeException)
        {
            Qel.Core.Log.Warning("[Buddies] A friend's squad could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The squad's cards across the profile at height <paramref name="y"/>; how many were shown.</summary>
    public static int Build(SceneObject parent, string? encoded, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (Qel.Duzaviz.DuzavizAssetManager.Find() is not { World.Content: { } content } assets) return 0;
        if (Qel.Duzaviz.PeerSquadDisplay.TryDecode(encoded, content) is not { Squad.Length: > 0 } squad) return 0;
        var row = ShellArt.Centered(parent, "Squad", x, y, squad.Squad.Length * (CardSize + 12), CardSize);
        for (var i = 0; i < squad.Squad.Length; i++)
        {
            var member = squad.Squad[i];
            var at = (i - (squad.Squad.Length - 1) / 2f) * (CardSize + 12);
            var card = ShellArt.Centered(row, "Member" + i.ToString(CultureInfo.InvariantCulture), at, 0, CardSize, CardSize);
            ShellArt.Card(card, UiTheme.Current.Field, UiTheme.Current.Sea, 2, shadow: false);
            var picture = ShellArt.Centered(card, "Picture", 0, 4, CardSize - 10, CardSize - 10).Add<UiImage>();
            picture.HitTarget = false;
            if (assets.Icons?.GetIcon(member.DuzavizID, member.VariationID) is { } icon) picture.Sprite = new Sprite(icon);
            var level = ShellArt.Text(ShellArt.Centered(card, "Level", 0, -CardSize / 2 + 12, CardSize, 22), "Lv " + member.Level.ToString(CultureInfo.InvariantCulture), 18, UiTheme.Current.Ink);
            level.Rich = false;
        }

        return squad.Squad.Length;
    }
}
