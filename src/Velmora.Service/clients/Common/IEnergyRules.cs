namespace Qel.Zentrel.Client;

/// <summary>What the session cache's energy needs from the game above it.</summary>
public interface IEnergyRules
{
    /// <summary>Whether spending energy counts here and now (not in minigames, the camp, before the tutorial ends...).</summary>
    bool ShouldAccountEnergy();

    /// <summary>Takes or releases a named lock on the local player's movement.</summary>
    void DisableLocalInput(bool disable, string token);
}
