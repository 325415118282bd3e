using System.Numerics;
using Qel.Core;
using Qel.Fluency;
using Qel.App;
using Qel.Avatar;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>
/// The camp's welcome as a place: the child and the pilot beside the helicopter on the meadow, the
/// camera on them, the pilot's talk card, the character creator's windows for a child still without a
/// character (look, name, grade), and the typing check played by the scene's steps.
/// </summary>
public sealed class CampWelcomeScene : Component, IWelcomeStage
{
    private readonly HashSet<string> _inputTokens = [];
    private LocalPlayerSpawner? _spawner;
    private GameHost? _host;

    public CampScenesData? Scenes { get; private set; }

    public TollardWelcome? Welcome { get; private set; }

    public TollardSceneSteps? Steps { get; private set; }

    public CampTalkCard? Talk { get; private set; }

    public Camera? Camera { get; private set; }

    public CampMusic? Music { get; private set; }

    public bool IsInputDisabled => _inputTokens.Count > 0;

    private TollardManager? Manager => TollardManager.Of(Object.Host);

    /// <summary>The child standing in the welcome, once spawned.</summary>
    public LocalPlayer? Player => _spawner?.SpawnedPlayer is { } player && player.IsAlive() ? player : null;

    /// <summary>The scripted control of the child's avatar, standing at the spawn point (the typing check plays beside it).</summary>
    public Qel.Velmora.UI.ScriptedAvatarBehavior? ScriptedAvatar { get; private set; }

    private Xform? _spawnPoint;

    public static CampWelcomeScene Build(SceneObject root, CampScenesData scenes, TollardSceneSteps steps)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scenes);
        var data = scenes.Welcome;
        var world = new SceneObject("Welcome", root);
        var stage = world.Add<CampWelcomeScene>();
        stage.Scenes = scenes;
        stage.Steps = steps;
        stage.Camera = CampSiteScene.MakeCamera(data.Camera);
        stage.Camera.Far = data.CameraFarPlane;
        CampSiteModels.Meadow(world, [], out _);
        var heli = CampSiteModels.Helicopter(world, scenes.Site.Helicopter with { At = data.SpawnPoint + new Vector3(4, 0, -3), Heading = -30 });
        heli.Smoke?.Stop();
        var pilot = CampSiteModels.Pilot(world, data.PilotSpawnPoint);
        pilot.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize((data.Camera.At - data.PilotSpawnPoint) with { Y = 0 }), Vector3.UnitY);
        // The child stands at the spawn point facing the camera, on solid ground: the look being made
        // is the one seen.
        var ground = new SceneObject("Ground", world);
        ground.Xform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Xform.LocalScale = new Vector3(70, 1, 70);
        ground.Add<global::Velmora.Engine.Physics.BoxShape>().Size = Vector3.One;
        var spawn = new SceneObject("Spawn point", world);
        spawn.Xform.Position = data.SpawnPoint;
        spawn.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize((data.Camera.At - data.SpawnPoint) with { Y = 0 }), Vector3.UnitY);
        spawn.Add<Qel.App.SpawnPoint>().IsDefault = true;
        stage._spawnPoint = spawn.Xform;
        stage._spawner = new SceneObject("LocalPlayerSpawner", world).Add<LocalPlayerSpawner>();
        stage._spawner.SpawnAtStart = false;
        Qel.Adventure.AppearancePopup.RegisterFiller(root.Host);
        Qel.Adventure.NameSetupPopup.RegisterFiller(root.Host);
        Qel.Adventure.GradeSelectPopup.RegisterFiller(root.Host);
        stage.Talk = CampTalkCard.Build(root, scenes.Site.PilotName);
        stage.Music = CampMusic.Build(world);
        var welcome = world.Add<TollardWelcome>();
        welcome.Data = data;
        welcome.Stage = stage;
        stage.Welcome = welcome;
        return stage;
    }

    protected override void Started()
    {
        _host = Object.Host;
        // The child's own avatar, made as every scene makes the local player, stands at the spawn point.
        _spawner?.SpawnOrMovePlayerToSpawnPoint();
        if (Player is { } player)
        {
            ScriptedAvatar = Qel.Velmora.UI.ScriptedAvatarBehavior.GetOrAdd(player.Object);
            ScriptedAvatar?.JumpTo(_spawnPoint);
        }

        CampHud.HideForCamp(Object.Host);
        CampHud.RaiseEmptyEnergy(Object.Host);
        Music?.Play(typing: false);
        Welcome?.Begin();
    }

    // The input the welcome holds is the run's: released when the welcome goes, whatever state it is in
    // (the host is kept from the start, as a destroyed component no longer reaches its object).
    protected override void Destroyed()
    {
        if (_host is not { } host) return;
        foreach (var token in _inputTokens) Qel.Velmora.UI.CharacterInput.Of(host).Disable(false, token);
        _inputTokens.Clear();
        CampHud.Release(host);
    }

    protected override void LateTick()
    {
        if (Camera is { } camera && Scenes is { } scenes) camera.Far = scenes.Welcome.CameraFarPlane;
    }

    GameType IWelcomeStage.CurrentGameType => Manager?.CurrentGameType ?? GameType.NONE;

    bool IWelcomeStage.IsFirstTime => Manager?.IsFirstTime ?? true;

    bool IWelcomeStage.CharacterCreated => FTUE_Variables.For(Object.Host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED);

    void IWelcomeStage.SaveCharacterCreated() => Qel.Adventure.CharacterCreator.MarkCreated(this);

    void IWelcomeStage.Talk(ushort conversationId, Action onDone)
    {
        if (Talk is null || Scenes is null) onDone();
        else Talk.Say(Scenes, conversationId, onDone);
    }

    void IWelcomeStage.ShowAppearance(Action onDone) =>
        Run(WhenPlayerBuilt(player => Qel.Adventure.CharacterCreator.ShowLook(Object.Host, player, onDone)));

    void IWelcomeStage.ShowNameSetup(Action onDone) =>
        Run(WhenPlayerBuilt(player => Qel.Adventure.CharacterCreator.ShowName(Object.Host, player, onDone)));

    void IWelcomeStage.ShowGradeSelect(Action onDone) => Qel.Adventure.CharacterCreator.OnNameChosen(Object.Host, onDone);

    // The editors work on the child's avatar, which is built a moment after the scene opens.
    private System.Collections.IEnumerator WhenPlayerBuilt(Action<Qel.Velmora.UI.LocalPlayerArgument> open)
    {
        while (Player is not { AvatarDisplay.Model: not null, Inventory: not null }) yield return null;
        open(new Qel.Velmora.UI.LocalPlayerArgument(Player.Inventory.Container));
    }

    void IWelcomeStage.PlayTyping(Action onDone)
    {
        Music?.Play(typing: true);
        if (Steps is null) onDone();
        else Steps.PlayTyping(onDone);
    }

    void IWelcomeStage.SetInputDisabled(bool disabled, string token)
    {
        if (disabled) _inputTokens.Add(token);
        else _inputTokens.Remove(token);
        Qel.Velmora.UI.CharacterInput.Of(Object.Host).Disable(disabled, token);
    }

    void IWelcomeStage.LoadSite() => Steps?.LeaveFor(VelmoraScene.TollardSiteScene);
}
