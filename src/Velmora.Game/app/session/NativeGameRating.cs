namespace Qel.App;

/// <summary>The hook for asking for a store review; the desktop game has no store to ask, so it does nothing.</summary>
public static class NativeGameRating
{
    public static void RequestStoreReview()
    {
    }
}
