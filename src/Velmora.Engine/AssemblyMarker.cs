namespace Velmora.Engine;

/// <summary>Marker for the Velmora.Engine assembly.</summary>
internal static class AssemblyMarker
{
}
