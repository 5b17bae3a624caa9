namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// The name a record field is written and read under, when it is not the field's own: a field renamed in code keeps
/// the name the files already hold, so older files still fill it and older programs still read what is saved. On an
/// auto-property, put it on the backing field (<c>[field: StoredName("…")]</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class StoredNameAttribute : Attribute
{
    public StoredNameAttribute(string name) => Name = name;

    public string Name { get; }
}
