/// <summary>A career boost record; nothing in the game reads it.</summary>
[global::System.Serializable]
public sealed class ArcadeBoostConfig
{
    private string _name = "";
    private int _id;
    private ArcadeBoostType _type;
    private int _value;

    public string Name { get => _name; set => _name = value; }
    public int Id { get => _id; set => _id = value; }
    public ArcadeBoostType Type { get => _type; set => _type = value; }
    public int Value { get => _value; set => _value = value; }
}
