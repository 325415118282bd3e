/*
 * Pairs a header name with its value; NetworkBase copies its shared headers into new instances per
 * request.
 */
namespace Qel.Zentrel.Client;

/// <summary>One HTTP header.</summary>
public class Header
{
    public Header(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; set; }
    public string Value { get; set; }
}
