using Velmora.Engine;

namespace Qel.UI;

/// <summary>A marker some scene labels carry; it has no data or behaviour of its own.</summary>
public sealed class TextRemapping : Component;
