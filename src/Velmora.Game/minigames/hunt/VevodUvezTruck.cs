using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.VevodUvez;

/// <summary>
/// The pizza truck the hunt is played around: a bright van with a counter, its sign (the truck's
/// state in words), the chef's post where a child joins with E, the counter's trigger where carried
/// ingredients are thrown in, and the cart and ingredients the local child carries.
/// </summary>
public sealed class VevodUvezTruck : Component
{
    public static readonly Vector3 PostOffset = new(0, 0, 3.2f);

    /// <summary>Where the help sign stands, by the van's back corner on the counter's side.</summary>
    public static readonly Vector3 HelpOffset = new(-3.4f, 0, 2.6f);

    /// <summary>The sign that explains the hunt (E shows how it is played).</summary>
    public InteractionBase HelpSign { get; private set; } = null!;

    private WorldLabel? _sign;
    private SceneObject? _body;
    private readonly List<SceneObject> _carried = [];
    private SceneObject? _cart;
    private readonly List<(SceneObject Object, Vector3 From, float Delay, float T)> _flying = [];
    private float _shake;
    private float _signPulse;

    public VelmoraScene Scene { get; set; } = VelmoraScene.RuvaroDiviVived;

    public VevodUvezTruckState TruckState { get; private set; } = VevodUvezTruckState.Closed;

    public int QueueCount { get; private set; }

    public DateTime? NextStartTime { get; private set; }

    public DateTime? ServingEnd { get; private set; }

    public string SignText => _sign?.Text ?? "";

    public InteractionBase JoinPost { get; private set; } = null!;

    public SimplePlayerTrigger ReturnTrigger { get; private set; } = null!;

    public SceneObject ReturnTriggerObject => ReturnTrigger.Object;

    /// <summary>How many ingredients have landed in the truck (thrown and arrived).</summary>
    public int Landed { get; private set; }

    public IReadOnlyList<SceneObject> CarriedObjects => _carried;

    public VevodUvezSound? LastSound { get; private set; }

    /// <summary>Builds the truck at <paramref name="at"/> facing <paramref name="yaw"/> degrees, with its post, sign and counter.</summary>
    public static VevodUvezTruck Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var truck = root.Add<VevodUvezTruck>();
        var body = new SceneObject("Truck body", root);
        truck._body = body;
        var red = Color.FromHex("#E8553F");
        var cream = Color.FromHex("#FFF4DE");
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(body, "Van", Primitives.Cube, new Vector3(0, 1.5f, 0), new Vector3(5.2f, 2.4f, 2.6f), red));
        WorldSceneBuilder.Local(body, "Cab", Primitives.Cube, new Vector3(3.1f, 1.2f, 0), new Vector3(1.4f, 1.8f, 2.4f), Color.FromHex("#F28C6A"));
        WorldSceneBuilder.Local(body, "Window", Primitives.Cube, new Vector3(3.5f, 1.6f, 0), new Vector3(0.7f, 0.8f, 2.45f), WorldSceneBuilder.Glass);
        WorldSceneBuilder.Local(body, "Counter hatch", Primitives.Cube, new Vector3(-0.4f, 1.8f, 1.31f), new Vector3(3.2f, 1.0f, 0.05f), Color.FromHex("#5B3A29"));
        WorldSceneBuilder.Local(body, "Counter", Primitives.Cube, new Vector3(-0.4f, 1.3f, 1.55f), new Vector3(3.4f, 0.12f, 0.5f), cream);
        WorldSceneBuilder.Local(body, "Awning", Primitives.Cube, new Vector3(-0.4f, 2.55f, 1.7f), new Vector3(3.6f, 0.12f, 0.9f), Color.FromHex("#FFD166"));
        WorldSceneBuilder.Local(body, "Pizza", Primitives.Cylinder, new Vector3(-0.4f, 3.05f, 0), new Vector3(1.8f, 0.15f, 1.8f), Color.FromHex("#F5C542"));
        WorldSceneBuilder.Local(body, "Pizza sauce", Primitives.Cylinder, new Vector3(-0.4f, 3.13f, 0), new Vector3(1.5f, 0.04f, 1.5f), red);
        foreach (var (x, z) in new[] { (-1.8f, 1.3f), (1.8f, 1.3f), (-1.8f, -1.3f), (1.8f, -1.3f) })
        {
            var wheel = WorldSceneBuilder.Local(body, "Wheel", Primitives.Cylinder, new Vector3(x, 0.4f, z), new Vector3(0.8f, 0.3f, 0.8f), Color.FromHex("#2E2E38"));
            wheel.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }

        var signObject = new SceneObject("Truck sign", root);
        signObject.Xform.LocalPosition = new Vector3(-0.4f, 4.0f, 0);
        var sign = signObject.Add<WorldLabel>();
        sign.Plate = SoccerField.HintPlate;
        sign.Size = 24;
        sign.StepsOverNameTags = true;
        sign.MaxDistance = 40;
        truck._sign = sign;

        var post = SoccerField.Post(root, "Hunt post", PostOffset, Color.FromHex("#FFD166"));
        var join = post.Add<InteractionBase>();
        join.Indicator = SoccerField.Indicator(post, "E: join the pizza hunt");
        truck.JoinPost = join;

        // Beside the van's back, a sign that tells how the hunt is played.
        var help = SoccerField.Post(root, "Hunt help sign", HelpOffset, Color.FromHex("#6CC3FF"));
        truck.HelpSign = help.Add<InteractionBase>();
        truck.HelpSign.Indicator = SoccerField.Indicator(help, "E: how to play");

        // The counter's side of the van: walking up to it throws the ingredients in.
        var counter = new SceneObject("Truck counter", root);
        counter.Xform.LocalPosition = new Vector3(-0.4f, 0, 1.9f);
        var box = counter.Add<BoxShape>();
        box.TriggerOnly = true;
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(4.2f, 2, 1.6f);
        truck.ReturnTrigger = counter.Add<SimplePlayerTrigger>();
        Moving(body);
        truck.SetState(VevodUvezTruckState.Ready, force: true);
        return truck;
    }

    public void SetState(VevodUvezTruckState state) => SetState(state, force: false);

    private void SetState(VevodUvezTruckState state, bool force)
    {
        if (!force && state == TruckState) return;
        TruckState = state;
        // The post takes children only while the truck is open for a hunt.
        if (JoinPost is not null) JoinPost.IsDisabled = state != VevodUvezTruckState.Ready;
        _signPulse = state == VevodUvezTruckState.Active ? 3f : 0;
        RefreshSign();
    }

    public void SetQueueCount(int count)
    {
        QueueCount = count;
        if (TruckState == VevodUvezTruckState.Ready) RefreshSign();
    }

    public void SetNextStartTime(DateTime? at)
    {
        NextStartTime = at;
        if (TruckState == VevodUvezTruckState.Closed) RefreshSign();
    }

    /// <summary>Serving pizza after a hunt with a completed round, until <paramref name="until"/> (local time).</summary>
    public void Serve(DateTime until)
    {
        ServingEnd = until;
        SetState(VevodUvezTruckState.Serving);
    }

    /// <summary>The state the clock gives when no hunt runs: serving until its end, closed until the next start, then ready.</summary>
    public void UpdateFromClock(TimeProvider clock, DateTime nextStart, bool tutorial)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var now = clock.GetLocalNow().DateTime;
        var state = VevodUvezRules.TruckState(TruckState, now, ServingEnd, nextStart, tutorial);
        NextStartTime = tutorial ? null : nextStart;
        SetState(state, force: true);
    }

    /// <summary>The truck's time is up: serving ended, or the pause before the next hunt.</summary>
    public bool NeedsUpdateFromClock(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var now = clock.GetLocalNow().DateTime;
        return (TruckState == VevodUvezTruckState.Serving && ServingEnd is { } end && now >= end)
            || (TruckState == VevodUvezTruckState.Closed && NextStartTime is { } next && now >= next);
    }

    private void RefreshSign()
    {
        if (_sign is null) return;
        _sign.Text = VevodUvezRules.Plain(VevodUvezRules.SignText(TruckState, QueueCount, NextStartTime));
        _sign.Color = TruckState == VevodUvezTruckState.Closed && NextStartTime is not null ? Color.FromHex("#C0392B") : Color.FromHex("#1E2A44");
    }

    public void Shake() => _shake = 0.5f;

    /// <summary>Plays one of the hunt's sounds from the truck's speaker (each made once, on first use).</summary>
    public void PlaySound(VevodUvezSound sound)
    {
        LastSound = sound;
        Heard.Add(sound);
        _speaker ??= Object.Get<global::Velmora.Engine.Audio.SoundPlayer>() ?? Object.Add<global::Velmora.Engine.Audio.SoundPlayer>();
        if (!_clips.TryGetValue(sound, out var clip)) _clips[sound] = clip = VevodUvezSounds.Make(sound);
        _speaker.PlayOnce(clip);
    }

    /// <summary>The sounds played so far, in order (what a child heard).</summary>
    public List<VevodUvezSound> Heard { get; } = [];

    private readonly Dictionary<VevodUvezSound, SoundClip> _clips = [];
    private global::Velmora.Engine.Audio.SoundPlayer? _speaker;

    /// <summary>The cart in the child's hands, in front of them.</summary>
    public void HoldCart(bool hold)
    {
        if (!hold)
        {
            _cart?.Destroy();
            _cart = null;
            return;
        }

        if (_cart.IsAlive() || StartUpWorld.LocalPlayerOf(Object.Host) is not { } player) return;
        _cart = BuildCart(player, []);
    }

    /// <summary>
    /// A shopping cart in front of <paramref name="holder"/>, with <paramref name="held"/> ingredients
    /// standing in it oldest lowest (another child's cart is drawn whole from their reported state).
    /// </summary>
    public static SceneObject BuildCart(SceneObject holder, IReadOnlyList<Color> held)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(held);
        var cart = new SceneObject("Shopping cart", holder);
        cart.Xform.LocalPosition = new Vector3(0, 0, 1.12f);
        Moving(WorldSceneBuilder.Local(cart, "Basket", Primitives.Cube, new Vector3(0, 0.75f, 0), new Vector3(0.9f, 0.5f, 0.7f), Color.FromHex("#6CC3FF")));
        Moving(WorldSceneBuilder.Local(cart, "Handle", Primitives.Cube, new Vector3(0, 1.05f, -0.4f), new Vector3(0.9f, 0.08f, 0.08f), Color.FromHex("#3B4A5C")));
        for (var k = 0; k < held.Count; k++)
        {
            Moving(WorldSceneBuilder.Local(cart, "Carried ingredient", Primitives.Sphere, new Vector3(0, 1 + 0.5f * k, 0), new Vector3(0.42f, 0.42f, 0.42f), held[k]));
        }

        return cart;
    }

    /// <summary>One more ingredient in the cart: oldest lowest, at heights 1, 1.5, 2 in front of the child.</summary>
    public void Carry(Color colour)
    {
        if (StartUpWorld.LocalPlayerOf(Object.Host) is not { } player) return;
        var o = Moving(WorldSceneBuilder.Local(player, "Carried ingredient", Primitives.Sphere, Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f), colour));
        _carried.Add(o);
        PlaceCarried();
    }

    public void DropOldest()
    {
        if (_carried.Count == 0) return;
        _carried[0].Destroy();
        _carried.RemoveAt(0);
        PlaceCarried();
    }

    public void DropCarried()
    {
        foreach (var o in _carried) o.Destroy();
        _carried.Clear();
    }

    private void PlaceCarried()
    {
        for (var k = 0; k < _carried.Count; k++) _carried[k].Xform.LocalPosition = new Vector3(0, 1 + 0.5f * k, 1.12f);
    }

    /// <summary>Every carried ingredient flies in an arc into the truck, one after another.</summary>
    public void ThrowCarried()
    {
        for (var k = 0; k < _carried.Count; k++)
        {
            var o = _carried[k];
            var from = o.Xform.Position;
            o.Xform.Reparent(Object.Xform, keepWorld: true);
            _flying.Add((o, from, 0.15f * k, 0));
        }

        _carried.Clear();
    }

    protected override void Tick()
    {
        var dt = Clock.Delta;
        var target = Object.Xform.Position + new Vector3(0, 2.2f, 0);
        for (var i = _flying.Count - 1; i >= 0; i--)
        {
            var (o, from, delay, t) = _flying[i];
            if (delay > 0)
            {
                _flying[i] = (o, from, delay - dt, t);
                continue;
            }

            t = Math.Min(1, t + dt / 0.5f);
            var s = EaseInBack(t);
            if (o.IsAlive()) o.Xform.Position = Vector3.Lerp(from, target, s) + Vector3.UnitY * (1 - (2 * t - 1) * (2 * t - 1));
            if (t >= 1)
            {
                o.Destroy();
                _flying.RemoveAt(i);
                Landed++;
                Shake();
                PlaySound(VevodUvezSound.Return);
            }
            else
            {
                _flying[i] = (o, from, 0, t);
            }
        }

        if (_body is not null)
        {
            _shake = Math.Max(0, _shake - dt);
            var angle = _shake > 0 ? MathF.Sin(_shake * 40) * 3 * MathF.PI / 180 : 0;
            _body.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }

        if (_sign is not null && _signPulse > 0)
        {
            _signPulse = Math.Max(0, _signPulse - dt);
            var k = 0.5f + 0.5f * MathF.Sin(_signPulse * MathF.PI * 4);
            _sign.Color = Color.Lerp(Color.FromHex("#1E2A44"), Color.FromHex("#E0A82E"), _signPulse > 0 ? k : 0);
        }
    }

    /// <summary>A piece that moves (carried, thrown, shaken) is drawn on its own, not merged with the still scenery.</summary>
    internal static SceneObject Moving(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        foreach (var view in o.FindAllInChildren<MeshView>(includeInactive: true)) view.Static = false;
        return o;
    }

    private static float EaseInBack(float t)
    {
        const float c1 = 1.70158f;
        return (c1 + 1) * t * t * t - c1 * t * t;
    }
}

/// <summary>A search spot: a glowing ring where an ingredient waits; walking into it finds it.</summary>
public sealed class VevodUvezSpot : Component
{
    private MeshView? _gem;
    private float _spin;

    public int Kind { get; set; }

    public Action<VevodUvezSpot>? Touched { get; set; }

    public static VevodUvezSpot Build(SceneObject parent, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Search spot", parent);
        o.Xform.Position = at;
        var spot = o.Add<VevodUvezSpot>();
        WorldSceneBuilder.Local(o, "Ring", Primitives.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.05f, 1.8f), Color.FromHex("#FFE7A3"));
        var gem = VevodUvezTruck.Moving(WorldSceneBuilder.Local(o, "Ingredient", Primitives.Sphere, new Vector3(0, 1.0f, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.FromHex("#E8553F")));
        spot._gem = gem.Get<MeshView>();
        var trigger = o.Add<SphereShape>();
        trigger.Radius = 1.0f;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.TriggerOnly = true;
        o.Add<SimplePlayerTrigger>().OnEnter = _ => spot.Touched?.Invoke(spot);
        return spot;
    }

    /// <summary>Shown with its ingredient's colour.</summary>
    public void Show(Color colour)
    {
        if (_gem is not null) _gem.Material = new Material { Color = colour };
        Object.SetActive(true);
    }

    protected override void Tick()
    {
        _spin += Clock.Delta;
        if (_gem is not null) _gem.Object.Xform.LocalPosition = new Vector3(0, 1.0f + 0.15f * MathF.Sin(_spin * 3), 0);
    }
}
