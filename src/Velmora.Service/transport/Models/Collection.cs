using System.Diagnostics.CodeAnalysis;

namespace Qel.Zentrel.Models;

/// <summary>
/// The same page data as <see cref="PagedResults{T}"/> with the entries first; base of several
/// list replies (teachers, focus areas, fluency lists).
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public class Collection<T>
{
    public T[]? Entries { get; set; }
    public int PageNumber { get; set; }
    public int PageSize { get; set; }
    public int TotalEntries { get; set; }
    public int TotalPages { get; set; }
}
