namespace Qel.Zentrel.Models;

/// <summary>A teacher as the service describes one (not the assignment-area teacher).</summary>
public class Teacher
{
    public string? Id { get; set; }
    public string? Code { get; set; }
    public string? FamilyName { get; set; }
    public string? GivenName { get; set; }
    public PlatformUser? User { get; set; }
}

public class TeacherList : Collection<Teacher>
{
}

/// <summary>A teacher as shown in the buddy screens.</summary>
public class TeacherDisplayData
{
    public long UserId { get; set; }
    public string? Name { get; set; }
    public string? Code { get; set; }
}
