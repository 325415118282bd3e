using Qel.Zentrel.Client;

namespace Qel.App;

/// <summary>What the energy rules need to know of subsystems that come later; neutral until they arrive.</summary>
public interface IEnergyFacts
{
    /// <summary>The developer switch for unlimited energy is on.</summary>
    bool UnlimitedEnergy { get; }

    /// <summary>The first-time tutorial is done.</summary>
    bool IsTutorialComplete { get; }

    /// <summary>An ingredient hunt exists and the player has joined it.</summary>
    bool IsIngredientHuntJoined { get; }

    /// <summary>A playground hunt is running.</summary>
    bool IsPlaygroundHuntPlaying { get; }
}

/// <summary>
/// The facts the shell can answer itself: no unlimited switch, and the first-time tutorial's own
/// record (done when its stored flag says so or the running one has just finished); no hunts
/// until the hunts tell the energy rules of themselves.
/// </summary>
public sealed class NeutralEnergyFacts : IEnergyFacts
{
    public bool UnlimitedEnergy => false;

    public bool IsTutorialComplete => AcademyTutorial.IsComplete;

    public bool IsIngredientHuntJoined => false;

    public bool IsPlaygroundHuntPlaying => false;
}

/// <summary>
/// Where spending energy counts: always in battle, never in minigames, the quiz show, the maths
/// camp, a joined ingredient hunt or a playground hunt, and not before the tutorial is done.
/// It also carries the local-input lock the session cache takes while the energy bar is empty.
/// </summary>
public sealed class EnergyAccounting : IEnergyRules
{
    private readonly IEnergyFacts _facts;
    private readonly Action<bool, string>? _disableLocalInput;

    /// <param name="facts">The later subsystems' answers (neutral when null).</param>
    /// <param name="disableLocalInput">The local player's input lock (none until the local player exists).</param>
    public EnergyAccounting(IEnergyFacts? facts = null, Action<bool, string>? disableLocalInput = null)
    {
        _facts = facts ?? new NeutralEnergyFacts();
        _disableLocalInput = disableLocalInput;
    }

    /// <summary>The rule, in its order of precedence, for a change into <paramref name="toScene"/>.</summary>
    public bool ShouldAccountEnergy(VelmoraScene toScene) =>
        ShouldAccountEnergy(toScene, LoadingManager.ActiveScene, LoadingManager.TargetScene);

    /// <summary>The rule with the active and target scenes given.</summary>
    public bool ShouldAccountEnergy(VelmoraScene toScene, VelmoraScene activeScene, VelmoraScene targetScene)
    {
        if (_facts.UnlimitedEnergy)
        {
            return false;
        }

        if (LoadingManager.IsCombatScene(activeScene))
        {
            return true;
        }

        if (!_facts.IsTutorialComplete)
        {
            return false;
        }

        if (IsFreePlay(activeScene) || IsFreePlay(targetScene) || IsFreePlay(toScene)
            || VelmoraScenes.IsCampScene(activeScene) || VelmoraScenes.IsCampScene(toScene))
        {
            return false;
        }

        if (_facts.IsIngredientHuntJoined)
        {
            return false;
        }

        return !_facts.IsPlaygroundHuntPlaying;
    }

    bool IEnergyRules.ShouldAccountEnergy() => ShouldAccountEnergy(VelmoraScene.None);

    public void DisableLocalInput(bool disable, string token) => _disableLocalInput?.Invoke(disable, token);

    private static bool IsFreePlay(VelmoraScene scene) => scene is VelmoraScene.MinigamePlayScene or VelmoraScene.RorezedaScene;
}
