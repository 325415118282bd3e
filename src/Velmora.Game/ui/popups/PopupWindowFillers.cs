using Qel.Core;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The screens that fill the run's titled windows, by window kind: a screen registers its filler when
/// its part of the game is set up, and every window of that kind the run opens afterwards is filled by
/// it (a later registration for the kind takes the place of the earlier one). It lasts the whole run,
/// so a window opened in the next scene still finds the screen that registered in the first.
/// </summary>
public sealed class PopupWindowFillers
{
    private readonly Dictionary<string, Action<PopupWindowSeam, object?>> _fillers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mismatchLogged = new(StringComparer.Ordinal);

    /// <summary>The fillers of <paramref name="host"/>'s run.</summary>
    public static PopupWindowFillers Of(GameHost host) => GameContext.For(host).Get<PopupWindowFillers>();

    /// <summary>Lets a screen fill the windows of <paramref name="kind"/> as they open.</summary>
    public void Register(string kind, Action<PopupWindowSeam, object?> filler)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(filler);
        _fillers[kind] = filler;
    }

    /// <summary>
    /// Lets a screen fill the windows of <paramref name="kind"/> with their typed arguments. A window
    /// opened with anything else is left empty and the mismatch is logged as an error, once per kind
    /// in the run, instead of the screen quietly showing nothing.
    /// </summary>
    public void Register<TArguments>(string kind, Action<PopupWindowSeam, TArguments> filler) where TArguments : class
    {
        ArgumentNullException.ThrowIfNull(filler);
        Register(kind, (seam, data) =>
        {
            if (data is TArguments arguments) filler(seam, arguments);
            else if (_mismatchLogged.Add(kind))
                Log.Error("[PopupWindowFillers] A \"" + kind + "\" window was opened with " + (data?.GetType().Name ?? "nothing") + " where its screen takes " + typeof(TArguments).Name + "; it stays empty.");
        });
    }

    /// <summary>Registers <paramref name="filler"/> only while no screen fills <paramref name="kind"/> (a stand-in that gives way to the real screen).</summary>
    public void RegisterIfNone(string kind, Action<PopupWindowSeam, object?> filler)
    {
        if (!Has(kind)) Register(kind, filler);
    }

    public void Unregister(string kind) => _fillers.Remove(kind);

    public bool Has(string kind) => _fillers.ContainsKey(kind);

    /// <summary>Hands <paramref name="seam"/> to the filler of its kind; false when no screen fills that kind.</summary>
    internal bool Fill(PopupWindowSeam seam, string kind, object? data)
    {
        if (!_fillers.TryGetValue(kind, out var filler)) return false;
        filler(seam, data);
        return true;
    }
}
