namespace Velmora.Service;

/// <summary>Marker for the Velmora.Service assembly.</summary>
internal static class AssemblyMarker
{
}
