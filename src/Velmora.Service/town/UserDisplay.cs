/*
 * Holds the display data of a player in three layers, each adding fields to the one below.
 * Constructors pass the shared values down to the base and set only their own, and the overloads
 * taking a UserDisplay copy its three strings into a new object. Nothing is validated, and a null
 * stays null.
 */
namespace Qel.TownGame.Messages;

/// <summary>How a player is shown to others.</summary>
public class UserDisplay
{
    public UserDisplay() { }

    public UserDisplay(string? username, string? avatarName, string? avatarImageUrl)
    {
        Username = username;
        AvatarName = avatarName;
        AvatarHeadshotUrl = avatarImageUrl;
    }

    public string? Username { get; set; }
    public string? AvatarName { get; set; }
    public string? AvatarHeadshotUrl { get; set; }
}

/// <summary>A display with the player's id and one of his duzavizs, for the ingredient-hunt lobbies.</summary>
public class UserVevodUvezDisplay : UserDisplay
{
    public UserVevodUvezDisplay() { }

    public UserVevodUvezDisplay(string? username, string? avatarName, string? avatarImageUrl, long userId, ushort? duzavizId)
        : base(username, avatarName, avatarImageUrl)
    {
        UserId = userId;
        DuzavizId = duzavizId;
    }

    /// <summary>
    /// The id comes from the argument even if the given display already carries one. A null display
    /// throws here, before any field is set.
    /// </summary>
    public UserVevodUvezDisplay(UserDisplay userDisplay, long userId, ushort? duzavizId)
        : this(userDisplay.Username, userDisplay.AvatarName, userDisplay.AvatarHeadshotUrl, userId, duzavizId)
    {
    }

    /// <summary>
    /// TownMessageDebugText withholds this member by its name; renaming it would put the id into
    /// debug logs.
    /// </summary>
    public long UserId { get; set; }
    public ushort? DuzavizId { get; set; }
}

/// <summary>Adds the duzaviz's variation.</summary>
public class UserVevodUvezDisplay_V2 : UserVevodUvezDisplay
{
    public UserVevodUvezDisplay_V2() { }

    public UserVevodUvezDisplay_V2(string? username, string? avatarName, string? avatarImageUrl, long userId, ushort? duzavizId, byte? variationId)
        : base(username, avatarName, avatarImageUrl, userId, duzavizId)
    {
        VariationId = variationId;
    }

    /// <summary>
    /// Runs through three constructors: the base overload unpacks the display, its five-argument
    /// form sets id and duzaviz, and UserDisplay takes the strings.
    /// </summary>
    public UserVevodUvezDisplay_V2(UserDisplay userDisplay, long userId, ushort? duzavizId, byte? variationId)
        : base(userDisplay, userId, duzavizId)
    {
        VariationId = variationId;
    }

    public byte? VariationId { get; set; }
}
