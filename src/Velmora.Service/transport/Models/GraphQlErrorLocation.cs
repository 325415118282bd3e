namespace Qel.Zentrel.Models;

/// <summary>Where in a query a GraphQL-style error lies.</summary>
public class GraphQlErrorLocation
{
    public int Column { get; set; }
    public int Line { get; set; }
}
