using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// The legend of a heat map: its date, its minimum and maximum, and one row per place with its colour
/// and count. Rows of earlier calls to <see cref="Set"/> stay until <see cref="Clear"/>.
/// </summary>
public sealed class AnalyticsHeatmapKey
{
    private readonly List<Row> _rows = new();

    public string DateText { get; private set; } = "";

    public string MinText { get; private set; } = "";

    public string MaxText { get; private set; } = "";

    public IReadOnlyList<Row> Rows => _rows;

    public void Set(string date, int min, int max, IEnumerable<(Color Colour, string Location, int Count)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        DateText = date;
        MinText = string.Format(CultureInfo.InvariantCulture, "Min: {0}", min);
        MaxText = string.Format(CultureInfo.InvariantCulture, "Max: {0}", max);
        foreach (var (colour, location, count) in entries)
            _rows.Add(new Row(colour, string.Format(CultureInfo.InvariantCulture, "{0}\nCount: {1}", location, count)));
    }

    public void Clear() => _rows.Clear();

    /// <summary>Blue for the least, red for the most, in between by share.</summary>
    public static Color Heat(int value, int min, int max)
    {
        var t = max > min ? (value - min) / (float)(max - min) : 1f;
        return new Color(0.2f + 0.8f * t, 0.35f, 1f - 0.8f * t);
    }

    public void OnGui(DebugGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        const float x = 270, top = 10, width = 190;
        var height = 46 + _rows.Count * 34;
        gui.Window(new UiBox(x, top, width, height), "Places visited " + DateText);
        gui.Label(new UiBox(x + 8, top + 22, 90, 18), MinText, Color.White, 13);
        gui.Label(new UiBox(x + 100, top + 22, 90, 18), MaxText, Color.White, 13);
        for (var i = 0; i < _rows.Count; i++)
        {
            var y = top + 42 + i * 34;
            gui.Box(new UiBox(x + 8, y + 4, 20, 20), _rows[i].Colour);
            gui.Label(new UiBox(x + 34, y, width - 40, 34), _rows[i].LocationText, Color.White, 12);
        }
    }

    public readonly record struct Row(Color Colour, string LocationText);
}
