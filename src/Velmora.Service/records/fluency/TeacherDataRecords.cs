/*
 * Shapes for two teacher requests and their replies, the groups of a teacher and the paperdoll
 * inventories of a classroom; they hold data only, and both requests carry API requirement "0.0.1"
 * unless the caller sets another.
 */
using Qel.Zentrel.Models.Inventory;

namespace Qel.Zentrel.Models.TeacherData;

public class TeacherGroup
{
    public long Id { get; set; }
    /// <summary>Passed on untouched.</summary>
    public string? Roster { get; set; }
}

public class TeacherGroupDataRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? TeacherId { get; set; }
}

public class TeacherGroupDataResponse
{
    public TeacherGroup[]? Groups { get; set; }
}

public class TeacherClassroomPaperdollInventoriesRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public string? TeacherId { get; set; }
    public long? GroupId { get; set; }
}

public class TeacherClassroomPaperdollInventoriesResponse
{
    public InventoryModel[]? Inventories { get; set; }
}
