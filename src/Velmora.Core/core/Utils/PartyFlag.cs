namespace Qel.Core;

/// <summary>A counted flag: set while more sets than clears have been made (never below zero).</summary>
public sealed class PartyFlag
{
    private int _counter;

    public bool IsSet
    {
        get => _counter != 0;
        set
        {
            if (value)
                _counter++;
            else if (_counter >= 1)
                _counter--;
        }
    }
}
