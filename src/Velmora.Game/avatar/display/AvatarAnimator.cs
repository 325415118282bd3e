using System.Collections;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Avatar;

/// <summary>The move an emote item's template carries: the clip the avatar plays in its emote slot.</summary>
public sealed class AvatarAnimationClip : AvatarReadOnlyComponentBase
{
    public AnimClip? Clip { get; set; }
}

/// <summary>
/// The rig's animator as the rest of the avatar code sees it. Emotes are one clip slot of the
/// controller ("EmoteClip") that each emote fills before firing "emote" (once) or "startEmoting"
/// (held until "stopEmoting"), so any number of emote items share one state rather than each needing
/// its own. Sitting and carrying are layers over whatever the body does, switched by their weight.
/// </summary>
public sealed class AvatarAnimator : AvatarComponentBase
{
    public const string EmoteClipSlot = "EmoteClip";
    public const string EmoteTrigger = "emote";
    public const string StartEmotingTrigger = "startEmoting";
    public const string StopEmotingTrigger = "stopEmoting";
    public const string SittingLayer = "Sitting";
    public const string CarryingLayer = "Carrying";
    public const string FallState = "RorezedaFall";
    public const string DefaultState = "Default";

    private Animator? _localAnimator;
    private Routine? _unfreeze;

    // Found when first needed as well: an avatar built in a hidden studio is posed before it is ever enabled.
    public Animator? LocalAnimator => _localAnimator ??= Object.State == LifeState.Destroyed ? null : Object.Get<Animator>();

    /// <summary>The clip the emote slot holds now, or null before the first emote.</summary>
    public AnimClip? EmoteClip => LocalAnimator?.Machine is { } m && m.ClipOverrides.TryGetValue(EmoteClipSlot, out var c) ? c : null;

    /// <summary>Whether a freeze holds the animator still now.</summary>
    public bool IsFrozen { get; private set; }

    protected override void Enabled() => _localAnimator = Object.Get<Animator>();

    protected override void Disabled()
    {
        DestroyOverrideController();
        _localAnimator = null;
    }

    // The emote slot lives in the machine's own overrides: clearing it hands the controller back as built.
    internal void DestroyOverrideController() => LocalAnimator?.Machine?.ClipOverrides.Remove(EmoteClipSlot);

    /// <summary>Plays <paramref name="clip"/> once in the emote slot.</summary>
    public void PlayEmote(AnimClip? clip) => Emote(clip, EmoteTrigger);

    /// <summary>Plays <paramref name="clip"/> over and over in the emote slot until <see cref="StopEmote"/>.</summary>
    public void StartEmote(AnimClip? clip) => Emote(clip, StartEmotingTrigger);

    public void StopEmote() => LocalAnimator?.SetTrigger(StopEmotingTrigger);

    /// <summary>Puts a clip in the emote slot without playing it (a picture holds it still).</summary>
    public void SetEmoteClip(AnimClip clip)
    {
        if (LocalAnimator?.Machine is { } machine) machine.ClipOverrides[EmoteClipSlot] = clip;
    }

    private void Emote(AnimClip? clip, string trigger)
    {
        if (LocalAnimator?.Machine is not { } machine || clip is null) return;
        machine.ClipOverrides[EmoteClipSlot] = clip;
        // A stop asked for while nothing was held must not end the next held emote at once.
        if (trigger == StartEmotingTrigger) machine.ResetTrigger(StopEmotingTrigger);
        machine.SetTrigger(trigger);
    }

    public void SetSitting(bool sitting) => SetLayer(SittingLayer, sitting);

    public void SetCarrying(bool carrying) => SetLayer(CarryingLayer, carrying);

    /// <summary>Whether a layer (by name) is switched on.</summary>
    public bool IsLayerOn(string layer) => LocalAnimator?.Machine is { } m && m.LayerIndex(layer) is var i and >= 0 && m.Layers[i].Weight > 0;

    private void SetLayer(string name, bool on)
    {
        if (LocalAnimator?.Machine is not { } machine) return;
        var layer = machine.LayerIndex(name);
        if (layer < 0)
        {
            Log.Warning($"[AvatarAnimator] The avatar's controller has no layer \"{name}\".");
            return;
        }
        machine.SetLayerWeight(layer, on ? 1 : 0);
    }

    public void PlayRorezedaFallAnimation() => Play(FallState);

    public void PlayDefaultAnimation() => Play(DefaultState);

    private void Play(string state)
    {
        if (LocalAnimator?.Machine is not { } machine) return;
        try
        {
            machine.Play(state);
        }
        catch (ArgumentException e)
        {
            Log.Warning("[AvatarAnimator] " + e.Message);
        }
    }

    /// <summary>
    /// Holds the avatar at one point of a state (a picture's pose): the layer jumps there, the pose is
    /// worked out for this frame and the animator stops. With <paramref name="freezeTime"/> it lets go
    /// after that many real seconds and goes back to the state it was in; without one it stays held.
    /// </summary>
    public void FreezeOnFrame(string stateName, int layer, float normalizedTime, float? freezeTime = null)
    {
        if (LocalAnimator?.Machine is not { } machine) return;
        var before = machine.StateInfo(layer);
        var speed = LocalAnimator!.Speed;
        var manual = LocalAnimator!.ManualUpdate;
        machine.Play(stateName, layer, normalizedTime);
        // Posed by hand this frame, so a held avatar shows the pose whether or not the animator ticks
        // again; not stepped, so a pose at a state's very end does not leave the state.
        LocalAnimator!.ApplyPose();
        LocalAnimator!.Speed = 0;
        IsFrozen = true;
        if (_unfreeze is not null) Stop(_unfreeze);
        _unfreeze = freezeTime is { } seconds ? Run(Unfreeze(seconds, layer, before, speed == 0 ? 1 : speed, manual)) : null;
    }

    private IEnumerator Unfreeze(float seconds, int layer, AnimStateInfo before, float speed, bool manual)
    {
        yield return Wait.RealSeconds(seconds);
        _unfreeze = null;
        if (LocalAnimator?.Machine is not { } machine) yield break;
        LocalAnimator!.Speed = speed;
        LocalAnimator!.ManualUpdate = manual;
        IsFrozen = false;
        var layerName = machine.Layers[layer].Name;
        machine.Play(layerName + "." + before.Name, layer, 0);
    }
}

/// <summary>
/// Gives a crowd of avatars each its own pace: at the start the animator's "SpeedVariation" takes a
/// value between 0.9 and 1.1, which the controller's walking and idling play at, so villagers standing
/// side by side do not breathe and step in time.
/// </summary>
public sealed class AvatarSpeedRandomizer : Component
{
    public const string Parameter = "SpeedVariation";

    private int StableName()
    {
        var name = Object.Xform.Parent?.Object.Name ?? Object.Name;
        return unchecked((int)StableHash.Fnv1a32(name));
    }

    /// <summary>The pace given, once started.</summary>
    public float Variation { get; private set; } = 1f;

    protected override void Started()
    {
        // Drawn from the avatar's own name, not the shared sequence: a crowd built in a scene must not
        // shift what the game draws next (a battle, a villager's place).
        Variation = 0.9f + 0.2f * new Random(StableName()).NextSingle();
        var animator = Object.Get<Animator>();
        animator?.SetFloat(Parameter, Variation);
        // The engine's states play at a fixed speed; the pace is the animator's own rate.
        if (animator is not null) animator.Speed = Variation;
    }
}
