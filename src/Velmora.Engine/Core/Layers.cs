namespace Velmora.Engine;

/// <summary>The 32 named layers objects sit on, and masks built from their names.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string?[] _names = new string?[Count];
    private static readonly object _gate = new();

    static Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "IgnoreRaycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[8] = "WorldSpaceUI";
        _names[9] = "Snapshot";
        _names[10] = "Player";
        _names[11] = "RemotePlayer";
    }

    /// <summary>Gives a layer index a name (project set-up; names are global to the process).</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate)
        {
            var existing = Array.IndexOf(_names, name);
            if (existing >= 0 && existing != index) throw new ArgumentException($"Layer \"{name}\" is already layer {existing}.", nameof(name));
            _names[index] = name;
        }
    }

    /// <summary>The layer index for a name, or -1.</summary>
    public static int IndexOf(string name)
    {
        lock (_gate) return Array.IndexOf(_names, name);
    }

    /// <summary>The name of a layer, or an empty string when it has none.</summary>
    public static string NameOf(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        lock (_gate) return _names[index] ?? "";
    }

    /// <summary>A bit mask of the named layers; an unknown name throws so typos show at once.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"No layer is named \"{n}\".", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = -1;
}
