using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The horseshoe magnet the runner holds out while the coin magnet runs; hidden otherwise.</summary>
public static class MagnetModel
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Steel = new(0.85f, 0.87f, 0.9f);

    /// <summary>Builds the magnet under <paramref name="hand"/>, its poles pointing away from the hand.</summary>
    public static SceneObject Build(SceneObject hand)
    {
        var root = new SceneObject("Magnet", hand) { LocalPosition = new Vector3(0f, -1.2f, 0.4f) };
        Part(root, Red, new Vector3(-1f, -0.6f, 0f), new Vector3(0.8f, 2.6f, 0.8f));
        Part(root, Red, new Vector3(1f, -0.6f, 0f), new Vector3(0.8f, 2.6f, 0.8f));
        Part(root, Red, new Vector3(0f, 0.9f, 0f), new Vector3(2.8f, 0.8f, 0.8f));
        Part(root, Steel, new Vector3(-1f, -2.2f, 0f), new Vector3(0.85f, 0.7f, 0.85f));
        Part(root, Steel, new Vector3(1f, -2.2f, 0f), new Vector3(0.85f, 0.7f, 0.85f));
        root.SetActive(false);
        return root;
    }

    private static void Part(SceneObject root, Color color, Vector3 offset, Vector3 size)
    {
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Box;
        r.Material = new Material(color);
        r.MeshOffset = offset;
        r.MeshScale = size;
        r.CastsShadow = true;
    }
}
