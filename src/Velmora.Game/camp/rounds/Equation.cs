using System.Globalization;
using System.Text;
using Qel.Core.Assertions;

namespace Qel.Tollard;

/// <summary>One typed part of an equation: a number or an operator.</summary>
public abstract class Term
{
    public override string ToString()
    {
        var builder = new StringBuilder();
        AppendTo(builder);
        return builder.ToString();
    }

    public abstract void AppendTo(StringBuilder builder);
}

/// <summary>A typed number: its value and how many digits were typed, leading zeros included (0 then 7 shows 07).</summary>
public sealed class Number : Term
{
    private int _value;
    private int _maxDigits;
    private int _digitCount;

    public Number(int digit, int maxDigits)
    {
        _value = digit;
        _maxDigits = maxDigits;
        _digitCount = 1;
    }

    public int Value => _value;

    public int DigitCount => _digitCount;

    /// <summary>Sets the limit, dropping the last digits beyond it.</summary>
    public int MaxDigits
    {
        set
        {
            _maxDigits = value;
            while (_digitCount > Math.Max(value, 0)) DropLastDigit();
        }
    }

    /// <summary>False when the number holds its most digits already.</summary>
    public bool AddDigit(int digit)
    {
        if (_digitCount >= _maxDigits) return false;
        var next = (_value * 10L) + digit;
        if (next > int.MaxValue) throw new OverflowException("Number class only accepts integer numbers");
        _value = (int)next;
        _digitCount++;
        return true;
    }

    /// <summary>Drops the last digit; true when no digit is left.</summary>
    public bool RemoveLastDigit()
    {
        if (_digitCount > 0) DropLastDigit();
        return _digitCount == 0;
    }

    private void DropLastDigit()
    {
        _value /= 10;
        _digitCount--;
    }

    public override void AppendTo(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (_digitCount == 0) return;
        var text = _value.ToString(CultureInfo.InvariantCulture);
        if (_digitCount > text.Length) builder.Append('0', _digitCount - text.Length);
        builder.Append(text);
    }
}

/// <summary>A typed operator, kept as the character typed ("+", "=").</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The camp's name for a typed operator term, beside Number and Term.")]
public sealed class Operator(string character) : Term
{
    public string Character { get; } = character ?? "";

    public override void AppendTo(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Append(Character);
    }
}

/// <summary>What the player types on the number keyboard: numbers and operators in typing order, shown with one blank between terms.</summary>
public sealed class Equation(int maxDigitsPerNumber)
{
    private readonly List<Term> _terms = [];
    private readonly char _separator = ' ';
    private int _maxDigitsPerNumber = maxDigitsPerNumber;

    public IReadOnlyList<Term> Terms => _terms;

    public bool IsEmpty => _terms.Count == 0;

    public int MaxDigitsPerNumber
    {
        set
        {
            _maxDigitsPerNumber = value;
            foreach (var number in _terms.OfType<Number>()) number.MaxDigits = value;
        }
    }

    /// <summary>Adds a digit to the last number, or starts a number after an operator; false when the number is full.</summary>
    public bool AddDigit(int digit)
    {
        Assert.IsTrue(digit is >= 0 and <= 9, "A digit is 0 to 9");
        if (_terms.Count > 0 && _terms[^1] is Number number) return number.AddDigit(digit);
        _terms.Add(new Number(digit, _maxDigitsPerNumber));
        return true;
    }

    public void AddOperator(string character) => _terms.Add(new Operator(character));

    /// <summary>Removes the last operator or the last digit (and its number once empty); false when nothing was typed.</summary>
    public bool RemoveLastChar()
    {
        if (_terms.Count == 0) return false;
        switch (_terms[^1])
        {
            case Number number when number.DigitCount > 1:
                number.RemoveLastDigit();
                break;
            default:
                _terms.RemoveAt(_terms.Count - 1);
                break;
        }

        return true;
    }

    public void Clear() => _terms.Clear();

    public Number? GetFirstNumber() => _terms.OfType<Number>().FirstOrDefault();

    public override string ToString()
    {
        if (_terms.Count == 0) return "";
        var builder = new StringBuilder();
        for (var i = 0; i < _terms.Count; i++)
        {
            if (i > 0) builder.Append(_separator);
            _terms[i].AppendTo(builder);
        }

        return builder.ToString();
    }
}
