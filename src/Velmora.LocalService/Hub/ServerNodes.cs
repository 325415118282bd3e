namespace Velmora.LocalService.Hub;

/// <summary>The server nodes of the bridge, by receiver type id.</summary>
public sealed class ServerNodes
{
    private readonly Dictionary<string, IServerNode> _nodes = new(StringComparer.Ordinal);

    public IEnumerable<IServerNode> All => _nodes.Values;

    public void Add(IServerNode node) => _nodes.Add(node.TypeId, node);

    public IServerNode? Find(string typeId) => _nodes.TryGetValue(typeId, out var node) ? node : null;
}
