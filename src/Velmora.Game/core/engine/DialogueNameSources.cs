using Qel.Core.Vorn;

namespace Qel;

/// <summary>The villager catalogue as dialogue text sees it.</summary>
public interface IVillagerNameSource
{
    /// <summary>The villager's name, or null when the catalogue has no such villager.</summary>
    string? GetVillagerName(ushort villagerId);
}

/// <summary>The conversation in progress as dialogue text sees it.</summary>
public interface ISpeakerNameSource
{
    /// <summary>Whoever speaks now, or null outside a conversation.</summary>
    string? CurrentSpeaker { get; }
}

/// <summary>The local player's avatar name display.</summary>
public interface IAvatarNameSource
{
    string? LocalAvatarName { get; }
}

/// <summary>
/// Where dialogue-variable substitution reads names. The villager, conversation and avatar
/// subsystems install themselves here; until they do, the fallback texts are used.
/// </summary>
public static class DialogueNameSources
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public IVillagerNameSource? Villagers;
        public ISpeakerNameSource? Speaker;
        public IAvatarNameSource? Avatar;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static IVillagerNameSource? Villagers
    {
        get => ThisRun.Villagers;
        set => ThisRun.Villagers = value;
    }

    public static ISpeakerNameSource? Speaker
    {
        get => ThisRun.Speaker;
        set => ThisRun.Speaker = value;
    }

    public static IAvatarNameSource? Avatar
    {
        get => ThisRun.Avatar;
        set => ThisRun.Avatar = value;
    }
}
