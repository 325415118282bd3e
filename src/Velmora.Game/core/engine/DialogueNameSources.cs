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
/// Where dialogue-variable substitution reads names, one set per run (the run's context owns it:
/// <c>GameContext.Current.Get&lt;DialogueNameSources&gt;()</c>). The villager, conversation and avatar
/// subsystems install themselves here; until they do, the fallback texts are used.
/// </summary>
public sealed class DialogueNameSources
{
    public IVillagerNameSource? Villagers { get; set; }

    public ISpeakerNameSource? Speaker { get; set; }

    public IAvatarNameSource? Avatar { get; set; }
}
