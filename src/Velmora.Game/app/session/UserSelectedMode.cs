namespace Qel.App;

/// <summary>The player's answer to the home-or-school question, when there was one.</summary>
public enum UserSelectedMode
{
    None = 0,
    Home = 1,
    School = 2,
}
