using SetPiece.Platform.Scenes;

/// <summary>Copies a template component's whole object and returns the copy's component.</summary>
public static class ObjectCreator<T> where T : Component
{
    public static T CreateObjectWithComponent(T component) => Objects.Instantiate(component);

    public static T CreateObjectWithComponent(T component, Transform parent) => Objects.Instantiate(component, parent);
}
