using System.Numerics;
using Qel.Core;
using Qel.Fluency;
using Qel.App;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>
/// The camp's welcome as a place: the pilot beside the helicopter on the meadow, the camera on them,
/// the pilot's talk card, and the typing check played by the scene's steps.
/// </summary>
public sealed class CampWelcomeScene : Component, IWelcomeStage
{
    private readonly HashSet<string> _inputTokens = [];

    public CampScenesData? Scenes { get; private set; }

    public TollardWelcome? Welcome { get; private set; }

    public TollardSceneSteps? Steps { get; private set; }

    public CampTalkCard? Talk { get; private set; }

    public Camera? Camera { get; private set; }

    public bool IsInputDisabled => _inputTokens.Count > 0;

    private TollardManager? Manager => TollardManager.Of(Object.Host);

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
        stage.Talk = CampTalkCard.Build(root, scenes.Site.PilotName);
        var welcome = world.Add<TollardWelcome>();
        welcome.Data = data;
        welcome.Stage = stage;
        stage.Welcome = welcome;
        return stage;
    }

    protected override void Started() => Welcome?.Begin();

    protected override void LateTick()
    {
        if (Camera is { } camera && Scenes is { } scenes) camera.Far = scenes.Welcome.CameraFarPlane;
    }

    GameType IWelcomeStage.CurrentGameType => Manager?.CurrentGameType ?? GameType.NONE;

    bool IWelcomeStage.IsFirstTime => Manager?.IsFirstTime ?? true;

    bool IWelcomeStage.CharacterCreated => FTUE_Variables.For(Object.Host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED);

    void IWelcomeStage.SaveCharacterCreated()
    {
        // The camp has no avatar editor of its own: a child still without a character makes one in the
        // academy on the way out, so nothing is marked made here that was not.
        if (!((IWelcomeStage)this).CharacterCreated) Log.Info("[TollardWelcome] The look, name and grade are left for the academy");
    }

    void IWelcomeStage.Talk(ushort conversationId, Action onDone)
    {
        if (Talk is null || Scenes is null) onDone();
        else Talk.Say(Scenes, conversationId, onDone);
    }

    void IWelcomeStage.ShowAppearance(Action onDone) => onDone();

    void IWelcomeStage.ShowNameSetup(Action onDone) => onDone();

    void IWelcomeStage.ShowGradeSelect(Action onDone) => onDone();

    void IWelcomeStage.PlayTyping(Action onDone)
    {
        if (Steps is null) onDone();
        else Steps.PlayTyping(onDone);
    }

    void IWelcomeStage.SetInputDisabled(bool disabled, string token)
    {
        if (disabled) _inputTokens.Add(token);
        else _inputTokens.Remove(token);
    }

    void IWelcomeStage.LoadSite() => Steps?.LeaveFor(VelmoraScene.TollardSiteScene);
}
