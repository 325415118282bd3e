namespace Velmora.Core;

/// <summary>Marker for the Velmora.Core assembly.</summary>
internal static class AssemblyMarker
{
}
