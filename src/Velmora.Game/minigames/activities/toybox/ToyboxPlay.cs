using System.Numerics;
using Velmora.Engine.Physics.Plane;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// One visit of the toybox, without drawing: the board's world and walls, the objects made from the
/// tray (one pool per kind), the one selected, runs of the simulation, gravity for every toy, the
/// limit of hit sounds sounding at once, the camera's shake and the coins earned at exit. The
/// activity feeds it the pointer in board units and draws what it holds.
/// </summary>
public sealed class ToyboxPlay
{
    public const string NoObjectsTitle = "No Objects Placed";
    public const string NoObjectsBody = "Tap the toybox button and drag objects into the scene before playing the physics simulation.";

    private readonly Dictionary<string, Stack<PhysicsObject>> _pools = [];
    private readonly List<PhysicsObject> _placed = [];
    private bool _changedSinceLastRun;

    public ToyboxPlay(PhysicsToyConfig config, Vector2 boardHalfSize)
    {
        Config = config;
        BoardHalfSize = boardHalfSize;
        World = new PlaneWorld();
        // The board's floor and walls belong to no object: nothing may be dropped into them.
        Wall(new Vector2(0, -boardHalfSize.Y - 0.25f), new Vector2(boardHalfSize.X + 0.5f, 0.25f));
        Wall(new Vector2(-boardHalfSize.X - 0.25f, 0), new Vector2(0.25f, boardHalfSize.Y + 0.5f));
        Wall(new Vector2(boardHalfSize.X + 0.25f, 0), new Vector2(0.25f, boardHalfSize.Y + 0.5f));
        World.BeforeStep += () =>
        {
            foreach (var o in _placed.ToArray()) o.FixedStep();
            TrayObject?.FixedStep();
        };
    }

    public PhysicsToyConfig Config { get; }

    public PlaneWorld World { get; }

    public Vector2 BoardHalfSize { get; }

    public Vector2 GravityRange { get; init; } = new(0, 10);

    public int MaxSimultaneousHitSounds { get; init; } = 5;

    public int CoinsPerMinute { get; init; } = 100;

    public int MaxCoins { get; init; } = 500;

    public int MinPlacedObjectsToAwardCoins { get; init; } = 2;

    public int MinSimulationsRunToAwardCoins { get; init; } = 1;

    public CameraShake Shake { get; } = new();

    public IReadOnlyList<PhysicsObject> Placed => _placed;

    public PhysicsObject? Selected { get; private set; }

    public PhysicsObject? TrayObject { get; private set; }

    public bool IsSimulationRunning { get; private set; }

    public float GravityScale { get; private set; } = 1;

    /// <summary>Successful drops from the tray this visit (also of objects taken off later).</summary>
    public int Placements { get; private set; }

    /// <summary>Runs that started (a press of Play with nothing on the board is no run).</summary>
    public int SimulationsRan { get; private set; }

    /// <summary>Runs after something changed since the run before.</summary>
    public int UniqueSimulationsRan { get; private set; }

    public int HitSoundsPlaying { get; private set; }

    /// <summary>Tells what the activity should report ("object_placed", "object_removed" ...).</summary>
    public Action<string, string?>? Report { get; set; }

    public Action<int, float>? PlayHitTone { get; set; }

    public Action<Vector2>? ShowBurst { get; set; }

    /// <summary>Whether the pointer is over the interface (no press on the board counts there).</summary>
    public Func<bool> PointerOverUi { get; set; } = () => false;

    public float NormalizedGravityScale
    {
        get => GravityScale / (GravityRange.Y - GravityRange.X);
        set
        {
            GravityScale = (GravityRange.Y - GravityRange.X) * Math.Clamp(value, 0, 1);
            foreach (var t in _placed.OfType<PhysicsToy>()) t.GravityScale = GravityScale;
        }
    }

    public void OnGravityChangedByUser()
    {
        _changedSinceLastRun = true;
        Report?.Invoke("gravity_scale_changed", null);
    }

    private void Wall(Vector2 at, Vector2 half) => World.AddBody(at, 0, kinematic: true).Add(PlaneShape.Box(half));

    public bool CanPlayHitSound() => HitSoundsPlaying < MaxSimultaneousHitSounds;

    private void HitSoundStateChanged(PhysicsToy toy, bool playing) => HitSoundsPlaying += playing ? 1 : -1;

    /// <summary>Makes an object of <paramref name="kind"/> for a drag from the tray; it follows the pointer at once.</summary>
    public PhysicsObject CreateFromTray(string kind, Vector2 at)
    {
        if (IsSimulationRunning) throw new InvalidOperationException("The tray is closed while the simulation runs.");
        if (TrayObject is { } old) RemoveObject(old);
        var obj = Acquire(kind);
        obj.Position = at;
        obj.SelectStateChanged = OnObjectSelectedStateChanged;
        TrayObject = obj;
        obj.PointerDown(at);
        obj.OnBeginDrag();
        return obj;
    }

    private PhysicsObject Acquire(string kind)
    {
        if (_pools.TryGetValue(kind, out var pool) && pool.Count > 0)
        {
            var reused = pool.Pop();
            reused.Revive();
            return reused;
        }
        PhysicsObject made = kind switch
        {
            "arrow" => new Effector(World),
            _ => new PhysicsToy(World, Enum.Parse<ToyShape>(kind, ignoreCase: true), Config),
        };
        made.Reset();
        return made;
    }

    /// <summary>The frame's pointer: a tray object follows it, a pressed placed object may start a drag, a turning ring turns.</summary>
    public void PointerMove(Vector2 world)
    {
        if (TrayObject is { } t)
        {
            t.PointerMove(world);
            return;
        }
        foreach (var o in _placed)
        {
            if (o.Ring.IsBeingDragged) o.Ring.Drag(world);
            else o.PointerMove(world);
        }
    }

    /// <summary>A press on the board: the ring of the selected object first, then the topmost object under the pointer.</summary>
    public void PointerDown(Vector2 world)
    {
        if (IsSimulationRunning || TrayObject is not null || PointerOverUi()) return;
        if (Selected is { IsPlaced: true } s && !s.Contains(world) && s.Ring.Contains(world))
        {
            s.Ring.BeginDrag(world);
            return;
        }
        for (var i = _placed.Count - 1; i >= 0; i--)
        {
            if (!_placed[i].Contains(world)) continue;
            _placed[i].PointerDown(world);
            return;
        }
    }

    /// <summary>A release: drops the tray object, ends a turn, and a click on the empty board clears the selection.</summary>
    public void PointerUp(Vector2 world)
    {
        var onObject = _placed.Any(o => o.Contains(world) || o.IsBeingDragged || o.Ring.IsBeingDragged || (o.IsSelected && o.Ring.Contains(world)));
        if (!onObject && TrayObject is null && !PointerOverUi()) ClearSelection();
        foreach (var o in _placed.ToArray())
        {
            o.Ring.EndDrag();
            o.PointerUp();
        }
        if (TrayObject is not { } t) return;
        TrayObject = null;
        if (t.OnEndDragAndPlace()) OnObjectPlaced(t);
        else RemoveObject(t);
    }

    private void OnObjectPlaced(PhysicsObject obj)
    {
        Report?.Invoke("object_placed", null);
        _placed.Add(obj);
        obj.CannotBeSelected = PointerOverUi;
        obj.Moved = _ => Changed("object_moved");
        obj.StartedBeingRotated = () => Changed("object_rotated");
        if (obj is PhysicsToy toy)
        {
            toy.GravityScale = GravityScale;
            toy.Collided = Shake.IncreaseMagnitude;
            toy.CanPlayHitSound = CanPlayHitSound;
            toy.PlayingHitSoundStateChanged = HitSoundStateChanged;
            toy.PlaySound = (i, v) => PlayHitTone?.Invoke(i, v);
            toy.ShowBurst = p => ShowBurst?.Invoke(p);
        }
        _changedSinceLastRun = true;
        Placements++;
        OnObjectSelectedStateChanged(obj);
        if (obj is PhysicsToy t) t.PlayHitSound(0.6f);
    }

    private void Changed(string what)
    {
        _changedSinceLastRun = true;
        Report?.Invoke(what, null);
    }

    private void OnObjectSelectedStateChanged(PhysicsObject obj)
    {
        if (obj.IsSelected)
        {
            foreach (var o in _placed)
                if (o != obj) o.IsSelected = false;
            Selected = obj;
        }
        else if (Selected == obj) Selected = null;
    }

    /// <summary>Whether the tray of toys is open (it starts closed; a run hides it whatever it is).</summary>
    public bool IsTrayOpen { get; private set; }

    /// <summary>Whether the tray shows now: open, and no run going.</summary>
    public bool IsTrayShown => IsTrayOpen && !IsSimulationRunning;

    /// <summary>Opens or closes the tray; opening it clears the selection, so the properties panel gives way to the toys.</summary>
    public void SetTrayOpen(bool open)
    {
        if (open == IsTrayOpen) return;
        IsTrayOpen = open;
        if (open) ClearSelection();
    }

    /// <summary>The tray's open and close button.</summary>
    public void ToggleTray() => SetTrayOpen(!IsTrayOpen);

    /// <summary>Counts one more of a statistic of the player (the activity hands it the player's statistics).</summary>
    public Action<Qel.Adventure.PlayerStatId>? CountStat { get; set; }

    public void ClearSelection()
    {
        if (_placed.Any(o => o.Ring.IsBeingDragged)) return;
        if (_placed.FirstOrDefault(o => o.IsSelected) is { } s) s.IsSelected = false;
    }

    /// <summary>The Delete key and the bin: takes the selected object off (nothing while one comes from the tray).</summary>
    public bool RemoveSelected()
    {
        if (TrayObject is not null || IsSimulationRunning || Selected is not { } s || !_placed.Remove(s)) return false;
        RemoveObject(s);
        return true;
    }

    private void RemoveObject(PhysicsObject obj)
    {
        if (Selected == obj) Selected = null;
        obj.OnRemove();
        if (obj is PhysicsToy { IsPlayingHitSound: true } toy) HitSoundStateChanged(toy, false);
        if (!_pools.TryGetValue(obj.Kind, out var pool)) _pools[obj.Kind] = pool = new Stack<PhysicsObject>();
        pool.Push(obj);
        Changed("object_removed");
    }

    /// <summary>
    /// Starts or stops a run. A start with nothing placed does not run and answers false (the child
    /// is told to drag something in); it is not counted, so coins still need a real run.
    /// </summary>
    public bool SetSimulationRunning(bool running)
    {
        if (running == IsSimulationRunning) return true;
        if (running)
        {
            if (_placed.Count == 0) return false;
            if (TrayObject is { } t)
            {
                TrayObject = null;
                RemoveObject(t);
            }
            SimulationsRan++;
            CountStat?.Invoke(Config.SimulationsRanStat);
            if (_changedSinceLastRun)
            {
                UniqueSimulationsRan++;
                CountStat?.Invoke(Config.UniqueSimulationsRanStat);
            }

            _changedSinceLastRun = false;
            Report?.Invoke("simulation_started", "");
            ClearSelection();
        }
        IsSimulationRunning = running;
        foreach (var o in _placed) o.SetSimulationRunning(running);
        return true;
    }

    /// <summary>Runs the frame's fixed steps and lets hit sounds and bursts age.</summary>
    public void Update(float dt)
    {
        World.Advance(dt);
        foreach (var t in _placed.OfType<PhysicsToy>()) t.Tick(dt);
        foreach (var o in _placed) o.StepLift(dt);
        TrayObject?.StepLift(dt);
        Shake.Tick(dt);
    }

    /// <summary>The coins of the visit: by the minute played, capped, and only once the child placed and ran something.</summary>
    public int CoinsAtExit(float elapsedSeconds)
    {
        if (SimulationsRan < MinSimulationsRunToAwardCoins || Placements < MinPlacedObjectsToAwardCoins) return 0;
        return (int)Math.Min(MaxCoins, Math.Floor(elapsedSeconds * CoinsPerMinute / 60.0));
    }
}

/// <summary>
/// The camera's nod on impacts: every impulse of the visit adds to the magnitude, and each impact
/// starts a shake of ln(magnitude) × strength degrees that fades over log10(magnitude × 1.6)
/// seconds. Below a magnitude of 1 the logarithms fall under zero; such a shake is skipped (a
/// negative amplitude or length means nothing).
/// </summary>
public sealed class CameraShake
{
    public float UpdatePeriod { get; init; } = 0.42f;

    public float Strength { get; init; } = 0.1f;

    public float DropOffTimeMultiplier { get; init; } = 1.6f;

    public float Magnitude { get; private set; }

    public float Amplitude { get; private set; }

    public float DropOff { get; private set; }

    public float Time { get; private set; }

    public void IncreaseMagnitude(float amount)
    {
        if (amount == 0 || !float.IsFinite(amount)) return;
        Magnitude += amount;
        Amplitude = Magnitude > 1 ? MathF.Max(0, MathF.Log(Magnitude) * Strength) : 0;
        DropOff = Magnitude > 1 ? MathF.Max(0, MathF.Log10(Magnitude * DropOffTimeMultiplier)) : 0;
        Time = 0;
    }

    public void Tick(float dt) => Time += dt;

    /// <summary>The camera's turn about its X axis now, in degrees: a swing that fades out.</summary>
    public float CurrentDegrees()
    {
        if (Amplitude <= 0 || DropOff <= 0 || Time >= DropOff) return 0;
        var left = 1 - Time / DropOff;
        return Amplitude * left * left * MathF.Sin(2 * MathF.PI * Time / UpdatePeriod);
    }
}
