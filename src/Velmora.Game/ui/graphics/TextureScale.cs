using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Qel.Rendering;

/// <summary>
/// Bilinear rescaling of RGBA pictures (an avatar picture before upload), split into bands of rows:
/// all but the last band on worker threads, the last (with the rows left over) on the calling thread,
/// which then waits for the workers. Each call keeps its own working state, so calls may overlap; a
/// worker's failure is raised on the calling thread instead of leaving it waiting.
/// </summary>
public static class TextureScale
{
    /// <summary>The rows of one band, first included, end excluded.</summary>
    public readonly record struct ThreadData(int start, int end);

    /// <summary>
    /// The bands for <paramref name="newHeight"/> rows on <paramref name="processors"/> processors: the
    /// smaller of the two, each of newHeight / bands rows, the last one taking what remains.
    /// </summary>
    public static ThreadData[] Bands(int processors, int newHeight)
    {
        if (newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newHeight), newHeight, "A picture needs at least one row.");
        var count = Math.Max(1, Math.Min(processors, newHeight));
        var size = newHeight / count;
        var bands = new ThreadData[count];
        for (var i = 0; i < count; i++) bands[i] = new ThreadData(i * size, i == count - 1 ? newHeight : (i + 1) * size);
        return bands;
    }

    /// <summary>A copy of <paramref name="texture"/>'s pixels at the new size (a texture drawn from memory only).</summary>
    public static Texture Bilinear(Texture texture, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels is not { } pixels) throw new ArgumentException($"The texture \"{texture.Name}\" has no pixels in memory to rescale.", nameof(texture));
        var scaled = Bilinear(new RgbaImage(texture.Width, texture.Height, pixels), newWidth, newHeight);
        return scaled.ToTexture(texture.Name);
    }

    public static RgbaImage Bilinear(RgbaImage source, int newWidth, int newHeight) => Bilinear(source, newWidth, newHeight, Environment.ProcessorCount);

    /// <summary>The picture at <paramref name="newWidth"/> × <paramref name="newHeight"/>, sampled bilinearly without clamping.</summary>
    public static RgbaImage Bilinear(RgbaImage source, int newWidth, int newHeight, int processors)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (newWidth <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), newWidth, "A picture needs at least one column.");
        var job = new Job(source, newWidth, newHeight);
        var bands = Bands(processors, newHeight);
        var workers = new Thread[bands.Length - 1];
        var failures = new Exception?[bands.Length];
        for (var i = 0; i < workers.Length; i++)
        {
            var band = bands[i];
            var slot = i;
            workers[i] = new Thread(() =>
            {
                try
                {
                    job.Rows(band);
                }
                catch (Exception ex)
                {
                    failures[slot] = ex;
                }
            })
            { IsBackground = true, Name = "TextureScale band " + i };
            workers[i].Start();
        }
        try
        {
            job.Rows(bands[^1]);
        }
        catch (Exception ex)
        {
            failures[^1] = ex;
        }
        foreach (var w in workers) w.Join();
        var failed = failures.Where(f => f != null).ToArray();
        if (failed.Length > 0) throw new AggregateException("Rescaling the picture failed.", failed!);
        return new RgbaImage(newWidth, newHeight, job.NewColors);
    }

    private sealed class Job
    {
        private readonly byte[] _texColors;
        private readonly int _w, _h, _w2;
        private readonly float _ratioX, _ratioY;

        public Job(RgbaImage source, int newWidth, int newHeight)
        {
            _texColors = source.Pixels;
            _w = source.Width;
            _h = source.Height;
            _w2 = newWidth;
            _ratioX = (_w - 1f) / newWidth;
            _ratioY = (_h - 1f) / newHeight;
            NewColors = new byte[newWidth * newHeight * 4];
        }

        public byte[] NewColors { get; }

        public void Rows(ThreadData band)
        {
            for (var y = band.start; y < band.end; y++) Row(y);
        }

        private void Row(int y)
        {
            var fy = y * _ratioY;
            var y0 = (int)MathF.Floor(fy);
            // A picture one pixel high (or wide) has no next row (or column): it samples its own again.
            var y1 = Math.Min(y0 + 1, _h - 1);
            var ty = fy - y0;
            for (var x = 0; x < _w2; x++)
            {
                var fx = x * _ratioX;
                var x0 = (int)MathF.Floor(fx);
                var x1 = Math.Min(x0 + 1, _w - 1);
                var tx = fx - x0;
                var o = (y * _w2 + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = Lerp(At(x0, y0, c), At(x1, y0, c), tx);
                    var bottom = Lerp(At(x0, y1, c), At(x1, y1, c), tx);
                    NewColors[o + c] = (byte)MathF.Round(Lerp(top, bottom, ty));
                }
            }
        }

        private float At(int x, int y, int channel) => _texColors[(y * _w + x) * 4 + channel];

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
