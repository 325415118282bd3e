using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.UI;

/// <summary>
/// Dims every plain image under its object by giving it a grayscale material, and puts the original
/// back. Rounded panels are mesh graphics drawn by their own shader and are left alone.
/// </summary>
public sealed class Grayscale : Component
{
    /// <summary>The grayscale material, set in the scene.</summary>
    public string? _greyscale { get; set; }

    private Xform? _transform;
    private string? _original;

    /// <summary>The material <see cref="RestoreColor"/> puts back.</summary>
    public string? MaterialToRestore { get; set; }

    protected override void Created()
    {
        _transform = Xform;
        var first = PlainImages().FirstOrDefault();
        _original = first?.Material;
        MaterialToRestore = _original;
    }

    public void GoGray()
    {
        foreach (var image in PlainImages()) image.Material = _greyscale;
    }

    public void RestoreColor()
    {
        _transform ??= Xform;
        foreach (var image in PlainImages()) image.Material = MaterialToRestore;
    }

    public void SetOriginalMaterialToRestore() => MaterialToRestore = _original;

    private IEnumerable<UiImage> PlainImages() =>
        Object.FindAllInChildren<UiImage>(includeInactive: true).Where(i => i.Object.Get<UiMeshGraphic>() is null);
}
