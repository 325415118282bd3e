namespace Qel.Fluency;

/// <summary>The operation of one fluency fact.</summary>
public enum FluencyFactOperation
{
    ADD = 0,
    DIV = 1,
    MUL = 2,
    SUB = 3,
    MATCH = 4,
}
