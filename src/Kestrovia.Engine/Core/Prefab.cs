using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// A template that builds a fresh object tree in a scene. Our models are made in code, so a template is
/// its builder rather than a stored object graph to deep-copy.
/// </summary>
public sealed class Prefab
{
    readonly Func<Scene, SceneObject> build;

    public Prefab(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Build(Scene scene, Vector3 position, Quaternion rotation)
    {
        var obj = build(scene);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    public override string ToString() => Name;
}
