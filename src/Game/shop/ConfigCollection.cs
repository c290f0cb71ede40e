using System.Collections;
using System.Collections.ObjectModel;
using Engine;

namespace Quastel.Config;

/// <summary>What authoring tools need of any collection of data assets.</summary>
public interface IConfigCollection
{
    IList List { get; }
    Type Type { get; }
    void AddAsset(object asset);
    void UpdateAssets();
}

/// <summary>A data asset that may be named by the collection it joins.</summary>
public interface INamedConfig
{
    string Name { get; set; }
}

/// <summary>Base of every collection of data assets: its members as an untyped list.</summary>
public abstract class ConfigCollection
{
    public abstract IList List { get; }
}

/// <summary>A collection of data assets of one type, in authored order, read through a read-only view.</summary>
public class ConfigCollection<T> : ConfigCollection, IConfigCollection, IReadOnlyList<T> where T : class
{
    public List<T> configs = new();
    private ReadOnlyCollection<T>? readOnlyConfigs;

    /// <summary>Raised by <see cref="UpdateAssets"/>.</summary>
    public readonly GameEvent UpdateAssetsEvent = new();

    public ConfigCollection() { }

    public ConfigCollection(IEnumerable<T> members) => configs.AddRange(members);

    /// <summary>The read-only view of the members, made once.</summary>
    public IReadOnlyList<T> Configs => readOnlyConfigs ??= configs.AsReadOnly();

    public override IList List => configs;
    public Type Type => typeof(T);
    public int Count => Configs.Count;
    public T this[int index] => Configs[index];

    /// <summary>Appends an asset of the member type (others are ignored) and names it after its place when unnamed.</summary>
    public virtual void AddAsset(object asset)
    {
        if (asset is not T member) return;
        configs.Add(member);
        if (member is INamedConfig named && string.IsNullOrEmpty(named.Name))
            named.Name = string.Format("{0} {1}", typeof(T).Name, configs.Count);
    }

    public void UpdateAssets() => UpdateAssetsEvent.Invoke();

    public IEnumerator<T> GetEnumerator() => Configs.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
