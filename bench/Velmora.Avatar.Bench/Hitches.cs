using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.Avatar.Bench;

/// <summary>
/// Every frame after the first second (the warming frames too) is split into its stages by the host's
/// frame hooks and the window's present: input, the game's update (ticks, routines, tweens), the late
/// ticks and layout, the drawing up to the present, and the pacing's wait after it. A frame over the
/// threshold is kept with its stages, the bytes the process allocated in it, the collections that ran
/// in it and what the GPU came to hold more or less (textures, meshes), so a hitch names its cause.
/// </summary>
internal sealed class Hitches
{
    private readonly RaylibPlatform? _platform;
    private readonly double _threshold;
    private readonly List<string> _kept = [];
    private long _first;
    private long _start;
    private long _input;
    private long _update;
    private long _layout;
    private long _bytes;
    private long _startBytes;
    private long _inputBytes;
    private long _updateBytes;
    private long _layoutBytes;
    private int _gen0;
    private int _gen1;
    private int _gen2;
    private int _textures;
    private int _meshes;
    private int _frame;
    private int _over;
    private double _worst;

    public Hitches(GameHost host, RaylibPlatform? platform, double threshold)
    {
        _platform = platform;
        _threshold = threshold;
        host.AddFrameHook(FramePhase.Input, () => (_input, _inputBytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()));
        host.AddFrameHook(FramePhase.Update, () => (_update, _updateBytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()));
        host.AddFrameHook(FramePhase.Layout, () => (_layout, _layoutBytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()));
    }

    public void Begin()
    {
        _bytes = GC.GetTotalAllocatedBytes(precise: true);
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        (_textures, _meshes) = (_platform?.TextureCount ?? 0, _platform?.MeshCount ?? 0);
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
        if (_first == 0) _first = _start;
    }

    public void End()
    {
        var end = Stopwatch.GetTimestamp();
        var endBytes = GC.GetAllocatedBytesForCurrentThread();
        _frame++;
        var total = Ms(_start, end);
        if (Stopwatch.GetElapsedTime(_first, _start).TotalSeconds < 1) return;
        _worst = Math.Max(_worst, total);
        if (total <= _threshold) return;
        _over++;
        var presented = _platform is { LastPresented: var p } && p >= _layout ? p : end;
        _kept.Add(string.Create(CultureInfo.InvariantCulture,
            $"  frame {_frame,4} at {Stopwatch.GetElapsedTime(_first, _start).TotalSeconds,5:0.00} s: {total,6:0.0} ms = input {Ms(_start, _input):0.0}, update {Ms(_input, _update):0.0}, late and layout {Ms(_update, _layout):0.0}, drawing {Ms(_layout, presented):0.0}, wait {Ms(presented, end):0.0}; "
            + $"{GC.GetTotalAllocatedBytes(precise: true) - _bytes} B (the game's thread: input {_inputBytes - _startBytes}, update {_updateBytes - _inputBytes}, late and layout {_layoutBytes - _updateBytes}, drawing {endBytes - _layoutBytes}), collections {GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2}, "
            + $"textures {(_platform?.TextureCount ?? 0) - _textures:+0;-0;0}, meshes {(_platform?.MeshCount ?? 0) - _meshes:+0;-0;0}"));
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"  after the first second: {_over} frames over {_threshold:0} ms, worst {_worst:0.00} ms; collections over the whole run {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (generations 0/1/2)");

    public void Print()
    {
        foreach (var line in _kept) Console.WriteLine(line);
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
