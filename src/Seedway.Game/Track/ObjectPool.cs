using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Track;

/// <summary>Hands out copies of one template, prepared inactive with the scene. Objects handed out are never given back.</summary>
public sealed class ObjectPool : Component
{
    public Template? template;
    public int amount;
    public List<GameObject> pooledObjects = new();

    /// <summary>Copies still waiting in the pool.</summary>
    public int Count => pooledObjects.Count;

    public bool HasObjects() => pooledObjects.Count > 0;

    /// <summary>The first waiting copy, detached to the top of the scene and activated; a new copy when the pool is empty.</summary>
    public GameObject GetObject()
    {
        if (pooledObjects.Count == 0) AddObjectToPool();
        GameObject o = pooledObjects[0];
        pooledObjects.RemoveAt(0);
        o.transform.SetParent(null);
        o.SetActive(true);
        return o;
    }

    public void InitPool()
    {
        for (int i = 0; i < amount; i++) AddObjectToPool();
    }

    private void AddObjectToPool()
    {
        if (template is null) throw new InvalidOperationException($"pool '{name}' has no template");
        GameObject o;
        // Deactivated before the build scope closes, so the copy's components wake only when it is handed out.
        using (new BuildScope())
        {
            o = Instantiate(template, Vector3.Zero, Quaternion.Identity);
            o.SetActive(false);
            o.transform.SetParent(transform, worldPositionStays: false);
        }
        pooledObjects.Add(o);
    }

    /// <summary>Scene preparation only: destroys every child at once, last first, and empties the list.</summary>
    public void ClearPool()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) DestroyImmediate(transform.GetChild(i).gameObject);
        pooledObjects.Clear();
    }
}
