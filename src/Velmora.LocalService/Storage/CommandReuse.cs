using System.Data.Common;

namespace Velmora.LocalService.Storage;

/// <summary>
/// How a command kept with its connection, one per statement text, is used again: disposing it only
/// clears it for its next use, until it is disposed for good with its connection. Its parameters stay
/// for the next call of the same text (which sets their values); their values and its transaction go,
/// so a kept command holds none of a caller's data.
/// </summary>
internal sealed class CommandReuse
{
    /// <summary>Handed out and not yet disposed: the same text meanwhile gets a fresh command.</summary>
    public bool InUse { get; set; }

    public bool ForGood { get; set; }

    /// <summary>Whether this dispose of the command only cleared it for its next use.</summary>
    public bool Cleared(DbCommand command, bool disposing)
    {
        if (!disposing || ForGood)
        {
            return false;
        }

        foreach (DbParameter parameter in command.Parameters)
        {
            parameter.Value = DBNull.Value;
        }

        command.Transaction = null;
        InUse = false;
        return true;
    }
}
