namespace Qel.Zentrel.Models;

/// <summary>One page of a list (buddies, invites, topics).</summary>
public class PagedResults<T>
{
    public int PageSize { get; set; }
    public int PageNumber { get; set; }
    public int TotalEntries { get; set; }
    public int TotalPages { get; set; }
    public T[]? Entries { get; set; }
}
