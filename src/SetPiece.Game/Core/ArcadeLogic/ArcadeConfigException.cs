/// <summary>A career configuration file that cannot be read: a missing file or key, a repeated key or a wrong value.</summary>
public sealed class ArcadeConfigException : global::System.Exception
{
    public ArcadeConfigException(string message) : base(message)
    {
    }
}
