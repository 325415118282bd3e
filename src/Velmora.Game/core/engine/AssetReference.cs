namespace Qel.Core.Vorn;

/// <summary>Names an asset by its address (runtime key) and type; valid when the key is not empty.</summary>
public class AssetReference
{
    public AssetReference(string? runtimeKey, Type assetType)
    {
        RuntimeKey = runtimeKey ?? "";
        AssetType = assetType ?? throw new ArgumentNullException(nameof(assetType));
    }

    public string RuntimeKey { get; }

    public Type AssetType { get; }

    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(RuntimeKey);

    public override string ToString() => $"[{RuntimeKey}] ({AssetType.Name})";
}

/// <summary>A reference to an asset of type <typeparamref name="T"/>.</summary>
public class AssetReference<T> : AssetReference where T : class
{
    public AssetReference(string? runtimeKey) : base(runtimeKey, typeof(T)) { }
}

/// <summary>A reference to a scene-object template, the reference kind used for instantiation.</summary>
public sealed class AssetReferenceGameObject : AssetReference<global::Velmora.Engine.SceneObject>
{
    public AssetReferenceGameObject(string? runtimeKey) : base(runtimeKey) { }
}
