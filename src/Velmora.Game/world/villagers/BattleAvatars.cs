using Qel.Adventure;
using Qel.Avatar;
using Qel.Duzaviz.Battle;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Villagers;

/// <summary>
/// The arena's trainers made from the game's avatar kit: the player as dressed in the town, a
/// villager in its own look. Their feelings go through the villagers' reactions (the move, the
/// emotion's face and its sound), so a trainer in the arena shows an emotion as it does in a talk.
/// </summary>
internal sealed class BattleAvatars : IBattleAvatars
{
    public TrainerLook? LocalPlayerLook
    {
        get
        {
            if (LocalPlayer.GetSharedObject()?.Object.Get<LocalPlayerAvatar>() is not { Inventory: { } inventory, Display: { } display })
                return null;
            var worn = new InventoryPaperdoll();
            for (var slot = 0; slot < InventoryPaperdoll.NUM_SLOTS; slot++)
                worn.Set(slot, inventory.GetPaperdollItem(slot), 1);
            return new TrainerLook(worn, display.Rig);
        }
    }

    /// <summary>The look of a villager as it stands in the world, for its side of the arena.</summary>
    public static TrainerLook? LookOf(Villager villager)
    {
        ArgumentNullException.ThrowIfNull(villager);
        if (villager.Data is not { } data)
            return null;
        var rig = villager.Object.Get<AvatarDisplay>()?.Rig ?? VillagerLook.Code(data.Look.Rig);
        return new TrainerLook(data.Look.ToPaperdoll(), rig);
    }

    public ITrainerAvatar Dress(SceneObject stand, TrainerLook look)
    {
        ArgumentNullException.ThrowIfNull(stand);
        ArgumentNullException.ThrowIfNull(look);
        var display = stand.Add<AvatarDisplay>();
        display.Rig = look.Rig;
        display.Show(look.Paperdoll);
        return new ArenaAvatar(display, stand.Add<VillagerReactions>());
    }

    private sealed class ArenaAvatar : ITrainerAvatar
    {
        /// <summary>The walk's pace on the avatar's controller (1 is four units a second).</summary>
        private const float WalkSpeed = 0.35f;

        private readonly AvatarDisplay _display;
        private readonly VillagerReactions _reactions;
        private Action? _built;

        public ArenaAvatar(AvatarDisplay display, VillagerReactions reactions)
        {
            _display = display;
            _reactions = reactions;
            _display.OnAvatarBuilt_Initial += FirstBuild;
        }

        public bool IsReady => _display.IsBuilt && _display.IsAlive() && _display.IsEnabledInTree;

        public event Action? Built
        {
            add => _built += value;
            remove => _built -= value;
        }

        private void FirstBuild(AvatarDisplay _) => _built?.Invoke();

        public void React(TrainerReactionController.EmotionType emotion) => _reactions.DeliverEmotion((ushort)emotion);

        public bool PlayEmote(ushort emote) => _display.PlayEmote((ItemType)emote);

        public void SetWalking(bool walking)
        {
            if (_display.Model?.Animator is not { } animator)
                return;
            animator.SetFloat("speed", walking ? WalkSpeed : 0);
            animator.SetBool("moving", walking);
        }
    }
}
