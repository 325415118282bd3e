using Qel.Core;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>Everything an item's template may carry that the avatar's appearance pass looks for.</summary>
public abstract class AvatarComponentBase : Component;

/// <summary>Data an item's template says about the avatar; the appearance pass reads it and never changes it.</summary>
public abstract class AvatarReadOnlyComponentBase : AvatarComponentBase;

/// <summary>A part of the avatar the appearance pass shows or hides (the head, the nose, a hair shape, a face sprite).</summary>
public abstract class AvatarRenderComponentBase : AvatarComponentBase
{
    private MeshView? _renderer;

    public MeshView? Renderer => _renderer ??= Object.Get<MeshView>();

    /// <summary>Shows or hides the part's renderer, when it has one.</summary>
    public bool IsVisible
    {
        set
        {
            if (Renderer is { } r) r.IsEnabled = value;
        }
    }
}

/// <summary>The sprites an eyes item puts on the face: the left and right eye's.</summary>
public sealed class AvatarEyeSprite : AvatarReadOnlyComponentBase
{
    public Texture? LeftEyeSprite { get; set; }

    public Texture? RightEyeSprite { get; set; }
}

/// <summary>The sprite a mouth item puts on the face.</summary>
public sealed class AvatarMouthSprite : AvatarReadOnlyComponentBase
{
    public Texture? Sprite { get; set; }
}

/// <summary>
/// What a hat or mask hides of the avatar. <see cref="CoverHair"/> marks the head as covered, so hair
/// shapes that only show uncovered give way and those that only show under a hat appear.
/// </summary>
public sealed class AvatarOverride : AvatarReadOnlyComponentBase
{
    public bool HideHead { get; set; }

    public bool HideEyes { get; set; }

    public bool HideMouth { get; set; }

    public bool HideNose { get; set; }

    public bool HideHair { get; set; }

    public bool CoverHair { get; set; } = true;
}

/// <summary>The skin colour a skin item gives the avatar.</summary>
public sealed class AvatarSkinColor : AvatarReadOnlyComponentBase
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>The hair colour a hair-colour item gives the avatar.</summary>
public sealed class AvatarHairColor : AvatarReadOnlyComponentBase
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>The head's mesh, hidden by a mask that hides the head.</summary>
public sealed class AvatarHead : AvatarRenderComponentBase;

/// <summary>The nose's mesh, hidden by a mask that hides the nose.</summary>
public sealed class AvatarNose : AvatarRenderComponentBase;

/// <summary>A skin-coloured mesh (hands, face, legs in shorts): tinted with the worn skin's colour.</summary>
public sealed class AvatarSkin : AvatarRenderComponentBase
{
    /// <summary>The tint; setting the colour it has changes nothing.</summary>
    public Color SkinTint
    {
        get => Renderer?.Overrides.Tint ?? Color.White;
        set => AvatarTint.Apply(Renderer, value);
    }
}

/// <summary>Tints a part through its own overrides, so the material itself stays shared.</summary>
internal static class AvatarTint
{
    public static void Apply(MeshView? renderer, Color colour)
    {
        if (renderer is null) return;
        var now = renderer.Overrides.Tint ?? Color.White;
        var d = (now.R - colour.R) * (now.R - colour.R) + (now.G - colour.G) * (now.G - colour.G) + (now.B - colour.B) * (now.B - colour.B) + (now.A - colour.A) * (now.A - colour.A);
        if (d < 9.9999994e-11f && renderer.Overrides.Tint is not null) return;
        renderer.Overrides.Tint = colour;
    }
}

/// <summary>
/// The appearance pass over an avatar's parts: the worn items' markers (eye and mouth sprites, skin
/// and hair colours, what a hat hides) are gathered in order, a later one of a kind overriding an
/// earlier, and then put on the parts: sprites on the face, tints on skin and hair, the hidden parts
/// hidden, and of the hair shapes only the highest ranked one that shows under the hat.
/// </summary>
public static class AvatarAppearance
{
    public static void Apply(IReadOnlyList<AvatarComponentBase> components)
    {
        ArgumentNullException.ThrowIfNull(components);
        Texture? left = null, right = null, mouth = null;
        Color skin = Color.White, hair = Color.White;
        bool hideHead = false, hideEyes = false, hideMouth = false, hideNose = false, hideHair = false;
        var coverHair = components.OfType<AvatarOverride>().Any(o => o.CoverHair);
        var topHair = 0;
        foreach (var c in components)
        {
            switch (c)
            {
                case AvatarEyeSprite eyes:
                    (left, right) = (eyes.LeftEyeSprite, eyes.RightEyeSprite);
                    break;
                case AvatarMouthSprite m:
                    mouth = m.Sprite;
                    break;
                case AvatarSkinColor sc:
                    skin = sc.Color;
                    break;
                case AvatarHairColor hc:
                    hair = hc.Color;
                    break;
                case AvatarHair h when h.IsVisibleByCoverHair(coverHair):
                    topHair = Math.Max(topHair, h.HairPriority);
                    break;
                case AvatarOverride o:
                    hideHead |= o.HideHead;
                    hideEyes |= o.HideEyes;
                    hideMouth |= o.HideMouth;
                    hideNose |= o.HideNose;
                    hideHair |= o.HideHair;
                    break;
            }
        }
        foreach (var c in components)
        {
            switch (c)
            {
                case AvatarLeftEye e:
                    if (left is not null) e.Sprite = left;
                    e.IsVisible = !hideEyes;
                    break;
                case AvatarRightEye e:
                    if (right is not null) e.Sprite = right;
                    e.IsVisible = !hideEyes;
                    break;
                case AvatarMouth m:
                    if (mouth is not null) m.Sprite = mouth;
                    m.IsVisible = !hideMouth;
                    break;
                case AvatarNose n:
                    n.IsVisible = !hideNose;
                    break;
                case AvatarHead h:
                    h.IsVisible = !hideHead;
                    break;
                case AvatarSkin s:
                    s.SkinTint = skin;
                    break;
                case AvatarHair h:
                    var shows = !hideHair && h.IsVisibleByCoverHair(coverHair) && h.HairPriority >= topHair;
                    if (shows) h.HairTint = hair;
                    h.IsVisible = shows;
                    break;
            }
        }
    }
}

/// <summary>A face part drawn as a sprite on a small disc (an eye, the mouth).</summary>
public abstract class AvatarMeshRendererSprite : AvatarRenderComponentBase
{
    /// <summary>The sprite shown; setting the one shown already changes nothing.</summary>
    public Texture? Sprite
    {
        get => Renderer?.Overrides.Albedo;
        set
        {
            if (Renderer is { } r && !ReferenceEquals(r.Overrides.Albedo, value)) r.Overrides.Albedo = value;
        }
    }
}

public sealed class AvatarLeftEye : AvatarMeshRendererSprite;

public sealed class AvatarRightEye : AvatarMeshRendererSprite;

public sealed class AvatarMouth : AvatarMeshRendererSprite;

/// <summary>A hair shape: how it ranks against another and whether it shows with the head covered.</summary>
public sealed class AvatarHair : AvatarRenderComponentBase
{
    public enum CoverHairVisibility
    {
        AlwaysShow = 0,
        ShowWhenCovered = 1,
        HideWhenCovered = 2,
    }

    public int HairPriority { get; set; }

    /// <summary>The hair's tint; setting the colour it has changes nothing.</summary>
    public Color HairTint
    {
        get => Renderer?.Overrides.Tint ?? Color.White;
        set => AvatarTint.Apply(Renderer, value);
    }

    public CoverHairVisibility Visibility { get; set; } = CoverHairVisibility.HideWhenCovered;

    /// <summary>Covered, only a shape that hides under a hat is hidden; uncovered, only one that shows just under a hat.</summary>
    public bool IsVisibleByCoverHair(bool coverHair) => Visibility switch
    {
        CoverHairVisibility.HideWhenCovered => !coverHair,
        CoverHairVisibility.ShowWhenCovered => coverHair,
        _ => true,
    };
}

/// <summary>
/// One worn item's objects on an avatar's rig. The item's template mirrors the rig's bone names: a
/// drawn part placed under an object named like a bone is copied onto that bone and follows it, a part
/// right under the template's root sits on the rig's root, and objects that draw nothing (the bone-named
/// placeholders, the markers) are never copied.
/// </summary>
public sealed class AvatarItemInstance
{
    private readonly List<SceneObject> _instances = [];
    private SceneObject? _prefab;

    /// <summary>Copies <paramref name="template"/> onto the rig under <paramref name="parent"/>: whole (the rig itself) or part by part.</summary>
    public AvatarItemInstance(SceneObject template, SceneObject parent, bool instantiateWhole)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        _prefab = template;
        if (instantiateWhole)
        {
            var copy = Cloning.Clone(template, parent);
            copy.SetActive(true);
            copy.Layer = parent.Layer;
            _instances.Add(copy);
            return;
        }

        InstantiateRenderers(template.Xform, parent);
    }

    public SceneObject? Prefab => _prefab;

    public SceneObject? RootInstance => _instances.Count > 0 ? _instances[0] : null;

    public IReadOnlyList<SceneObject> Instances => _instances;

    private void InstantiateRenderers(Xform node, SceneObject rigRoot)
    {
        if (node.Object.Get<MeshView>() == null)
        {
            for (var i = 0; i < node.ChildCount; i++) InstantiateRenderers(node.Child(i), rigRoot);
            return;
        }

        var attachment = rigRoot.Xform;
        // Two levels or more below the template's root, a part hangs on the bone its parent is named after.
        if (node.Parent is { } parent && parent.Parent != null)
        {
            if (Qel.Core.Vorn.RenderUtils.FindTransformInChildren(rigRoot.Xform, parent.Object.Name) is { } bone) attachment = bone;
            else Log.Warning($"[AvatarDisplay] Failed to find attachment \"{parent.Object.Name}\" for \"{node.Object.Name}\"");
        }

        var copy = Cloning.Clone(node.Object, attachment.Object);
        copy.SetActive(true);
        copy.Layer = rigRoot.Layer;
        for (var i = 0; i < copy.Xform.ChildCount; i++) copy.Xform.Child(i).Object.Layer = rigRoot.Layer;
        _instances.Add(copy);
        if (copy.Get<SkinnedMeshView>() is { } skinned) RebindSkinnedMesh(skinned, rigRoot.Xform);
    }

    /// <summary>
    /// Binds a worn skinned mesh to the rig's bones by name; a bone the rig lacks is named in a warning
    /// and the mesh follows the rig's root there, so the item still shows.
    /// </summary>
    public static void RebindSkinnedMesh(SkinnedMeshView renderer, Xform rigRoot)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(rigRoot);
        foreach (var bone in renderer.Mesh?.Skin?.BoneNames ?? [])
            if (string.IsNullOrEmpty(bone) || (rigRoot.Object.Name != bone && global::Velmora.Engine.Animation.Rig.FindBone(rigRoot, bone) is null))
                Log.Warning($"[AvatarDisplay] Failed to bind bone \"{bone}\" in SkinnedMeshRenderer \"{renderer.Object.Name}\"");
        renderer.Rebind(rigRoot);
        // The rig's animator finds the new bones too.
        rigRoot.Object.Get<global::Velmora.Engine.Animation.Animator>()?.RefreshBindings();
    }

    /// <summary>Every data marker on the template's active objects (nothing once the instance is destroyed).</summary>
    public void AppendReadOnlyComponents(List<AvatarReadOnlyComponentBase> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (_prefab == null || !_prefab.IsAlive()) return;
        Collect(_prefab.Xform, list);
    }

    private static void Collect(Xform node, List<AvatarReadOnlyComponentBase> list)
    {
        if (!node.Object.IsActive) return;
        foreach (var c in node.Object.Components)
            if (c is AvatarReadOnlyComponentBase marker) list.Add(marker);
        for (var i = 0; i < node.ChildCount; i++) Collect(node.Child(i), list);
    }

    /// <summary>Removes everything made for the item; a second call does nothing.</summary>
    public void Destroy()
    {
        _prefab = null;
        foreach (var o in _instances)
            if (o.IsAlive()) o.DestroyNow();
        _instances.Clear();
    }
}
