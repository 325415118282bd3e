namespace Velmora.Engine.WebView;

/// <summary>
/// One page frame's way to the screen: when the browser drew it (its own clock, UTC), and, in
/// <see cref="System.Diagnostics.Stopwatch"/> ticks, when it reached us, when it was decoded and
/// when the main thread put it into the view's texture (drawn in that same game frame).
/// </summary>
public readonly record struct PageFrameTimes(DateTime? Painted, long Arrived, long Decoded, long Shown);
