namespace Qel.Duzaviz.Simulation;

/// <summary>Fixed numbers of the battle rules; several of them travel in events and battle states.</summary>
public static class Constants
{
    public const byte NUM_TEAMS = 2;
    public const byte MAX_SQUAD_SIZE = 5;
    public const byte MAX_MOVE_COUNT = 4;
    public const byte MAX_INVENTORY_SIZE = 42;
    public const byte MAX_LEVEL = 100;

    /// <summary><c>RoundsExecuted</c> before the battle starts; the counter stops one below it.</summary>
    public const byte BATTLE_NOT_STARTED = 255;

    /// <summary>No squad, no participant.</summary>
    public const byte INVALID_ID = 255;

    public const byte INVALID_STATUS = 255;

    /// <summary>Empty move slot; no move chosen.</summary>
    public const ushort INVALID_MOVE = 65535;

    public const ushort INVALID_ITEM = 65535;

    // Pseudo-moves: actions that are not moves of a duzaviz.
    public const ushort MOVE_RUN = 65534;
    public const ushort MOVE_SWAP = 65533;
    public const ushort MOVE_ITEM = 65532;
    public const ushort REQUIRED_SWAP = 65531;
    public const ushort RECHARGE_MOVE = 65530;
    public const ushort PARTIAL_RECHARGE_MOVE = 65529;
    public const ushort TIMED_OUT = 65528;
    public const ushort NO_OP = 65527;

    /// <summary>Placeholder definitions the move factory makes (ids 0, 65535 down to 65528).</summary>
    public const ushort RESERVED_MOVE_COUNT = 9;

    public const ushort INVALID_DUZAVIZ = 65535;
    public const byte INVALID_MOVE_TYPE = 0;
}
