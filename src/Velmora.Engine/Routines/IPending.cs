namespace Velmora.Engine;

/// <summary>Anything a routine can wait for: it is polled once a frame until done.</summary>
public interface IPending
{
    bool IsDone { get; }
}
