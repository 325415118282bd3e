namespace Qel.Duzaviz;

/// <summary>The option keys analytics reports a change under (the options window reports them).</summary>
public enum PlayerOptions : byte
{
    Grade = 0,
    Subject = 1,
}
