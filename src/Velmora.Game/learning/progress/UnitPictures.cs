namespace Qel.LearningProgression;

/// <summary>
/// The picture on a unit's card, drawn from the unit's picture key: a big sign a child knows before
/// reading (a plus for adding, a clock time for telling the time). An unknown key gets a star.
/// </summary>
public static class UnitPictures
{
    public static string Symbol(string? key) => key switch
    {
        "count" => "123",
        "shape" => "\u25B2\u25CF",
        "add" => "+",
        "sub" => "\u2212",
        "mul" => "\u00D7",
        "div" => "\u00F7",
        "place" => "10s",
        "clock" => "3:00",
        "fraction" => "\u00BD",
        "area" => "4\u00D73",
        "angle" => "90\u00B0",
        "ratio" => "2:3",
        "number_line" => "\u22123",
        "equation" => "x=?",
        "chance" => "1/2",
        _ => "\u2605",
    };
}
