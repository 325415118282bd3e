namespace Velmora.TestSupport;

/// <summary>Stored houses (Base64 of the house's version 2 text) for the tests, the visual scenes and the window tests.</summary>
public static class HouseFixtures
{
    /// <summary>
    /// Five rooms built in an upside-down T (the middle row's left and middle rooms, the whole back row,
    /// the entrance in the middle of it): windowed, plain, open and door walls, a starry carpet in the
    /// room in front of the entrance, a mint wall with brick window frames, a chair in two rooms.
    /// </summary>
    public const string TShapedHouse = "AgEAAAABAgECAAEBAQQBAgEBAQMBAQAAAAEBAQIBBAEBAAEBAQIBAQECAAMDAwMGBgYGAAMDAwMGBgYGAAMDAwYGBgYBAAAAAAoJCQcBCQkBCQkGBgYGBgEAAAGgCQADAAkBAgEJCQYBCQkGBgYGAAMDAwMDAwMGBgYDAQAAAAABCQkBBgYGAQkJAQkJBgYGBgEAAAKgHwAGAAQCoCAABwAEAgABBgYBBgYJAQYGBgYGBgYBAAABoAn//wACAwABCQkGAQkJBgEJCQEGBgYGBgYGBgYGBgYGBgYGBgYGBgYGBgYGBgYGBgYGBgYGAwMDAwMDAwMDAwMDAwMDAwMDAwMDAwMDAAAAAAAAAAAAAAAAAAAAAAAABQAAAAUFAAAABQAAAAAABQUABQUFBQUABQUAAAAFAAUAAAUFAAAFBQAABQAAAAs=";
}
