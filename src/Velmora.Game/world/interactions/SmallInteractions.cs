using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Audio;

using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// A campfire: using it lights the fire (or puts it out), the player turns to the fire and warms
/// their hands, and the smoke drifts away from them.
/// </summary>
public sealed class CampfireInteraction : BlockingInteraction
{
    public ParticleSystem? Fire { get; set; }

    public ParticleSystem? Smoke { get; set; }

    /// <summary>The emote the player plays at the fire.</summary>
    public ItemType EmoteClip { get; set; } = ItemType.EMPTY;

    /// <summary>The smoke's drift from the last use.</summary>
    public Vector3 SmokeForce { get; private set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        if (Fire is { } fire)
        {
            if (fire.IsEmitting) fire.Stop();
            else fire.Play();
        }
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (player.IsAlive())
        {
            if (EmoteClip != ItemType.EMPTY) player!.GetAll<Component>().OfType<IScriptedAvatarLook>().FirstOrDefault()?.PlayEmote(EmoteClip);
            var d = (Fire?.Xform.Position ?? Xform.Position) - player!.Xform.Position;
            d.Y = 0;
            var n = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
            if (n != Vector3.Zero) player.GetAll<Component>().OfType<IScriptedMover>().FirstOrDefault()?.Warp(player.Xform.Position, Rotations.LookRotation(n, Vector3.UnitY), false);
            SmokeForce = new Vector3(-0.5f * n.X, 0, -0.5f * n.Z);
            if (Smoke is { } smoke) smoke.Settings.Force = SmokeForce + new Vector3(0, 0.4f, 0);
        }
        InteractionComplete();
    }

    public static CampfireInteraction Build(FixtureRecord p)
    {
        var at = WorldFixtures.At(p);
        var root = new SceneObject("Campfire");
        root.Xform.Position = at;
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6;
            WorldSceneBuilder.Local(root, "Stone", Primitives.Sphere, new Vector3(MathF.Cos(a) * 0.9f, 0.15f, MathF.Sin(a) * 0.9f), new Vector3(0.45f, 0.3f, 0.45f), WorldSceneBuilder.Stone);
        }
        foreach (var yaw in new[] { 0f, 60f, 120f })
        {
            var log = WorldSceneBuilder.Local(root, "Log", Primitives.Cylinder, new Vector3(0, 0.18f, 0), new Vector3(0.2f, 1.2f, 0.2f), WorldSceneBuilder.Wood);
            log.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Fire pit", Primitives.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(1.4f, 0.4f, 1.4f), new Color(0, 0, 0, 0)));
        var fire = new SceneObject("Fire", root);
        fire.Xform.LocalPosition = new Vector3(0, 0.35f, 0);
        var flames = fire.Add<ParticleSystem>();
        flames.Settings = new ParticleSettings
        {
            Loop = true, Rate = 40, LifetimeMin = 0.4f, LifetimeMax = 0.8f, SpeedMin = 0.8f, SpeedMax = 1.6f, Spread = 18, ShapeRadius = 0.3f,
            StartSize = 0.45f, EndSize = 0.05f, MaxParticles = 80, Additive = true,
            Colors = Gradient.Between(Color.FromHex("#FFD36E"), Color.FromHex("#E8505B").WithAlpha(0)),
        };
        var smokeObject = new SceneObject("Smoke", root);
        smokeObject.Xform.LocalPosition = new Vector3(0, 1.2f, 0);
        var smoke = smokeObject.Add<ParticleSystem>();
        smoke.Settings = new ParticleSettings
        {
            Loop = true, Rate = 8, LifetimeMin = 2, LifetimeMax = 3, SpeedMin = 0.3f, SpeedMax = 0.6f, Spread = 12, StartSize = 0.4f, EndSize = 1.2f,
            MaxParticles = 40, Force = new Vector3(0, 0.4f, 0), Colors = Gradient.Between(new Color(0.85f, 0.85f, 0.88f, 0.6f), new Color(0.85f, 0.85f, 0.88f, 0)),
        };
        var interaction = Trigger(root, new Vector3(4, 2.4f, 4)).Add<CampfireInteraction>();
        interaction.Fire = flames;
        interaction.Smoke = smoke;
        interaction.EmoteClip = (ItemType)0x5001; // the wave: warming hands at the fire
        interaction.Indicator = MakeIndicator(root, "Press E", 1.7f);
        flames.Play();
        smoke.Play();
        return interaction;
    }

    /// <summary>A trigger box (centred a little above the ground) under <paramref name="root"/>, for what the player walks into.</summary>
    public static SceneObject Trigger(SceneObject root, Vector3 size)
    {
        var o = new SceneObject("Range", root);
        o.Xform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        var box = o.Add<BoxShape>();
        box.Size = size;
        box.TriggerOnly = true;
        return o;
    }

    /// <summary>A floating sign over an interaction, hidden until the player is in range.</summary>
    public static SceneObject MakeIndicator(SceneObject root, string text, float height)
    {
        var o = new SceneObject("Indicator", root);
        o.Xform.LocalPosition = new Vector3(0, height, 0);
        var label = o.Add<WorldLabel>();
        label.Text = text;
        o.SetActive(false);
        return o;
    }
}

/// <summary>
/// A bell on a post that rings when a player (or another child's avatar) walks into it and swings,
/// dying out over its swing time; rung from behind it swings the other way.
/// </summary>
public sealed class BellInstrument : Component, ITriggerListener
{
    public Xform? Bell { get; set; }

    public float SwingDuration { get; set; } = 2;

    public float SwingMagnitude { get; set; } = 45;

    public float SwingSpeed { get; set; } = 10;

    public float T { get; private set; }

    public int Direction { get; private set; } = 1;

    public int Rings { get; private set; }

    private SoundPlayer? _audio;

    protected override void Started()
    {
        _audio = Object.Get<SoundPlayer>();
        T = SwingDuration;
    }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag is not (InteractionBase.PlayerTag or "RemotePlayer")) return;
        Ring(other.Object.Xform.Position);
    }

    /// <summary>Rings as if someone came from <paramref name="from"/>.</summary>
    public void Ring(Vector3 from)
    {
        _audio?.Play();
        Rings++;
        T = 0;
        var forward = (Bell?.Parent ?? Xform).Forward;
        Direction = Vector3.Dot(from - Xform.Position, forward) < 0 ? 1 : -1;
    }

    /// <summary>The swing's angle <paramref name="t"/> seconds after a ring (damped to nothing at the swing's end).</summary>
    public float AngleAt(float t) => t >= SwingDuration ? 0 : SwingMagnitude * MathF.Sin(t * SwingSpeed) * (SwingDuration - t) / SwingDuration;

    protected override void Tick()
    {
        if (T >= SwingDuration) return;
        T += Clock.Delta;
        if (Bell is { } bell) bell.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Direction * AngleAt(MathF.Min(T, SwingDuration)) * MathF.PI / 180);
    }

    public static BellInstrument Build(FixtureRecord p)
    {
        var root = new SceneObject("Bell");
        root.Xform.Position = WorldFixtures.At(p);
        root.Xform.Rotation = WorldFixtures.Yaw(p);
        foreach (var side in new[] { -1f, 1f })
            WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Bell post", Primitives.Cylinder, new Vector3(side * 0.9f, 1.4f, 0), new Vector3(0.2f, 2.8f, 0.2f), WorldSceneBuilder.Wood));
        WorldSceneBuilder.Local(root, "Bell beam", Primitives.Cube, new Vector3(0, 2.85f, 0), new Vector3(2.1f, 0.22f, 0.3f), WorldSceneBuilder.Wood);
        var pivot = new SceneObject("Bell pivot", root);
        pivot.Xform.LocalPosition = new Vector3(0, 2.7f, 0);
        WorldSceneBuilder.Local(pivot, "Bell body", Primitives.Cylinder, new Vector3(0, -0.45f, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.FromHex("#F5C542"));
        WorldSceneBuilder.Local(pivot, "Bell rim", Primitives.Cylinder, new Vector3(0, -0.8f, 0), new Vector3(0.9f, 0.1f, 0.9f), Color.FromHex("#E0A82E"));
        WorldSceneBuilder.Local(pivot, "Clapper", Primitives.Sphere, new Vector3(0, -0.9f, 0), new Vector3(0.2f, 0.2f, 0.2f), Color.FromHex("#8A6D3B"));
        var range = CampfireInteraction.Trigger(root, new Vector3(2.4f, 2.4f, 2.4f));
        range.Add<SoundPlayer>().Clip = Tones.Bell();
        var bell = range.Add<BellInstrument>();
        bell.Bell = pivot.Xform;
        return bell;
    }
}

/// <summary>A few notes made in code, for the world's little sounds.</summary>
public static class Tones
{
    private const int Rate = 22050;

    /// <summary>A bright bell: a tone and its octave, fading over a second and a half.</summary>
    public static SoundClip Bell()
    {
        var n = (int)(Rate * 1.5f);
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1, t * 200) * MathF.Exp(-t * 2.6f);
            var v = MathF.Sin(MathF.Tau * 880 * t) * 0.6f + MathF.Sin(MathF.Tau * 1760 * t) * 0.25f + MathF.Sin(MathF.Tau * 2640 * t) * 0.1f;
            samples[i] = (short)(Math.Clamp(v * env, -1, 1) * 24000);
        }
        return new SoundClip("bell", samples, Rate, 1);
    }
}

/// <summary>
/// The teacher's quest board: it stands only while the chosen teacher has set quests; using it opens the quests in the game, or asks and opens the teacher's page.
/// </summary>
public sealed class TeacherQuestInteraction : BlockingInteraction
{
    public static readonly Message PlatformTeacherQuestMsg = new("Open Teacher Quests?", "Would you like to go to the Quenlar assignment view?");

    protected override void OnInteract()
    {
        base.OnInteract();
        ShowQuests(Object.Host);
        InteractionComplete();
    }

    /// <summary>The selected teacher's quests: in the game, or (where the game does not show them) the teacher's page after asking.</summary>
    public static void ShowQuests(GameHost host)
    {
        var teacher = TeacherQuests.SelectedTeacherId;
        if (StartUpWorld.Of(host).AssignmentsInVelmora)
        {
            // The game's quests card, where the game has one.
            if (Qel.Villagers.TeacherQuestsHook.Of(host).Quests is { } quests) quests.OpenQuests(host);
            else PopupManager.ShowAssignmentsDisplayPopup(AssignmentState.ASSIGNMENT_SELECTION, teacher, null, null, true, false, false, null);
            return;
        }
        if (TeacherQuests.PortalAddress(PlatformConnection.AuthenticationHost, teacher) is not { } address)
        {
            Log.Warning("[TeacherQuests] No teacher page to open for \"" + teacher + "\".");
            return;
        }
        PopupManager.ShowConfirmationPopup(PlatformTeacherQuestMsg, () => Browser.OpenURL_SELF(address.AbsoluteUri), null, launchFromMouse: true);
    }

    public static TeacherQuestInteraction Build(FixtureRecord p)
    {
        var stand = new SceneObject("Teacher quest stand");
        var root = new SceneObject("Teacher quest board", stand);
        root.Xform.Position = WorldFixtures.At(p);
        root.Xform.Rotation = WorldFixtures.Yaw(p);
        foreach (var side in new[] { -1f, 1f })
            WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Board leg", Primitives.Cylinder, new Vector3(side * 1.1f, 1, 0), new Vector3(0.18f, 2, 0.18f), WorldSceneBuilder.Wood));
        WorldSceneBuilder.Local(root, "Board", Primitives.Cube, new Vector3(0, 1.9f, 0), new Vector3(2.6f, 1.6f, 0.14f), Color.FromHex("#2F7DE1"));
        WorldSceneBuilder.Local(root, "Board paper", Primitives.Cube, new Vector3(-0.5f, 1.95f, -0.09f), new Vector3(0.8f, 1f, 0.02f), Color.FromHex("#FFF8E6"));
        WorldSceneBuilder.Local(root, "Board paper", Primitives.Cube, new Vector3(0.55f, 1.85f, -0.09f), new Vector3(0.8f, 1f, 0.02f), Color.FromHex("#FFE7A3"));
        var label = new SceneObject("Board title", root);
        label.Xform.LocalPosition = new Vector3(0, 3.05f, 0);
        label.Add<WorldLabel>().Text = "Teacher Quests";
        var board = CampfireInteraction.Trigger(root, new Vector3(3.4f, 2.4f, 3.4f)).Add<TeacherQuestInteraction>();
        board.Indicator = CampfireInteraction.MakeIndicator(root, "Press E", 3.6f);
        stand.Add<TeacherBoardWatcher>().Board = root;
        return board;
    }
}

/// <summary>
/// Shows the quest board exactly while the selected teacher has quests (a timed assignment step,
/// when the game plays one, will hide it too): checked at once, on every change the quests announce, and once a second (the session's data
/// may change under it).
/// </summary>
public sealed class TeacherBoardWatcher : Component
{
    public SceneObject? Board { get; set; }

    // The teacher and their quests change through the service's store, which says nothing of it: the
    // board looks again every second.
    protected override void Started()
    {
        Apply();
        Every(1, Apply);
    }

    public void Apply()
    {
        if (!Board.IsAlive()) return;
        var show = TeacherQuests.SelectedTeacherHasQuests;
        if (Board!.IsActive != show) Board.SetActive(show);
    }
}

/// <summary>
/// The teacher quests' shared facts: the selected teacher and whether they have quests, and the checked address of the teacher's page.
/// </summary>
public static class TeacherQuests
{
    /// <summary>The selected teacher's id as the service gave it, or none.</summary>
    public static string? SelectedTeacherId => PlatformConnection.Api?.Store.SelectedTeacher?.Id;

    public static bool SelectedTeacherHasQuests => PlatformConnection.Api?.Store.SelectedTeacherHasAssignments(false, false) ?? false;

    /// <summary>
    /// The teacher's page: the portal base (http or https only) joined with "/join/teachers/" and the
    /// teacher id, which comes from the service and must be a whole number; none otherwise.
    /// </summary>
    public static Uri? PortalAddress(string? portalBase, string? teacherId)
    {
        if (!long.TryParse(teacherId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0) return null;
        if (!Uri.TryCreate(portalBase, UriKind.Absolute, out var root) || root.Scheme is not ("http" or "https") || string.IsNullOrEmpty(root.Host)) return null;
        return new Uri(root, "/join/teachers/" + id.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Raises its event when an animation event of the scene calls it.</summary>
public sealed class AnimationEventRelay : Component
{
    public SceneEvent AnimationEventHandler { get; } = new();

    public void OnAnimationEvent() => AnimationEventHandler.Invoke();
}

/// <summary>Animation events by key: a later entry with the same key replaces an earlier one.</summary>
public sealed class KeyedAnimationEventRelaySet : Component
{
    private readonly Dictionary<string, SceneEvent> _map = new(StringComparer.Ordinal);

    public List<(string Key, SceneEvent Event)> Events { get; } = [];

    protected override void Created() => Rebuild();

    public void Rebuild()
    {
        _map.Clear();
        foreach (var (key, e) in Events) _map[key] = e;
    }

    public void OnKeyedAnimationEvent(string key)
    {
        if (_map.TryGetValue(key, out var e)) e.Invoke();
    }
}

/// <summary>Scene objects by name, for pieces that find their parts by key; later duplicates replace earlier ones.</summary>
public sealed class SimpleSceneObjectLookup : Component
{
    private readonly Dictionary<string, SceneObject> _map = new(StringComparer.Ordinal);

    public List<(string Name, SceneObject? SceneObject)> SceneObjects { get; } = [];

    protected override void Created() => Rebuild();

    public void Rebuild()
    {
        _map.Clear();
        foreach (var (name, o) in SceneObjects)
            if (o is not null) _map[name] = o;
            else _map.Remove(name);
    }

    public SceneObject? GetSceneObjectForKey(string key) => _map.TryGetValue(key, out var o) && o.IsAlive() ? o : null;

    public T? GetComponentFromSceneObject<T>(string key) where T : Component => GetSceneObjectForKey(key)?.Get<T>();
}

/// <summary>Keeps its object turned as another transform is (a sign facing the camera).</summary>
public sealed class SetOrientation : Component
{
    public bool IsConstantlyUpdating { get; set; } = true;

    public Xform? TransformToAlignTo { get; set; }

    protected override void LateTick()
    {
        if (IsConstantlyUpdating && TransformToAlignTo is { } to && to.Object.IsAlive()) Xform.Rotation = to.Rotation;
    }
}

/// <summary>A sign that always faces the camera: it aligns its <see cref="SetOrientation"/> to the interface camera (the main camera here).</summary>
public sealed class SimpleCameraFacingBillboard : Component
{
    protected override void Enabled()
    {
        if (Object.Get<SetOrientation>() is not { } orientation) return;
        var shared = SharedObjectManager.Of(Object.Host);
        var camera = shared.GetSharedObject<SceneObject>("UICamera") ?? shared.GetSharedObject<SceneObject>("MainCamera");
        orientation.TransformToAlignTo = camera?.Xform;
    }

    public static SimpleCameraFacingBillboard Build(FixtureRecord p)
    {
        var root = new SceneObject("Billboard " + p.Label);
        root.Xform.Position = WorldFixtures.At(p);
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Billboard post", Primitives.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.16f, 2.4f, 0.16f), WorldSceneBuilder.Wood));
        var face = new SceneObject("Billboard face", root);
        face.Xform.LocalPosition = new Vector3(0, 2.7f, 0);
        WorldSceneBuilder.Local(face, "Billboard card", Primitives.Cube, new Vector3(0, 0, 0.05f), new Vector3(3.2f, 1.1f, 0.08f), Color.FromHex("#FFF4D6"));
        WorldSceneBuilder.Local(face, "Billboard frame", Primitives.Cube, new Vector3(0, 0, 0.1f), new Vector3(3.4f, 1.3f, 0.04f), Color.FromHex("#E8505B"));
        face.Add<SetOrientation>();
        var billboard = face.Add<SimpleCameraFacingBillboard>();
        var text = new SceneObject("Billboard text", root);
        text.Xform.LocalPosition = new Vector3(0, 2.7f, 0);
        var line = text.Add<WorldLabel>();
        line.Text = p.Label ?? "";
        line.MaxDistance = 22;
        return billboard;
    }
}
