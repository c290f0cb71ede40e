using System.Numerics;
using Engine;

/// <summary>Lays copies of a template out in a grid under itself while a level is built: rows along x, columns along y.</summary>
public class ObjectSpawner : Behaviour
{
    public Prefab? _objectToSpawn;
    public int _rows;
    public float _rowSpacing;
    public int _columns;
    public float _colSpacing;
    public List<GameObject> _spawnedObjects = new();

    public void SpawnObjects()
    {
        if (_objectToSpawn is null)
        {
            Log.Warning($"The spawner {Name} has no template to lay out.");
            return;
        }
        if (_rows <= 0 || _columns <= 0) return;
        for (int c = 0; c < _columns; c++)
            for (int r = 0; r < _rows; r++)
            {
                var at = Transform.Position + new Vector3(_rowSpacing * r, _colSpacing * c, 0f);
                _spawnedObjects.Add(_objectToSpawn.Instantiate(at, Quaternion.Identity, Transform));
            }
    }

    public void RemoveObjects()
    {
        foreach (var go in _spawnedObjects)
            if (go is { IsDestroyed: false }) GameObject.Destroy(go);
        _spawnedObjects.Clear();
    }
}
