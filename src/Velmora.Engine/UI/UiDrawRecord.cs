using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A copy of what a draw list drew, kept to tell whether the next frame's list draws the same. The UI
/// is built anew every frame but mostly draws what it drew before, so what was drawn once into a
/// picture can be shown again instead of drawn again. A command draws the same when everything it
/// draws does: its corners (to a 64th of a pixel), colours, glyphs, vertices, texture, that texture's
/// pixels, and for a render texture, that nothing was drawn into it since.
/// </summary>
public sealed class UiDrawRecord
{
    // Positions and sizes are compared on this grid: layout arithmetic wobbles in the last bits of a
    // float from frame to frame, which moves no pixel.
    private const float Grid = 64f;

    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<UiGlyph> _glyphs = new();
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _versions = new();

    /// <summary>Whether the list has as many commands, glyphs and vertices as the one kept, so its commands can be compared one by one.</summary>
    public bool Comparable(UiDrawList list) =>
        list.Commands.Count == _commands.Count && list.Glyphs.Count == _glyphs.Count && list.Vertices.Count == _vertices.Count;

    /// <summary>
    /// Whether command <paramref name="i"/> draws what the kept one did. A render texture it shows
    /// counts as changed when it is among <paramref name="drawnTargets"/>, or always when none are named.
    /// </summary>
    public bool Same(UiDrawList list, int i, IReadOnlySet<Texture>? drawnTargets = null) => SameAt(list, i, 0, drawnTargets);

    /// <summary>Commands the kept list had.</summary>
    public int Count => _commands.Count;

    /// <summary>
    /// Whether command <paramref name="i"/> draws what the kept command <paramref name="i"/> - <paramref name="shift"/>
    /// did, its glyphs or vertices moved along with it by as many as the list's now number more (or fewer)
    /// than the kept one's: the same tail of a list behind a text that grew or a dot that came.
    /// </summary>
    public bool SameFromEnd(UiDrawList list, int i, IReadOnlySet<Texture>? drawnTargets = null) =>
        SameAt(list, i, list.Commands.Count - _commands.Count, drawnTargets);

    private bool SameAt(UiDrawList list, int i, int shift, IReadOnlySet<Texture>? drawnTargets)
    {
        var j = i - shift;
        if (j < 0 || j >= _commands.Count || i >= list.Commands.Count) return false;
        var a = list.Commands[i];
        var b = _commands[j];
        var moved = a.Kind switch
        {
            UiDrawKind.Glyphs => list.Glyphs.Count - _glyphs.Count,
            UiDrawKind.Triangles => list.Vertices.Count - _vertices.Count,
            _ => 0,
        };
        if (shift == 0) moved = 0;
        if (a.Kind != b.Kind || !Near(a.P0, b.P0) || !Near(a.P1, b.P1) || !Near(a.P2, b.P2) || !Near(a.P3, b.P3)
            || a.C0 != b.C0 || a.C1 != b.C1 || a.C2 != b.C2 || a.C3 != b.C3
            || !ReferenceEquals(a.Texture, b.Texture) || a.Uv != b.Uv || a.First != b.First + moved || a.Count != b.Count
            || !ReferenceEquals(a.Font, b.Font) || !Near(a.Clip, b.Clip) || !string.Equals(a.Material, b.Material, StringComparison.Ordinal)
            || !a.HueShift.Equals(b.HueShift)) return false;
        if (a.Texture is { } t && (t.Version != _versions[j] || (t.IsRenderTarget && (drawnTargets is null || drawnTargets.Contains(t))))) return false;
        switch (a.Kind)
        {
            case UiDrawKind.Glyphs:
                for (var k = a.First; k < a.First + a.Count; k++)
                {
                    UiGlyph g = list.Glyphs[k], o = _glyphs[k - moved];
                    if (g.Codepoint != o.Codepoint || !Near(g.Position, o.Position) || !Near(g.Size, o.Size) || g.Color != o.Color || !Near(g.Rotation, o.Rotation)) return false;
                }
                break;
            case UiDrawKind.Triangles:
                for (var k = a.First; k < a.First + a.Count; k++)
                {
                    UiVertex v = list.Vertices[k], o = _vertices[k - moved];
                    if (!Near(v.Position, o.Position) || v.Color != o.Color || v.Uv != o.Uv || v.Channel0 != o.Channel0 || v.Channel1 != o.Channel1) return false;
                }
                break;
        }
        return true;
    }

    /// <summary>Whether the whole list draws what the kept one did (render textures it shows count as changed).</summary>
    public bool SameAll(UiDrawList list)
    {
        if (!Comparable(list)) return false;
        for (var i = 0; i < list.Commands.Count; i++)
            if (!Same(list, i)) return false;
        return true;
    }

    /// <summary>Keeps this list, to tell the next one's changes from.</summary>
    public void Keep(UiDrawList list)
    {
        _commands.Clear();
        _commands.AddRange(list.Commands);
        _glyphs.Clear();
        _glyphs.AddRange(list.Glyphs);
        _vertices.Clear();
        _vertices.AddRange(list.Vertices);
        _versions.Clear();
        foreach (var c in list.Commands) _versions.Add(c.Texture?.Version ?? 0);
    }

    private static bool Near(float a, float b) => MathF.Round(a * Grid) == MathF.Round(b * Grid);

    private static bool Near(Vector2 a, Vector2 b) => Near(a.X, b.X) && Near(a.Y, b.Y);

    private static bool Near(UiBox a, UiBox b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.W, b.W) && Near(a.H, b.H);
}
