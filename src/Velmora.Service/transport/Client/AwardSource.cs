namespace Qel.Zentrel.Client;

/// <summary>
/// The source a payout names to the service ("KIND:ID": the battle, question block, play or reward
/// it comes from), sent as the header "Qel-Award-Source" beside the body. The service pays a gain
/// only as far as that source allows. A payout names its source around the call that asks for it:
/// the coin and experience changes asked for inside <see cref="Naming"/> carry it, also on every
/// retry, however late they are sent.
/// </summary>
public static class AwardSource
{
    public const string Header = "Qel-Award-Source";

    // Per thread, never flowing into work started inside a scope: a reply that arrives later must
    // not find the source of the payout that was being asked for when its request was sent.
    [ThreadStatic]
    private static string? t_current;

    /// <summary>The source named by the innermost <see cref="Naming"/> of this thread, or none.</summary>
    public static string? Current => t_current;

    /// <summary>Names <paramref name="source"/> for the changes asked for until the scope is disposed (none keeps the outer one).</summary>
    public static IDisposable Naming(string? source)
    {
        var outer = t_current;
        if (source is not null) t_current = source;
        return new Scope(outer);
    }

    private sealed class Scope(string? outer) : IDisposable
    {
        public void Dispose() => t_current = outer;
    }
}

/// <summary>A request record that carries the award source of the payout it asks for (never part of its body).</summary>
public interface IAwardSourced
{
    string? AwardSource { get; }
}
