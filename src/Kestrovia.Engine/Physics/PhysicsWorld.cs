namespace Kestrovia.Engine;

/// <summary>The scene's physics world. (Bodies, colliders and queries are filled in by the physics layer.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt) { }

    public void Dispose() { }
}
