namespace Qel.Zentrel.Models.Classroom;

/// <summary>The chosen look of a teacher's classroom, stored as per-user state.</summary>
public class ClassroomCustomization
{
    /// <summary>The record's version; not a member on the wire.</summary>
    public const int DataVersion = 1;

    public byte ThemeID { get; set; }
    public byte MottoID { get; set; }
    public string? CustomMotto { get; set; }
}

public class GetRemoteUserCustomClassroomDataRequest
{
    public string? ApiRequirement { get; set; } = "0.0.1";
    public long RemoteUserId { get; set; }
    public int Version { get; set; }
}
