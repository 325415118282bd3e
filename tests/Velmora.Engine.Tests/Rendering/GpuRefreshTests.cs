/*
 * Drives a GpuResidency with logging callbacks in place of a graphics backend, to check which of
 * them run after a texture changes.
 */
namespace Velmora.Engine.Tests.Rendering;

public class GpuRefreshTests
{
    [Fact]
    public void A_changed_texture_is_refreshed_in_place_when_the_backend_can_and_uploaded_anew_when_it_cannot()
    {
        var log = new List<string>();
        var canRefresh = true;
        // The handle is the log's length after the entry is added, so a later upload gets a
        // different number.
        using var residency = new GpuResidency<Texture, int>(
            t => { log.Add("upload"); return (log.Count, t.Width * t.Height * 4); },
            h => log.Add("unload " + h),
            (t, h) => { log.Add("refresh " + h); return canRefresh; });
        var texture = new Texture(2, 2, new byte[16]);

        var first = residency.Get(texture);
        Assert.Equal(first, residency.Get(texture));
        texture.Upload();
        Assert.Equal(first, residency.Get(texture));
        Assert.Equal(first, residency.Get(texture));
        Assert.Equal(["upload", "refresh 1"], log);

        canRefresh = false;
        texture.Upload();
        var second = residency.Get(texture);
        Assert.NotEqual(first, second);
        // The refresh is tried first; once refused, the old copy is unloaded before the new
        // upload, so the two are never held together.
        Assert.Equal(["upload", "refresh 1", "refresh 1", "unload 1", "upload"], log);
        Assert.Equal(1, residency.Count);
        Assert.Equal(16, residency.Bytes);
    }
}
