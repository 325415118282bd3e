using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Duzaviz.Battle;

/// <summary>How a trainer in the arena looks: the worn items and the body (a child's or a grown-up's rig).</summary>
public sealed record TrainerLook(InventoryPaperdoll Paperdoll, ItemType Rig);

/// <summary>
/// The avatars of the arena, made by the game's avatar kit: the battle only places them, tells them
/// how to feel and when to walk. The game puts one on the host's services; without one the arena
/// shows the duzavizs alone.
/// </summary>
public interface IBattleAvatars
{
    /// <summary>The local player's look as it is now; none while there is no local player.</summary>
    TrainerLook? LocalPlayerLook { get; }

    /// <summary>Dresses <paramref name="stand"/> (whose place and facing the battle moves) as an avatar wearing <paramref name="look"/>.</summary>
    ITrainerAvatar Dress(SceneObject stand, TrainerLook look);
}

/// <summary>One avatar standing in the arena.</summary>
public interface ITrainerAvatar
{
    /// <summary>The avatar has been built and is switched on, so it can show a reaction.</summary>
    bool IsReady { get; }

    /// <summary>Heard once, when the avatar is first built.</summary>
    event Action? Built;

    /// <summary>Shows an emotion: the avatar's move, its face and a short sound.</summary>
    void React(TrainerReactionController.EmotionType emotion);

    /// <summary>Plays an emote item (the recharge's); false when it has none to play.</summary>
    bool PlayEmote(ushort emote);

    /// <summary>Walks on the spot (its object is moved by the caller) or stands again.</summary>
    void SetWalking(bool walking);
}
