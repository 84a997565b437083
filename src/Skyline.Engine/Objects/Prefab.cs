namespace Skyline.Engine.Objects;

/// <summary>
/// A template that builds an object tree. <see cref="Build"/> receives a fresh root object and adds children and
/// components with their field values; the instance's OnCreated and OnActivated run once the whole tree is built.
/// </summary>
public sealed class Prefab(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    public Action<SceneObject> Build { get; } = build;
    public override string ToString() => Name;
}
