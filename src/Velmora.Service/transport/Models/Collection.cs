namespace Qel.Zentrel.Models;

/// <summary>
/// The same page data as <see cref="PagedResults{T}"/> with the entries first; base of several
/// list replies (teachers, focus areas, fluency lists).
/// </summary>
public class Collection<T>
{
    public T[]? Entries { get; set; }
    public int PageNumber { get; set; }
    public int PageSize { get; set; }
    public int TotalEntries { get; set; }
    public int TotalPages { get; set; }
}
