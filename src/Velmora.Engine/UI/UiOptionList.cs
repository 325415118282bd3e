namespace Velmora.Engine.UI;

/// <summary>
/// The option model of a choice control: the labels, the chosen index (kept in range, by stopping at
/// the ends or by going round), a silent set and a change event, and the chosen label shown in a
/// caption. A drop-down list and an arrow picker both keep one, so they choose alike.
/// </summary>
public sealed class UiOptionList
{
    private readonly List<string> _labels = [];
    private readonly bool _wraps;
    private int _value;

    /// <param name="wraps">Going past the last option comes to the first (and back); otherwise the index stops at the ends.</param>
    public UiOptionList(bool wraps = false) => _wraps = wraps;

    public IReadOnlyList<string> Labels => _labels;

    /// <summary>Shows the chosen label.</summary>
    public UiLabel? Caption { get; set; }

    public event Action<int>? Changed;

    /// <summary>The chosen index; a new one is shown and told to <see cref="Changed"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = InRange(value);
            if (v == _value) return;
            _value = v;
            Redraw();
            Changed?.Invoke(v);
        }
    }

    /// <summary>Chooses an index without telling <see cref="Changed"/> (a value restored, not picked).</summary>
    public void SetValueSilently(int value)
    {
        _value = InRange(value);
        Redraw();
    }

    public void Clear()
    {
        _labels.Clear();
        _value = 0;
        Redraw();
    }

    public void Add(IEnumerable<string> labels)
    {
        _labels.AddRange(labels);
        Redraw();
    }

    /// <summary>Shows the chosen label in the caption (nothing when there are no options).</summary>
    public void Redraw()
    {
        if (Caption is not null) Caption.Text = _value >= 0 && _value < _labels.Count ? _labels[_value] : "";
    }

    private int InRange(int v)
    {
        if (_labels.Count == 0) return 0;
        return _wraps ? ((v % _labels.Count) + _labels.Count) % _labels.Count : Math.Clamp(v, 0, _labels.Count - 1);
    }
}
